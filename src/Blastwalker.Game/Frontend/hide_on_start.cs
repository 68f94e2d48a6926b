using Blastwalker.Engine;

namespace Blastwalker.Game;

/// <summary>
/// A panel that hides itself when the scene starts and is shown and hidden on demand; while any panel shows,
/// the game stands still.
/// </summary>
public sealed class hide_on_start : Component
{
    public bool hide = true;

    private bool hiddenAtBuild;

    /// <summary>
    /// Adds the component to a panel being built and hides the panel at once: the first frame after a scene load
    /// is drawn before any start hook has run, and must not show it either.
    /// </summary>
    public static hide_on_start AddHidden(SceneObject panel)
    {
        var component = panel.AddComponent<hide_on_start>();
        component.hiddenAtBuild = true;
        panel.SetActive(false);
        return component;
    }

    protected override void Start()
    {
        if (hiddenAtBuild)
        {
            // Hidden since the build; this start runs when the panel is first shown.
            return;
        }

        if (hide)
        {
            Object.SetActive(false);
        }
        else
        {
            Time.TimeScale = 0f;
        }
    }

    public void toggle()
    {
        Object.SetActive(!Object.ActiveSelf);
        foreach (var panel in Scene.FindObjectsOfType<hide_on_start>(includeInactive: true))
        {
            if (panel.IsActiveAndEnabled)
            {
                Time.TimeScale = 0f;
                return;
            }
        }

        Time.TimeScale = 1f;
    }

    public void restart()
    {
        Time.TimeScale = 1f;
        Scene.FindObjectOfType<Global_Game_Controller>()?.Restart();
    }

    /// <summary>Back to the start menu, the stored level kept.</summary>
    public void to_menu() => menu_return.Begin(Scene);

    public void exit()
    {
        Time.TimeScale = 1f;
        Game.Quit();
    }
}
