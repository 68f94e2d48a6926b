/*
 * Pins down when enable and start hooks run relative to scene building, spawning, toggling and
 * cloning. A test builds its own game through a scene callback, hangs probes on objects, advances
 * whole frames with Step and compares the probes' counters or the collected text with exact
 * expected values. Once the scene is built, enable hooks fire at once when an object or component
 * comes into effect, while Start waits for a frame's start phase, so the place of Step between the
 * asserts matters.
 */
using System.Numerics;

namespace Blastwalker.Engine.Tests;

/// <summary>Start hooks in creation order, disabled-before-first-frame, enable hooks and clones.</summary>
public class StartAndEnableTests
{
    [Fact]
    public void ComponentsCreatedDuringStartStartInTheSamePhaseInCreationOrder()
    {
        var log = new EventLog();
        var resources = new Resources();
        resources.Add(new Template("Spawned", o =>
        {
            Probe.On(o, "Spawned", log);
            Probe.On(o.Scene.CreateObject("SpawnedChild", o), "SpawnedChild", log);
        }));
        var game = new TestGame(
            scene =>
            {
                var controller = Probe.On(scene.CreateObject("Controller"), "Controller", log);
                // Instantiate runs inside Controller's Start, so both clone Enables are logged
                // before Later.Start; the clones' own Starts queue behind Later, which was already
                // waiting.
                controller.OnStart = self => self.Instantiate(self.Game.Resources.Load("Spawned")!, new Vector3(3, 0, 0));
                Probe.On(scene.CreateObject("Later"), "Later", log);
            },
            resources: resources);

        // Building the scene has already logged the Enable entries of Controller and Later;
        // without this they would head the list.
        log.Clear();
        game.Step();

        Assert.Equal(
            new[]
            {
                "Controller.Start",
                "Spawned.Enable", "SpawnedChild.Enable",
                "Later.Start", "Spawned.Start", "SpawnedChild.Start",
                "Controller.Update", "Later.Update", "Spawned.Update", "SpawnedChild.Update",
            },
            log.Entries.Where(e => !e.EndsWith("FixedUpdate", StringComparison.Ordinal)));
    }

    [Fact]
    public void AComponentDisabledBeforeItsFirstFrameNeverStartsNorUpdates()
    {
        var resources = new Resources();
        resources.Add(new Template("Character", o =>
        {
            Probe.On(o, "Body");
            Probe.On(o, "Controller");
        }));
        Probe? controller = null;
        Probe? body = null;
        var game = new TestGame(
            scene =>
            {
                var spawn = Probe.On(scene.CreateObject("SpawnPoint"), "SpawnPoint");
                spawn.OnStart = self =>
                {
                    var character = self.Instantiate(self.Game.Resources.Load("Character")!, Vector3.Zero);
                    var probes = new List<Probe>();
                    character.GetComponents(probes);
                    // GetComponents fills the list in the order the template added the probes:
                    // Body, then Controller.
                    body = probes[0];
                    controller = probes[1];
                    // The clone's enable hook ran inside Instantiate but its Start is still
                    // waiting, so disabling it here gives one Enable, one Disable and no Start.
                    controller.Enabled = false;
                };
            },
            resources: resources);

        game.Step(10);
        Assert.Equal((0, 0), (controller!.Starts, controller.Updates));
        Assert.Equal((1, 1), (controller.Enables, controller.Disables));
        // Ten updates in ten frames: a component spawned during the start phase is updated in that
        // same frame.
        Assert.Equal((1, 10), (body!.Starts, body.Updates));

        // Switched on later, it starts then, once.
        controller.Enabled = true;
        game.Step(3);
        Assert.Equal((1, 3), (controller.Starts, controller.Updates));
    }

