/*
 * Covers what happens to an object between Destroy and the end of the frame, and what is left
 * afterwards. Destroy only marks: the object and its children still exist and turn up in ordinary
 * lookups until the frame ends, while InPlay and the inPlayOnly lookups leave them out at once.
 * Probe components count starts, updates and destroys, and TestGame.Step runs the frames that make
 * removals final. The tests also cover the order of the survivors, repeated removal and a change
 * of parent while a removal is pending.
 */
using System.Numerics;

namespace Blastwalker.Engine.Tests;

/// <summary>Removal takes effect at the end of the frame; in-play lookups see it at once.</summary>
public class RemovalTests
{
    [Fact]
    public void ARemovedObjectStaysUntilTheEndOfTheFrameButInPlayLookupsLeaveItOut()
    {
        var seen = new List<string>();
        SceneObject? enemy = null;
        SceneObject? part = null;
        var game = new TestGame(scene =>
        {
            enemy = Pieces.Block(scene, 2, 0, "Enemy");
            enemy.Tag = "Enemy";
            Probe.On(enemy, "Enemy");
            // Never destroyed by name: as a child of the enemy it must drop out of play, and later
            // leave, only because its parent does.
            part = scene.CreateObject("Part", enemy);
            Probe.On(part, "Part");
            Pieces.Block(scene, 4, 0, "Other").Tag = "Enemy";

            var killer = Probe.On(scene.CreateObject("Killer"), "Killer");
            killer.OnFrame = self =>
            {
                if (self.Updates != 2)
                {
                    return;
                }

                self.Destroy(enemy!);
                var s = self.Scene;
                // The cast is not an in-play lookup, so it still meets the marked enemy. Code that
                // casts in the same frame as a removal has to check InPlay itself.
                var ray = s.Physics.RayCast(Vector3.Zero, Vector3.UnitX, 10);
                seen.Add($"alive {enemy.Exists()} {part.Exists()}, in play {enemy!.InPlay} {part!.InPlay}");
                seen.Add($"ray hits {ray?.Object.Name}");
                seen.Add($"in play: {string.Join(",", s.FindObjectsOfType<Probe>(inPlayOnly: true).Select(p => p.Label))}");
                seen.Add($"all: {string.Join(",", s.FindObjectsOfType<Probe>().Select(p => p.Label))}");
                seen.Add($"tagged in play: {string.Join(",", s.FindAllWithTag("Enemy", inPlayOnly: true).Select(o => o.Name))}");
                seen.Add($"tagged: {string.Join(",", s.FindAllWithTag("Enemy").Select(o => o.Name))}");
            };
        });

        var enemyProbe = enemy!.GetComponent<Probe>()!;
        var partProbe = part!.GetComponent<Probe>()!;
        game.Step(2);
        Assert.Equal(
            new[]
            {
                "alive True True, in play False False",
                "ray hits Enemy",
                "in play: Killer",
                "all: Enemy,Part,Killer",
                "tagged in play: Other",
                "tagged: Enemy,Other",
            },
            seen);

        // Its hooks ran to the end of its last frame, and it then left with its child.
        Assert.Equal((2, 1, 1), (enemyProbe.Updates, enemyProbe.Destroys, partProbe.Destroys));
        // A reference held by a test or a game outlives the object, so Exists is what tells that
        // it is gone, for components as well as for objects.
        Assert.False(enemy.Exists());
        Assert.False(part.Exists());
        Assert.False(enemyProbe.Exists());

        var scene = game.Scene;
        // Each lookup is asked separately, with inactive ones included, so that an object left
        // behind in any one of them shows up. The ray now passes the enemy's place and reaches the
        // block at 4.
        Assert.DoesNotContain(enemy, scene.Objects);
        Assert.DoesNotContain(part, scene.Objects);
        Assert.DoesNotContain(enemyProbe, scene.FindObjectsOfType<Probe>(includeInactive: true));
        Assert.DoesNotContain(enemyProbe, scene.FindObjectsOfType<Component>(includeInactive: true));
        Assert.All(scene.FindObjectsOfType<BoxCollider>(includeInactive: true), c => Assert.NotSame(enemy, c.Object));
        Assert.Equal("Other", scene.FindWithTag("Enemy")?.Name);
        Assert.Equal("Other", scene.Physics.RayCast(Vector3.Zero, Vector3.UnitX, 10)?.Object.Name);

        game.Step(2);
        // Two more frames have run and the count still stands at 2, so the removed probe is no
        // longer being called.
        Assert.Equal(2, enemyProbe.Updates);
    }

