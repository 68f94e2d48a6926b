using Blastwalker.Engine;

namespace Blastwalker.Game;

/// <summary>The one way the game scene is reloaded: through the transition fader, hosted by the caller.</summary>
public static class SceneChange
{
    /// <summary>"Game" when the build holds it, else the touch variant's scene.</summary>
    public static string GameSceneName(Runtime game) =>
        game.IsSceneInBuild(GameBuild.GameScene) ? GameBuild.GameScene : GameBuild.MobileScene;

    /// <summary>The transition fader: the last one tagged "fader", else any fader of the scene.</summary>
    public static fade_script? TransitionFader(Scene scene)
    {
        var faders = scene.FindObjectsOfType<fade_script>();
        fade_script? tagged = null;
        foreach (var f in faders)
        {
            if (f.Tag == Tags.Fader)
            {
                tagged = f;
            }
        }

        return tagged ?? (faders.Count > 0 ? faders[0] : null);
    }

    /// <summary>Fades the screen to opaque, then loads the game scene; the routine belongs to <paramref name="host"/>.</summary>
    public static void FadeToGameScene(Component host)
    {
        var fader = TransitionFader(host.Scene);
        var sceneName = GameSceneName(host.Game);
        if (fader is null)
        {
            host.Game.LoadScene(sceneName);
            return;
        }

        host.StartRoutine(fader.FadeAndLoadScene(fade_script.FadeDirection.In, sceneName));
    }
}
