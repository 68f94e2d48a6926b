/*
 * Checks when a requested scene load happens, what it ends and which scenes may be asked for. Each
 * test registers its scenes as building callbacks, requests a load by name and steps the game,
 * since the swap is carried out by the step and not by the request. References to the old scene's
 * objects are taken before the load, so that they can be shown to be dead afterwards.
 */
using System.Numerics;

namespace Blastwalker.Engine.Tests;

/// <summary>A scene load replaces the whole scene at the end of the frame; time scale and settings survive.</summary>
public class SceneLoadTests
{
    [Fact]
    public void ALoadRequestedMidFrameTakesEffectAtTheEndOfTheFrame()
    {
        var log = new EventLog();
        Timer? oldTimer = null;
        SceneObject? oldBlock = null;
        Probe? fresh = null;
        var game = new TestGame(
            scene =>
            {
                var loader = Probe.On(scene.CreateObject("Loader"), "Loader", log);
                loader.OnFrame = self =>
                {
                    if (self.Updates == 2)
                    {
                        self.Game.LoadScene("Next");
                        log.Add($"requested, active {self.Game.ActiveScene!.Name}");
                    }
                };
                // Created after the loader and updated after it, so its entry following the
                // request shows that the old scene still finishes its frame.
                Probe.On(scene.CreateObject("After"), "After", log);
                oldTimer = scene.CreateObject("Timer").AddComponent<Timer>();
                oldBlock = Pieces.Block(scene, 2, 0, "Old block");
            },
            catalog => catalog.Add("Next", scene =>
            {
                log.Add("Next built");
                fresh = Probe.On(scene.CreateObject("Fresh"), "Fresh", log);
            }));

        var oldScene = game.Scene;
        game.Step();
        oldTimer!.StartRoutine(oldTimer.EveryFrame());
        // At half speed 0.1 s takes six frames, so this call would fall due within the ten frames
        // stepped after the load; the unchanged log shows that it was dropped along with its
        // scene.
        oldTimer.Invoke(oldTimer.Explode, 0.1f);
        game.Runtime.Time.TimeScale = 0.5f;
        game.Runtime.Settings.SetInt("volume", 7);
        log.Clear();

        game.Step();
        // Fresh is enabled during the load but neither started nor updated in that frame; its
        // first update belongs to the next one. Fixed updates are filtered out of the comparison.
        Assert.Equal(
            new[] { "Loader.Update", "requested, active Main", "After.Update", "Next built", "Fresh.Enable" },
            log.Entries.Where(e => !e.EndsWith("FixedUpdate", StringComparison.Ordinal)));
        Assert.Equal(new[] { "frame@1", "frame@2" }, oldTimer.Log);

        Assert.Equal("Next", game.Scene.Name);
        Assert.NotSame(oldScene, game.Scene);
        Assert.False(oldScene.IsLive);
        Assert.False(oldTimer.Object.Exists());
        Assert.False(oldBlock.Exists());
        // The old block must be gone from physics as well as from the scene, or the ray could
        // still hit it.
        Assert.Null(game.Physics.RayCast(Vector3.Zero, Vector3.UnitX, 5));
        // The first scene counts as a load too, hence 2.
        Assert.Equal(2, game.Runtime.SceneLoads);

        game.Step(10);
        Assert.Equal(new[] { "frame@1", "frame@2" }, oldTimer.Log);
        Assert.Equal((1, 10), (fresh!.Starts, fresh.Updates));
        Assert.Equal(0.5f, game.Runtime.Time.TimeScale);
        Assert.Equal(7, game.Runtime.Settings.GetInt("volume"));
    }

    /// <summary>
    /// The building callback runs once for the first scene and once for the reload. A single object
    /// afterwards shows that nothing was carried over from the first build.
    /// </summary>
    [Fact]
    public void ReloadingASceneBuildsItAfresh()
    {
        var builds = 0;
        var game = new TestGame(scene =>
        {
            builds++;
            scene.CreateObject("Thing");
        });
        var first = game.Scene.Objects[0];
        game.Runtime.LoadScene(TestGame.MainScene);
        game.Step();
        Assert.Equal(2, builds);
        Assert.False(first.Exists());
        Assert.True(game.Scene.Objects[0].Exists());
        Assert.Single(game.Scene.Objects);
    }

    /// <summary>
    /// Names match by exact case, and the main scene counts as part of the build without being
    /// added to the catalog here. A refused name throws at the request and leaves no load pending,
    /// so the next step keeps the current scene.
    /// </summary>
    [Fact]
    public void OnlyScenesOfTheBuildCanBeLoaded()
    {
        var game = new TestGame(_ => { }, catalog => catalog.Add("Game", _ => { }));
        Assert.True(game.Runtime.IsSceneInBuild("Game"));
        Assert.True(game.Runtime.IsSceneInBuild(TestGame.MainScene));
        Assert.False(game.Runtime.IsSceneInBuild("game"));
        Assert.False(game.Runtime.IsSceneInBuild("Level9"));
        Assert.Throws<ArgumentException>(() => game.Runtime.LoadScene("Level9"));
        game.Step();
        Assert.Equal(TestGame.MainScene, game.Scene.Name);
    }
}
