/*
 * Checks which collider pairs are reported to which objects, and how often, by placing probes on
 * them and reading what the probes collected. A scene is built with walkers, blocks and triggers,
 * the game is stepped, and the Contacts, Entered and Exited lists are compared with the touches
 * expected. Contact hooks come once at the start of a touch, for solid and trigger pairs alike,
 * while enter and exit hooks belong to pairs with a trigger. Most expected positions follow from a
 * block's half size of 0.5, a walker's radius of 0.4 and a speed of 3 units a second, or 0.1 a
 * frame.
 */
using System.Numerics;

namespace Blastwalker.Engine.Tests;

/// <summary>Contact, trigger-enter and trigger-exit hooks after each step, for the body pairs the game uses.</summary>
public class ContactTests
{
    /// <summary>
    /// Adds a Driver and a Probe to a plain walker and hands back all three, so a test can steer
    /// the walker and read its hooks. A zero velocity is still written in each frame, which holds
    /// the walker still.
    /// </summary>
    private static (SceneObject Walker, Probe Probe, Driver Driver) Walker(Scene scene, float x, float z, Vector3 velocity, string name = "Walker", bool trigger = false)
    {
        var o = Pieces.Walker(scene, x, z, name, trigger: trigger);
        var driver = o.AddComponent<Driver>();
        driver.Velocity = velocity;
        return (o, Probe.On(o, name), driver);
    }

    [Fact]
    public void ADynamicCircleAgainstAStaticWallReportsOneContactToEachSide()
    {
        Probe? walker = null, wall = null;
        var game = new TestGame(scene =>
        {
            walker = Walker(scene, 0, 0, new Vector3(3, 0, 0)).Probe;
            wall = Probe.On(Pieces.Block(scene, 2, 0, "Wall"), "Wall");
        });

        // Walks in and keeps pushing for a second and a half.
        game.Step(60);
        // The wall's face is at 2 - 0.5 and the radius is 0.4, so the walker rests near 1.1. It
        // gets there in about 11 frames and pushes for the rest, yet each side must have just one
        // contact.
        Assert.InRange(walker!.Object.Position.X, 1.09f, 1.11f);
        var contact = Assert.Single(walker.Contacts);
        Assert.Same(wall!.Object, contact.OtherObject);
        // Own is the receiving side's collider, so each probe sees the same touch from its own
        // end.
        Assert.Same(walker.GetComponent<CircleCollider>(), contact.Own);
        var back = Assert.Single(wall.Contacts);
        Assert.Same(walker.Object, back.OtherObject);
        Assert.Same(wall.GetComponent<BoxCollider>(), back.Own);
        // Two solid colliders must not raise trigger hooks on either side.
        Assert.Empty(walker.Entered.Concat(walker.Exited).Concat(wall.Entered).Concat(wall.Exited));
    }

    [Fact]
    public void CollidersSharingANegativeGroupPassThroughEachOtherUnreportedAndStillMeetEverythingElse()
    {
        Probe? a = null, b = null, wall = null;
        var game = new TestGame(scene =>
        {
            var (wa, pa, _) = Walker(scene, 0, 0, new Vector3(3, 0, 0), "A");
            var (wb, pb, _) = Walker(scene, 2, 0, Vector3.Zero, "B");
            // Both colliders need the same negative group for the pair to be skipped; the wall
            // keeps its default group and still stops A.
            wa.GetComponent<CircleCollider>()!.CollisionGroup = -1;
            wb.GetComponent<CircleCollider>()!.CollisionGroup = -1;
            (a, b) = (pa, pb);
            wall = Probe.On(Pieces.Block(scene, 5, 0, "Wall"), "Wall");
        });

        game.Step(60);
        // Exact equality shows that A went through B without nudging it.
        Assert.Equal(2f, b!.Object.Position.X);
        Assert.Empty(b.Contacts);
        // A stops at the wall, 5 - 0.5 - 0.4 = 4.1, which lies beyond B at 2.
        Assert.InRange(a!.Object.Position.X, 4.09f, 4.11f);
        Assert.Same(wall!.Object, Assert.Single(a.Contacts).OtherObject);
        // The group affects only collisions between colliders: a ray still finds B, which is
        // nearer to the origin than A by now.
        var ray = game.Scene.Physics.RayCast(new Vector3(0, 0, 0), Vector3.UnitX, 10);
        Assert.Same(b.Object, ray!.Value.Object);
    }

