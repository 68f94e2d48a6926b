using System.Collections;
using System.Numerics;

namespace Blastwalker.Engine.Tests;

/// <summary>The five phases of a frame, in the order the game relies on.</summary>
public class FrameOrderTests
{
    private static int PhaseOf(string entry) => entry switch
    {
        _ when entry.EndsWith(".Start", StringComparison.Ordinal) => 1,
        _ when entry.EndsWith(".FixedUpdate", StringComparison.Ordinal) || entry.Contains("Contact(", StringComparison.Ordinal) || entry.Contains("Trigger", StringComparison.Ordinal) => 2,
        _ when entry.EndsWith(".Update", StringComparison.Ordinal) => 3,
        _ when entry.StartsWith("call", StringComparison.Ordinal) || entry.StartsWith("routine", StringComparison.Ordinal) => 4,
        _ => 5,
    };

    [Fact]
    public void OneFrameRunsStartPhysicsFrameHooksTimedWorkThenEndOfFrame()
    {
        var log = new EventLog();
        SceneObject? doomed = null;
        var game = new TestGame(
            scene =>
            {
                var wall = Pieces.Block(scene, 1f, 0f, "Wall");
                Probe.On(wall, "Wall", log);

                // Overlapping the wall from the start: the first physics step reports the touch.
                var walker = Pieces.Walker(scene, 0.5f, 0f, "Walker");
                var p = Probe.On(walker, "Walker", log);
                p.OnEnabled = self =>
                {
                    // Both due in the first frame: a routine waiting one frame and a call with no delay.
                    self.StartRoutine(LogNextFrame(log));
                    self.Invoke(() => log.Add($"call, doomed alive={doomed.Exists()}"), 0f);
                };
                p.OnFrame = self =>
                {
                    if (self.Updates == 1)
                    {
                        self.Destroy(doomed!);
                        self.Game.LoadScene("Next");
                    }
                };

                doomed = scene.CreateObject("Doomed");
                Probe.On(doomed, "Doomed", log);
            },
            catalog => catalog.Add("Next", _ => log.Add("Next.build")));

        log.Clear();
        game.Step();

        var entries = log.Entries.ToList();
        var phases = entries.Select(PhaseOf).ToList();
        Assert.Equal(phases.OrderBy(p => p), phases);
        Assert.Equal(new[] { 1, 2, 3, 4, 5 }, phases.Distinct());

        Assert.Equal(new[] { "Wall.Start", "Walker.Start", "Doomed.Start" }, entries.Where(e => PhaseOf(e) == 1));
        var firstStep = entries.IndexOf("Walker.FixedUpdate");
        Assert.True(firstStep < entries.IndexOf("Walker.Contact(Wall)"), "contact hooks come after the step's physics-step hooks");
        Assert.Contains("Wall.Contact(Walker)", entries);
        Assert.Equal(new[] { "Wall.Update", "Walker.Update", "Doomed.Update" }, entries.Where(e => PhaseOf(e) == 3));
        Assert.Equal(new[] { "call, doomed alive=True", "routine step 2" }, entries.Where(e => PhaseOf(e) == 4));
        Assert.Equal(new[] { "Doomed.Disable", "Doomed.Destroy", "Next.build" }, entries.SkipWhile(e => PhaseOf(e) < 5));
        Assert.Equal("Next", game.Scene.Name);
    }

    private static IEnumerator LogNextFrame(EventLog log)
    {
        yield return null;
        log.Add("routine step 2");
    }

    /// <summary>A frame after a long stall catches up at most the capped number of steps and carries no debt on.</summary>
    [Fact]
    public void ALongFrameTakesAtMostTheCappedStepsAndTheNextFrameOne()
    {
        SceneObject? walker = null;
        var game = new TestGame(scene =>
        {
            walker = Pieces.Walker(scene, 0f, 0f);
            walker.AddComponent<Driver>().Velocity = new Vector3(1, 0, 0);
        });
        game.Step();
        var steps = game.Physics.StepCount;
        var x = walker!.Position.X;

        game.Runtime.Frame(1f);
        Assert.Equal(PhysicsWorld.MaxStepsPerFrame, game.Physics.StepCount - steps);
        Assert.Equal(x + PhysicsWorld.MaxStepsPerFrame * PhysicsWorld.FixedStep, walker.Position.X, 1e-4f);

        game.Runtime.Frame(PhysicsWorld.FixedStep);
        Assert.Equal(PhysicsWorld.MaxStepsPerFrame + 1, game.Physics.StepCount - steps);
    }