    /// <summary>
    /// Removals scattered through the scene (first, last, neighbours, a parent made after its child) leave every
    /// other object and component in creation order, and only the removed ones stop being updated.
    /// </summary>
    [Theory]
    [InlineData("0")]
    [InlineData("9")]
    [InlineData("0,1,2,3,4,5,6,7,8,9")]
    [InlineData("3,4,5")]
    [InlineData("8,1,6")]
    [InlineData("2,late")]
    public void ScatteredRemovalsKeepTheRestInCreationOrder(string removed)
    {
        var log = new EventLog();
        var objects = new List<SceneObject>();
        var game = new TestGame(scene =>
        {
            for (var i = 0; i < 10; i++)
            {
                var o = scene.CreateObject($"o{i}");
                Probe.On(o, $"p{i}", log);
                objects.Add(o);
            }

            // A parent made last, over the object made third: removing it takes that child too.
            var late = scene.CreateObject("late");
            Probe.On(late, "late", log);
            objects[3].SetParent(late);
            objects.Add(late);
        });

        var names = removed.Split(',');
        // Numbers pick an object by its place in the list, where o0 to o9 sit at 0 to 9 and the
        // late parent at 10.
        var gone = names.Select(n => n == "late" ? objects[10] : objects[int.Parse(n, System.Globalization.CultureInfo.InvariantCulture)]).ToList();
        if (names.Contains("late"))
        {
            // The child leaves with the parent though the test data does not name it, so it has to
            // be counted among the gone for the comparisons below.
            gone.Add(objects[3]);
        }

        game.Step();
        foreach (var o in gone)
        {
            // In the case with the late parent this also destroys o3 directly, just after its
            // parent was marked; the double removal must do no harm.
            game.Scene.Destroy(o);
        }

        game.Step();
        // The step before this one still updates the marked objects and then removes them, so the
        // log is emptied to hold only the updates of a frame without them.
        log.Clear();
        game.Step();

        var kept = objects.Where(o => !gone.Contains(o)).ToList();
        // Equal compares in order, so a removal that filled a gap by moving the last object into
        // it would fail here.
        Assert.Equal(kept, game.Scene.Objects);
        Assert.Equal(kept.Select(o => o.GetComponent<Probe>()), game.Scene.FindObjectsOfType<Probe>(includeInactive: true));
        Assert.Equal(kept.Select(o => o.GetComponent<Probe>()), game.Scene.FindObjectsOfType<Component>(includeInactive: true));
        Assert.Equal(kept.Select(o => $"{o.GetComponent<Probe>()!.Label}.Update"), log.Matching(".Update"));
        // Each object carries exactly one component, its probe, so the two counts must agree.
        Assert.Equal(kept.Count, game.Scene.ComponentCount);
    }

    [Fact]
    public void RemovingAChildLeavesTheParentAndUnlinksTheChild()
    {
        var game = TestGame.Empty();
        var parent = game.Scene.CreateObject("Parent");
        var child = game.Scene.CreateObject("Child", parent);
        game.Scene.Destroy(child);
        // The link to the parent lasts as long as the object does; it is cut at the end of the
        // frame, as the checks after the step show.
        Assert.Same(child, parent.FindChild("Child"));
        game.Step();
        Assert.True(parent.Exists());
        Assert.Null(parent.FindChild("Child"));
        Assert.Empty(parent.Children);
    }

    [Fact]
    public void RemovingTwiceOrRemovingWhatIsGoneIsHarmless()
    {
        var game = TestGame.Empty();
        var o = game.Scene.CreateObject("O");
        var p = Probe.On(o, "O");
        game.Scene.Destroy(o);
        game.Scene.Destroy(o);
        game.Step();
        // From here on the object is already gone, and the second call asks for a delayed removal.
        // The frames that follow would let a removal carried out again show up as a second
        // destroy.
        game.Scene.Destroy(o);
        game.Scene.Destroy(o, 1f);
        game.Step(40);
        Assert.Equal(1, p.Destroys);
        Assert.Empty(game.Scene.Objects);
    }

    [Fact]
    public void ObjectsCreatedAndRemovedInOneFrameNeverRunAFrameHook()
    {
        Probe? spawned = null;
        var game = new TestGame(scene =>
        {
            var p = Probe.On(scene.CreateObject("Spawner"), "Spawner");
            p.OnFrame = self =>
            {
                if (self.Updates == 1)
                {
                    // Created and destroyed within the same hook, so the object is marked before
                    // any frame hook of its own can run. It is still told once that it is
                    // destroyed, but it never gets a start or an update.
                    spawned = Probe.On(self.Scene.CreateObject("Spawned"), "Spawned");
                    self.Destroy(spawned.Object);
                }
            };
        });

        game.Step(3);
        Assert.Equal((0, 0, 1), (spawned!.Starts, spawned.Updates, spawned.Destroys));
    }
    [Fact]
    public void ReparentingDecidesWhetherAnObjectGoesWithADyingParent()
    {
        var game = TestGame.Empty();
        var scene = game.Scene;
        var dying = scene.CreateObject("Dying");
        var rescued = scene.CreateObject("Rescued", dying);
        var adopted = scene.CreateObject("Adopted");
        var rescuedProbe = Probe.On(rescued, "Rescued");
        var adoptedProbe = Probe.On(adopted, "Adopted");

        // The mark is on the parent, and being in play follows the current chain of parents.
        // Moving one child out and another in therefore swaps their answers at once, without a
        // step.
        scene.Destroy(dying);
        Assert.False(rescued.InPlay);
        rescued.SetParent(null);
        adopted.SetParent(dying);
        Assert.True(rescued.InPlay);
        Assert.False(adopted.InPlay);
        Assert.Equal(new[] { rescuedProbe }, scene.FindObjectsOfType<Probe>(inPlayOnly: true));

        // Who leaves is settled by the parents as they stand at the end of the frame, not by those
        // at the time of Destroy.
        game.Step();
        Assert.True(rescued.Exists());
        Assert.False(adopted.Exists());

        // Rescued once, it can still be removed on its own.
        scene.Destroy(rescued);
        // The rescue must leave no trace of the earlier pending removal that would block this one
        // or make the probe count two destroys.
        game.Step();
        Assert.False(rescued.Exists());
        Assert.Equal((1, 1), (rescuedProbe.Destroys, adoptedProbe.Destroys));
    }
}
