/*
 * Checks how velocity, drag, position and mass settings reach a rigid body, by running short
 * headless games and measuring where the objects end up. Each test builds its own TestGame, steps
 * it and compares the result with a figure worked out by hand. The Driver writes its velocity
 * again in each frame hook while Driving is true, so a test clears that flag to leave a body to
 * drag and contacts. Frames run at 30 a second, but exact travel is computed from StepCount and
 * FixedStep, so those checks hold however many physics steps a frame takes.
 */
using System.Numerics;

namespace Blastwalker.Engine.Tests;

/// <summary>Bodies driven by velocity, drag, teleporting and mass.</summary>
public class BodyMovementTests
{
    private static (TestGame Game, SceneObject Walker, Driver Driver) Setup(float drag, Vector3 velocity)
    {
        // The build callback runs inside the TestGame constructor, so both locals are filled by
        // the time the tuple is returned.
        SceneObject? walker = null;
        Driver? driver = null;
        var game = new TestGame(scene =>
        {
            walker = Pieces.Walker(scene, 0, 0);
            walker.GetComponent<Rigidbody>()!.Drag = drag;
            driver = walker.AddComponent<Driver>();
            driver.Velocity = velocity;
        });
        return (game, walker!, driver!);
    }

    /// <summary>Without time-of-impact steps, a walker at well above the game's top speed still stops at a one-cell block.</summary>
    [Theory]
    [InlineData(5f)]
    [InlineData(15f)]
    [InlineData(-20f)]
    public void AFastWalkerStopsAtAOneCellBlock(float speed)
    {
        SceneObject? walker = null;
        var game = new TestGame(scene =>
        {
            walker = Pieces.Walker(scene, 0, 0);
            walker.AddComponent<Driver>().Velocity = new Vector3(speed, 0, 0);
            Pieces.Block(scene, 3 * MathF.Sign(speed), 0);
        });

        game.Step(60);
        // The block's near face is 0.5 before its centre and the circle's radius is 0.4, so the
        // walker's centre rests at 3 - 0.5 - 0.4 = 2.1, on the side the speed points to.
        Assert.Equal(2.1f * MathF.Sign(speed), walker!.Position.X, 0.02f);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(10f)]
    [InlineData(49f)]
    [InlineData(200f)]
    public void ABodyDrivenEveryFrameMovesAtExactlyItsVelocity(float drag)
    {
        var velocity = new Vector3(2.5f, 0, -1.5f);
        var (game, walker, _) = Setup(drag, velocity);
        // One frame runs before measuring, so the start is read from a body that is already being
        // driven.
        game.Step();
        var start = walker.Position;
        var steps = game.Physics.StepCount;

        game.Step(31);
        var travelled = walker.Position - start;
        // Drag has no part in this sum: even at 200 the travel must be velocity times simulated
        // time.
        var expected = velocity * ((game.Physics.StepCount - steps) * PhysicsWorld.FixedStep);
        Assert.Equal(expected.X, travelled.X, 1e-4f);
        Assert.Equal(expected.Z, travelled.Z, 1e-4f);
        Assert.Equal(0f, walker.Position.Y);
    }

    [Fact]
    public void WithDragABodySlowsToAStopOnceNoLongerDriven()
    {
        var (game, walker, driver) = Setup(10f, new Vector3(3, 0, 0));
        game.Step(10);
        driver.Driving = false;
        var released = walker.Position.X;
        game.Step(60);
        var rb = walker.GetComponent<Rigidbody>()!;
        Assert.True(rb.Velocity.Length() < 1e-3f, $"still moving at {rb.Velocity}");
        var x = walker.Position.X;
        // The threshold equals the release speed over the drag, 3 / 10. A body halted the moment
        // driving ended would fail here.
        Assert.True(x > released + 0.3f, "it coasts before it stops");
        game.Step(10);
        Assert.Equal(x, walker.Position.X, 1e-3f);
    }

    [Fact]
    public void WithoutDragAReleasedBodyKeepsItsSpeed()
    {
        var (game, walker, driver) = Setup(0f, new Vector3(3, 0, 0));
        game.Step(10);
        driver.Driving = false;
        // One second with no driver: the last velocity written must survive it.
        game.Step(30);
        Assert.Equal(3f, walker.GetComponent<Rigidbody>()!.Velocity.X, 1e-4f);
    }

    [Fact]
    public void SettingTheObjectsPositionTeleportsItsBody()
    {
        var (game, walker, _) = Setup(0f, new Vector3(3, 0, 0));
        game.Step(10);
        walker.Position = new Vector3(-10, 2, 5);

        // Seen there at once, before any step.
        var hit = game.Physics.RayCast(new Vector3(-10, 0, 0), Vector3.UnitZ, 10);
        // The ray starts at z = 0 and meets a circle of radius 0.4 centred at z = 5, so the
        // distance is 5 - 0.4 = 4.6. The walker's height of 2 does not make a ray at height 0
        // miss. A miss becomes -1, which fails the check.
        Assert.Equal(4.6f, hit?.Distance ?? -1f, 1e-4f);

        var steps = game.Physics.StepCount;
        game.Step(15);
        // The driven velocity carries on from the new place, so travel is counted from x = -10 and
        // only over the steps taken since.
        var expectedX = -10f + 3f * (game.Physics.StepCount - steps) * PhysicsWorld.FixedStep;
        Assert.Equal(expectedX, walker.Position.X, 1e-4f);
        Assert.Equal(new Vector2(2, 5), new Vector2(walker.Position.Y, walker.Position.Z));
    }