    [Fact]
    public void AnObjectInactiveFromTheStartStartsOnlyOnceActivated()
    {
        Probe? p = null;
        SceneObject? o = null;
        var game = new TestGame(scene =>
        {
            o = scene.CreateObject("Hidden");
            p = Probe.On(o, "Hidden");
            // Still inside the build callback, before the enable hooks run, so the probe counts no
            // Enable until it is activated.
            o.SetActive(false);
        });

        game.Step(3);
        Assert.Equal((0, 0, 0), (p!.Enables, p.Starts, p.Updates));

        o!.SetActive(true);
        // No Step in between: activation runs the enable hook directly, while Start comes with the
        // next frame.
        Assert.Equal(1, p.Enables);
        game.Step(2);
        Assert.Equal((1, 2), (p.Starts, p.Updates));
    }

    [Fact]
    public void EnableHookRunsAtSceneStartAndOnEveryReEnable()
    {
        Probe? p = null;
        SceneObject? parent = null;
        var game = new TestGame(scene =>
        {
            parent = scene.CreateObject("Parent");
            p = Probe.On(scene.CreateObject("Child", parent), "Child");
        });

        // The scene is built before the first frame, and the enable hook has run by then.
        Assert.Equal((1, 0), (p!.Enables, p.Disables));

        p.Enabled = false;
        // Setting the same value again runs no hook, so Disables stays at 1.
        p.Enabled = false;
        Assert.Equal((1, 1), (p.Enables, p.Disables));
        p.Enabled = true;
        Assert.Equal((2, 1), (p.Enables, p.Disables));

        p.Object.SetActive(false);
        Assert.Equal((2, 2), (p.Enables, p.Disables));
        p.Object.SetActive(true);
        Assert.Equal((3, 2), (p.Enables, p.Disables));

        // The parent switches the child off and on with it.
        parent!.SetActive(false);
        Assert.False(p.IsActiveAndEnabled);
        Assert.Equal((3, 3), (p.Enables, p.Disables));
        // With the parent off the component is out of effect either way, so toggling its own flag
        // runs no hook. It must end up true for the parent's return to enable it.
        p.Enabled = false;
        p.Enabled = true;
        Assert.Equal((3, 3), (p.Enables, p.Disables));
        parent.SetActive(true);
        Assert.Equal((4, 3), (p.Enables, p.Disables));

        game.Step();
        // Four enables came before this first frame, yet Start runs once.
        Assert.Equal(1, p.Starts);
    }

    /// <summary>Placed at the end of a template build, after the probe that looks for it.</summary>
    private sealed class Marker : Component
    {
    }

    [Fact]
    public void ACloneSeesItselfCompleteAndPlacedInItsEnableHooks()
    {
        var seen = new List<string>();
        var template = new Template("Thing", o =>
        {
            var p = Probe.On(o, "Root");
            // The hook is set before the child and the marker exist; it finds both because enable
            // hooks wait until the whole template callback has finished.
            p.OnEnabled = self =>
            {
                var childProbe = self.Object.FindChild("Child")?.GetComponent<Probe>();
                seen.Add($"root at {self.Object.Position}, yaw {self.Object.Yaw:0}, marker {self.GetComponent<Marker>() is not null}, child probe {childProbe is not null}");
            };
            var child = o.Scene.CreateObject("Child", o);
            // A yaw of 90 turns this +Z offset into +X: the clone at (5, 0, 2) has its child at
            // (6, 0, 2).
            child.LocalPosition = new Vector3(0, 0, 1);
            var cp = Probe.On(child, "Child");
            cp.OnEnabled = self => seen.Add($"child at {self.Object.Position}");
            o.AddComponent<Marker>();
        })
        {
            Rotation = SceneObject.YawRotation(90),
        };

        var game = TestGame.Empty();
        game.Scene.Instantiate(template, new Vector3(5, 0, 2));
        // An explicit rotation replaces the template's, so here the child keeps its +Z offset and
        // lands at (-1, 0, 1).
        game.Scene.Instantiate(template, new Vector3(-1, 0, 0), Quaternion.Identity);

        Assert.Equal(
            new[]
            {
                "root at <5, 0, 2>, yaw 90, marker True, child probe True",
                "child at <6, 0, 2>",
                "root at <-1, 0, 0>, yaw 0, marker True, child probe True",
                "child at <-1, 0, 1>",
            },
            seen);
    }
}
