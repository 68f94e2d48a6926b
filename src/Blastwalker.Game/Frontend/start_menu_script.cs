using Blastwalker.Engine;

namespace Blastwalker.Game;

/// <summary>The start menu's buttons: a new game from level 0, going on at the stored level, the options, quitting.</summary>
public sealed class start_menu_script : Component
{
    /// <summary>How far the buttons below Continue move down while it shows.</summary>
    public const float ContinueRow = 48;

    /// <summary>
    /// How far the whole stack rises while Continue shows, so that Quit's focus ring (where Esc puts the focus)
    /// stays clear of the hint line under it.
    /// </summary>
    public const float ContinueRise = 12;

    public UIButton? start_button;

    public UIButton? continue_button;

    /// <summary>The buttons below Continue, moved down to make room for it.</summary>
    public readonly List<UIButton> below_continue = new();

    /// <summary>Continue shows only when a level past the first is stored; reading it never stores one.</summary>
    protected override void Start()
    {
        if (continue_button is null || Game.Settings.GetInt(Names.CurrentLevel, 0) <= 0)
        {
            return;
        }

        continue_button.Object.SetActive(true);
        continue_button.Offset -= new System.Numerics.Vector2(0, ContinueRise);
        if (start_button is not null)
        {
            start_button.Offset -= new System.Numerics.Vector2(0, ContinueRise);
        }

        foreach (var b in below_continue)
        {
            b.Offset += new System.Numerics.Vector2(0, ContinueRow - ContinueRise);
        }
    }

    /// <summary>
    /// Begins a new game at level 0 and fades into the game scene. A second press during the fade stores 0 again
    /// and starts a second fade beside the first; the first to end loads the scene, and the load ends the other.
    /// </summary>
    public void start_pressed()
    {
        Game.Settings.SetInt(Names.CurrentLevel, 0);
        FadeIntoGame();
    }

    /// <summary>Fades into the game scene at the stored level, which stays as it is.</summary>
    public void continue_pressed() => FadeIntoGame();

    private void FadeIntoGame()
    {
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