    [Fact]
    public void AChildFollowsItsParentsBody()
    {
        var (game, walker, _) = Setup(0f, new Vector3(3, 0, 0));
        var hat = game.Scene.CreateObject("Hat", walker);
        hat.LocalPosition = new Vector3(0, 1, 0);
        game.Step(16);
        // The hat has no body of its own, so its world position must be the walker's plus the
        // local offset.
        Assert.Equal(walker.Position + new Vector3(0, 1, 0), hat.Position);
    }

    [Fact]
    public void AVelocitySetBeforeTheBodyIsInPlayIsKept()
    {
        var resources = new Resources();
        resources.Add(new Template("Thrown", o =>
        {
            var rb = o.AddComponent<Rigidbody>();
            o.AddComponent<CircleCollider>().Radius = 0.2f;
            rb.Velocity = new Vector3(0, 0, 2);
        }));
        var game = new TestGame(_ => { }, resources: resources);
        var thrown = game.Scene.Instantiate(resources.Load("Thrown")!, Vector3.Zero);
        game.Step(15);
        // No step ran before the object was created, so the world's whole StepCount is also the
        // number of steps it has moved for.
        Assert.Equal(2f * game.Physics.StepCount * PhysicsWorld.FixedStep, thrown.Position.Z, 1e-4f);
    }

    [Theory]
    [InlineData(true, false)]
    [InlineData(false, false)]
    [InlineData(true, true)]
    public void MassDecidesWhoPushesWhom(bool massBeforeCollider, bool colliderAddedInPlay)
    {
        // Plays one game and returns how far the second body is pushed in 30 frames, one second.
        // The circles start 1 apart with radii of 0.4, and the pusher closes the gap of 0.2 at 2
        // units a second in about 0.1 seconds.
        float PushedDistance(float pushedMass)
        {
            SceneObject? pushed = null;
            var game = new TestGame(scene =>
            {
                var pusher = scene.CreateObject("Pusher");
                pusher.AddComponent<Rigidbody>();
                pusher.AddComponent<CircleCollider>().Radius = 0.4f;
                pusher.AddComponent<Driver>().Velocity = new Vector3(2, 0, 0);

                pushed = scene.CreateObject("Pushed");
                pushed.Position = new Vector3(1, 0, 0);
                pushed.AddComponent<Rigidbody>();
            });

            void AddCollider() => pushed!.AddComponent<CircleCollider>().Radius = 0.4f;
            var rb = pushed!.GetComponent<Rigidbody>()!;
            if (massBeforeCollider)
            {
                rb.Mass = pushedMass;
            }

            // The game is already running in both branches; the flag picks whether the collider
            // sits on a child object or on the body's own.
            if (colliderAddedInPlay)
            {
                // On a child, as a character's feet are.
                var feet = game.Scene.CreateObject("Feet", pushed);
                feet.AddComponent<CircleCollider>().Radius = 0.4f;
            }
            else
            {
                AddCollider();
            }

            // Here the body already has its shape, so the new mass must take effect on an existing
            // collider.
            if (!massBeforeCollider)
            {
                rb.Mass = pushedMass;
            }

            game.Step(30);
            return pushed.Position.X - 1f;
        }

        var light = PushedDistance(0.05f);
        var heavy = PushedDistance(50f);
        Assert.True(light > 3 * heavy, $"a light body moved {light}, a heavy one {heavy}");
    }

    [Fact]
    public void AKinematicBodyTurnedDynamicCanBePushedAndStopsByDrag()
    {
        SceneObject? bomb = null;
        Driver? kicker = null;
        var game = new TestGame(scene =>
        {
            bomb = scene.CreateObject("Bomb");
            bomb.Position = new Vector3(2, 0, 0);
            var rb = bomb.AddComponent<Rigidbody>();
            rb.IsKinematic = true;
            rb.Drag = 5;
            bomb.AddComponent<BoxCollider>().Size = new Vector3(0.9f, 1, 0.9f);
            var k = Pieces.Walker(scene, 0, 0, "Kicker");
            kicker = k.AddComponent<Driver>();
            kicker.Velocity = new Vector3(3, 0, 0);
        });

        game.Step(20);
        // The kicker meets the bomb at 2 - 0.45 - 0.4 = 1.15, within the 20 frames at 3 units a
        // second, and a kinematic body must not give way at all.
        Assert.Equal(2f, bomb!.Position.X);

        bomb.GetComponent<Rigidbody>()!.IsKinematic = false;
        game.Step(10);
        kicker!.Driving = false;
        // Four seconds without the driver let the bomb's drag of 5 bring it to rest.
        game.Step(120);
        Assert.True(bomb.Position.X > 2.2f, $"the bomb stayed at {bomb.Position.X}");
        Assert.True(bomb.GetComponent<Rigidbody>()!.Velocity.Length() < 1e-2f);
    }
}