    [Fact]
    public void ATriggerVolumeReportsEnterAndExitAndLetsTheWalkerThrough()
    {
        Probe? walker = null, pickup = null;
        var game = new TestGame(scene =>
        {
            walker = Walker(scene, 0, 0, new Vector3(3, 0, 0)).Probe;
            pickup = Probe.On(Pieces.Block(scene, 2, 0, "Pickup", trigger: true), "Pickup");
        });

        // The overlap lasts from x = 2 - 0.9 = 1.1 to 2.9. After 20 frames the walker is near 2
        // and still inside, so an enter is due but no exit; 40 more frames take it well past the
        // far side.
        game.Step(20);
        Assert.Single(walker!.Entered);
        Assert.Single(pickup!.Entered);
        Assert.Empty(walker.Exited);
        game.Step(40);
        Assert.True(walker.Object.Position.X > 4f);

        // Both ends of the pair must tell the same story: one contact, one enter and one exit,
        // each naming the other object.
        foreach (var (probe, other) in new[] { (walker, pickup), (pickup, walker) })
        {
            Assert.Same(other.Object, Assert.Single(probe.Contacts).OtherObject);
            Assert.Same(other.Object, Assert.Single(probe.Entered).Object);
            Assert.Same(other.Object, Assert.Single(probe.Exited).Object);
        }
    }

    [Fact]
    public void ADynamicSensorOverAStaticBlockReports()
    {
        var resources = new Resources();
        resources.Add(new Template("Blast", o =>
        {
            o.AddComponent<Rigidbody>();
            var box = o.AddComponent<BoxCollider>();
            box.Size = new Vector3(0.6f, 1, 0.6f);
            box.IsTrigger = true;
            Probe.On(o, "Blast");
        }));
        Probe? block = null;
        var game = new TestGame(scene => block = Probe.On(Pieces.Block(scene, 3, 0, "Block"), "Block"), resources: resources);
        // Runs the scene for a frame first, so the blasts appear in a game already under way, over
        // a block that has been standing there.
        game.Step();

        // The two clones are 1 apart and 0.6 wide. The first lies wholly inside the block, while
        // the second starts at 4 - 0.3 = 3.7, clear of the block's edge at 3.5 and of the first
        // clone's at 3.3.
        var blast = game.Scene.Instantiate(resources.Load("Blast")!, new Vector3(3, 0, 0)).GetComponent<Probe>()!;
        var beside = game.Scene.Instantiate(resources.Load("Blast")!, new Vector3(4, 0, 0)).GetComponent<Probe>()!;
        game.Step();
        Assert.Same(block!.Object, Assert.Single(blast.Contacts).OtherObject);
        Assert.Same(block.Object, Assert.Single(blast.Entered).Object);
        Assert.Same(blast.Object, Assert.Single(block.Entered).Object);

        // Well under one cell: the neighbouring cell's blast touches nothing that stands still.
        Assert.Empty(beside.Contacts);
        // A sensor is not pushed out of the solid block it overlaps.
        Assert.Equal(new Vector3(3, 0, 0), blast.Object.Position);
    }

    [Fact]
    public void AKinematicTriggerAndADynamicSensorReportToEachOther()
    {
        Probe? bomb = null, blast = null;
        var game = new TestGame(scene =>
        {
            var b = scene.CreateObject("Bomb");
            b.Position = new Vector3(2, 0, 0);
            b.AddComponent<Rigidbody>().IsKinematic = true;
            var box = b.AddComponent<BoxCollider>();
            box.Size = new Vector3(0.9f, 1, 0.9f);
            box.IsTrigger = true;
            bomb = Probe.On(b, "Bomb");

            // The bomb reaches to 2 + 0.45 = 2.45 and the blast starts at 2.3 - 0.3 = 2, so they
            // overlap from the first step. Both are triggers, and neither is a static block.
            blast = Probe.On(Pieces.Walker(scene, 2.3f, 0, "Blast", radius: 0.3f, trigger: true), "Blast");
        });

        game.Step();
        Assert.Same(blast!.Object, Assert.Single(bomb!.Entered).Object);
        Assert.Same(bomb.Object, Assert.Single(blast.Entered).Object);
        Assert.Single(bomb.Contacts);
    }

    [Fact]
    public void TouchesOfAChildsColliderReachTheBodysObjectToo()
    {
        Probe? root = null, feet = null, pickup = null;
        var game = new TestGame(scene =>
        {
            var character = scene.CreateObject("Character");
            character.AddComponent<Rigidbody>();
            character.AddComponent<Driver>().Velocity = new Vector3(0, 0, 3);
            root = Probe.On(character, "Character");
            // Feet gets a collider but no rigid body, so the collider attaches to the body of its
            // parent. The Character has the body but no collider of its own.
            var f = scene.CreateObject("Feet", character);
            f.AddComponent<CircleCollider>().Radius = 0.4f;
            feet = Probe.On(f, "Feet");
            pickup = Probe.On(Pieces.Block(scene, 0, 2, "Pickup", trigger: true), "Pickup");
        });

        game.Step(30);
        var feetCollider = feet!.GetComponent<CircleCollider>();
        Assert.Same(root!.Object.GetComponent<Rigidbody>(), feetCollider!.Body);
        // Both probes get the touch once, and Own is the feet's collider even for the Character's
        // probe.
        foreach (var p in new[] { root, feet })
        {
            var c = Assert.Single(p.Contacts);
            Assert.Same(feetCollider, c.Own);
            Assert.Same(pickup!.Object, c.OtherObject);
            Assert.Single(p.Entered);
        }

        // The other side is told of the object that holds the collider, not of the one that holds
        // the body, and only once.
        Assert.Same(feet.Object, Assert.Single(pickup!.Contacts).OtherObject);
        Assert.True(feet.Object.Position.Z > 2f);
    }

