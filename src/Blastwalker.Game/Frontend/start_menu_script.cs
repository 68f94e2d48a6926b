using Blastwalker.Engine;

namespace Blastwalker.Game;

/// <summary>The start menu's buttons: a new game from level 0, the options, quitting.</summary>
public sealed class start_menu_script : Component
{
    /// <summary>
    /// Begins a new game at level 0 and fades into the game scene. A second press during the fade stores 0 again
    /// and starts a second fade beside the first; the first to end loads the scene, and the load ends the other.
    /// </summary>
    public void start_pressed()
    {
        Game.Settings.SetInt(Names.CurrentLevel, 0);
        var sceneName = SceneChange.GameSceneName(Game);
        var fader = Scene.FindObjectOfType<fade_script>();
        if (fader is null)
        {
            Game.LoadScene(sceneName);
            return;
        }

        StartRoutine(fader.FadeAndLoadScene(fade_script.FadeDirection.In, sceneName));
    }

    public void exit_pressed() => Game.Quit();

    public void options_pressed() => OptionsPanel.Open(Scene);
}
