/*
 * Checks the exact sequence of notices a scene gives its observer. A Recorder is attached to the
 * runtime after the first scene is built, so it hears only what follows, and it turns each notice
 * into a line of text. The tests then change visuals, destroy objects or load a scene, and compare
 * the whole list, so an extra notice fails as surely as a missing one.
 */
using System.Numerics;

namespace Blastwalker.Engine.Tests;

/// <summary>The scene tells its observer of every structural change, at the moment it happens.</summary>
public class SceneObserverTests
{
    private sealed class Recorder : ISceneObserver
    {
        public List<string> Heard { get; } = new();

        public void SceneStarted(Scene scene) => Heard.Add($"scene {scene.Name}");

        public void Changed(Component component, SceneChange change)
        {
            // Notices about other component types are left out, so the exact lists below hold
            // whatever else an object carries.
            if (component is Visual or Camera)
            {
                Heard.Add($"{component.Object.Name} {component.GetType().Name} {change}");
            }
        }
    }

    [Fact]
    public void AddingShowingHidingMovingAndRemovingAreAllHeard()
    {
        var game = TestGame.Empty();
        var recorder = new Recorder();
        game.Runtime.Observer = recorder;

        // A clone is heard of once complete: added while built, shown when its enable hooks run.
        SceneObject block = null!;
        game.Build(s =>
        {
            block = s.CreateObject("Block");
            block.AddComponent<Visual>().Static = true;
        });
        var runner = game.Scene.CreateObject("Runner");
        var moving = runner.AddComponent<Visual>();
        var blockVisual = block.GetComponent<Visual>()!;
        // Setting Static inside the build gives a Changed notice before Shown, because enabling
        // waits until the build callback is done. The runner is made outside a build, so it is
        // shown as soon as its visual is added.
        Assert.Equal(new[] { "Block Visual Added", "Block Visual Changed", "Block Visual Shown", "Runner Visual Added", "Runner Visual Shown" }, recorder.Heard);

        recorder.Heard.Clear();
        blockVisual.Visible = false;
        // Setting the value it already has must stay silent: only one Hidden is expected for the
        // two lines.
        blockVisual.Visible = false;
        blockVisual.Color = new Color4(1, 0, 0);
        block.Position = new Vector3(2, 0, 0);
        // A moving visual's placement and look are read every frame: not reported.
        runner.Position = new Vector3(1, 0, 0);
        moving.Color = new Color4(0, 1, 0);
        runner.SetActive(false);
        Assert.Equal(new[] { "Block Visual Hidden", "Block Visual Changed", "Block Visual Changed", "Runner Visual Hidden" }, recorder.Heard);

        recorder.Heard.Clear();
        // The block's visual was already invisible, yet its removal is still announced as Hidden
        // and then Removed, so an observer must cope with a second Hidden.
        game.Scene.Destroy(block);
        game.Step();
        Assert.Equal(new[] { "Block Visual Hidden", "Block Visual Removed" }, recorder.Heard);
        Assert.False(blockVisual.IsDrawn);
    }

    /// <summary>
    /// The new scene is announced before its components. The old visual is then changed through a
    /// reference taken before the load, and that change must not reach the observer.
    /// </summary>
    [Fact]
    public void ASceneLoadStartsAfreshAndTheOldSceneFallsSilent()
    {
        var game = new TestGame(
            s => s.CreateObject("Old").AddComponent<Visual>(),
            catalog => catalog.Add("Next", s => s.CreateObject("Eye").AddComponent<Camera>()));
        var recorder = new Recorder();
        game.Runtime.Observer = recorder;
        var old = game.Scene.Objects[0];

        game.Runtime.LoadScene("Next");
        game.Step();
        old.GetComponent<Visual>()!.Visible = false;
        Assert.Equal(new[] { "scene Next", "Eye Camera Added", "Eye Camera Shown" }, recorder.Heard);
    }
}