    [Fact]
    public void ATriggerTurnedSolidAfterTheExitBlocksTheWalker()
    {
        Probe? walker = null;
        Driver? driver = null;
        BoxCollider? bomb = null;
        var game = new TestGame(scene =>
        {
            var b = scene.CreateObject("Bomb");
            b.AddComponent<Rigidbody>().IsKinematic = true;
            bomb = b.AddComponent<BoxCollider>();
            bomb.Size = new Vector3(0.9f, 1, 0.9f);
            bomb.IsTrigger = true;
            var p = Probe.On(b, "Bomb");
            // The exit hook itself turns the bomb solid, so this also covers changing a collider
            // from inside a trigger hook.
            p.OnExit = (self, _) => self.GetComponent<BoxCollider>()!.IsTrigger = false;

            // Dropped at the walker's feet: the walker stands in it and walks off.
            (_, walker, driver) = Walker(scene, 0, 0, new Vector3(3, 0, 0));
        });

        game.Step(20);
        // Walker and bomb start on the same spot and part at 0.45 + 0.4 = 0.85, so the exit has
        // come well before the walker passes 1.5.
        Assert.Single(walker!.Exited);
        Assert.False(bomb!.IsTrigger);
        Assert.True(walker.Object.Position.X > 1.5f);

        driver!.Velocity = new Vector3(-3, 0, 0);
        game.Step(45);
        // Coming back, the walker is stopped at the same 0.85 where the overlap ended.
        Assert.InRange(walker.Object.Position.X, 0.84f, 0.86f);
        Assert.Same(bomb.Object, walker.Contacts[^1].OtherObject);
        // The first contact is the overlap at the start and the second the solid touch on the way
        // back; the second adds no trigger enter.
        Assert.Equal(2, walker.Contacts.Count);
        Assert.Single(walker.Entered);
    }

    [Fact]
    public void ACollidersRemovalOutsideAStepReportsNoExit()
    {
        Probe? walker = null;
        SceneObject? a = null, b = null, c = null;
        var game = new TestGame(scene =>
        {
            walker = Probe.On(Pieces.Walker(scene, 0, 0, "Walker", radius: 0.2f), "Walker");
            a = Pieces.Block(scene, 0, 0, "Switched off", trigger: true);
            b = Pieces.Block(scene, 0.1f, 0, "Removed", trigger: true);
            c = Pieces.Block(scene, -0.1f, 0, "Disabled", trigger: true);
        });

        game.Step();
        Assert.Equal(3, walker!.Entered.Count);
        // Three ways to take a collider out of play between steps: switching off its object,
        // disabling the collider alone and removing the object. None may report an exit to the
        // walker that was inside.
        a!.SetActive(false);
        c!.GetComponent<BoxCollider>()!.Enabled = false;
        game.Scene.Destroy(b!);
        game.Step(5);
        Assert.Empty(walker.Exited);
    }

    [Fact]
    public void HooksMayCreateMoveAndRemoveObjectsAndBodies()
    {
        var resources = new Resources();
        resources.Add(new Template("Debris", o =>
        {
            o.AddComponent<Rigidbody>();
            o.AddComponent<CircleCollider>().Radius = 0.2f;
        }));
        Probe? walker = null, crate = null;
        SceneObject? debris = null;
        var game = new TestGame(
            scene =>
            {
                walker = Walker(scene, 0, 0, new Vector3(3, 0, 0)).Probe;
                crate = Probe.On(Pieces.Block(scene, 2, 0, "Crate"), "Crate");
                // Runs while contacts are being reported, and in one call creates a body,
                // teleports the other one and makes it kinematic, switches its own object off and
                // on, and removes it. The world must come through each of these during its own
                // reporting.
                crate.OnTouch = (self, contact) =>
                {
                    debris = self.Instantiate(self.Game.Resources.Load("Debris")!, new Vector3(2, 0, 5));
                    contact.OtherObject.Position = new Vector3(0, 0, -5);
                    contact.OtherObject.GetComponent<Rigidbody>()!.IsKinematic = true;
                    self.Object.SetActive(false);
                    self.Object.SetActive(true);
                    self.Destroy(self.Object);
                };
            },
            resources: resources);

        game.Step(30);
        Assert.Single(walker!.Contacts);
        Assert.False(crate!.Object.Exists());
        // The ray starts where the crate stood, so it reaches the debris at z = 5 only if the
        // crate's collider has really gone.
        Assert.Equal("Debris", game.Physics.RayCast(new Vector3(2, 0, 0), Vector3.UnitZ, 10)?.Object.Name);
        Assert.True(debris.Exists());
        // The walker's Driver still writes a velocity along X, so only Z shows that the teleport
        // made in the hook has held.
        Assert.Equal(-5f, walker.Object.Position.Z, 1e-4f);
    }
}
