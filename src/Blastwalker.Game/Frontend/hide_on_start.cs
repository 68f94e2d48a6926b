using Blastwalker.Engine;

namespace Blastwalker.Game;

/// <summary>
/// A panel that hides itself when the scene starts and is shown and hidden on demand; while any panel shows,
/// the game stands still.
/// </summary>
public sealed class hide_on_start : Component
{
    public bool hide = true;

    protected override void Start()
    {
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

    public void exit()
    {
        Time.TimeScale = 1f;
        Game.Quit();
    }
}