    [Fact]
    public void PhysicsStepHooksAndContactsAlternateStepByStep()
    {
        var log = new EventLog();
        var game = new TestGame(scene =>
        {
            Probe.On(Pieces.Block(scene, 1f, 0f, "Wall"), "Wall", log);
            Probe.On(Pieces.Walker(scene, 0.5f, 0f, "Walker"), "Walker", log);
        });

        // 1/30 s frames with 1/60 s steps: two steps in every frame, never one then two.
        game.Step();
        Assert.Equal(2, game.Physics.StepCount);
        log.Clear();
        game.Step();
        Assert.Equal(4, game.Physics.StepCount);
        Assert.Equal(
            new[] { "Wall.FixedUpdate", "Walker.FixedUpdate", "Wall.FixedUpdate", "Walker.FixedUpdate", "Wall.Update", "Walker.Update" },
            log.Entries.Where(e => e.EndsWith("Update", StringComparison.Ordinal)));

        // Rounding never adds up to a third step, however long the game.
        for (var i = 0; i < 3000; i++)
        {
            game.Step();
        }

        Assert.Equal(6004, game.Physics.StepCount);
    }

    /// <summary>Sets its body's velocity in the hook before the physics steps, and logs the call.</summary>
    private sealed class EarlyDriver : Component
    {
        public EventLog? Log { get; set; }

        protected internal override void BeforePhysics()
        {
            Log?.Add("Walker.BeforePhysics");
            GetComponent<Rigidbody>()!.Velocity = new Vector3(3, 0, 0);
        }
    }

    /// <summary>
    /// The hook before the physics runs once a frame between the start hooks and the first step, at time scale 0
    /// too, and a velocity set there moves the body within that same frame.
    /// </summary>
    [Fact]
    public void TheHookBeforePhysicsRunsOnceAheadOfTheStepsAndMovesTheBodyInItsFrame()
    {
        var log = new EventLog();
        SceneObject? walker = null;
        var game = new TestGame(scene =>
        {
            walker = Pieces.Walker(scene, 0f, 0f);
            Probe.On(walker, "Walker", log);
            walker.AddComponent<EarlyDriver>().Log = log;
        });

        game.Step();
        Assert.Equal(
            new[] { "Walker.Start", "Walker.BeforePhysics", "Walker.FixedUpdate", "Walker.FixedUpdate", "Walker.Update" },
            log.Entries.Where(e => !e.EndsWith("Enable", StringComparison.Ordinal)));
        Assert.Equal(3f * HeadlessRunner.DefaultFrameTime, walker!.Position.X, 1e-4f);

        log.Clear();
        game.Runtime.Time.TimeScale = 0f;
        game.Step();
        Assert.Equal(new[] { "Walker.BeforePhysics", "Walker.Update" }, log.Entries);
        Assert.Equal(3f * HeadlessRunner.DefaultFrameTime, walker.Position.X, 1e-4f);
    }

    [Fact]
    public void FrameHooksRunInCreationOrderWhateverTheObjectHierarchy()
    {
        var log = new EventLog();
        var game = new TestGame(scene =>
        {
            var parent = scene.CreateObject("Parent");
            var late = scene.CreateObject("Late");
            var child = scene.CreateObject("Child", parent);
            Probe.On(late, "Late", log);
            Probe.On(child, "Child", log);
            Probe.On(parent, "Parent", log);
        });

        game.Step();
        Assert.Equal(new[] { "Late.Update", "Child.Update", "Parent.Update" }, log.Matching(".Update"));
        Assert.Equal(new[] { "Late.Start", "Child.Start", "Parent.Start" }, log.Matching(".Start"));
    }
}
