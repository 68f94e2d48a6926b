using Blastwalker.Engine;

namespace Blastwalker.Game;

/// <summary>Esc (or a game-pad's start button, or the touch pause button) shows and hides the pause panel, unless the game is over.</summary>
public sealed class pause_key : Component
{
    public hide_on_start? pause_panel;
    public hide_on_start? gameover_panel;

    protected override void Update()
    {
        if (Game.Input.GetKeyDown(Key.Escape))
        {
            toggle_pause();
        }
        else if (Game.Input.FocusLost && pause_panel is not null && !pause_panel.Object.ActiveSelf)
        {
            // The player looked away: wait for them behind the pause panel.
            toggle_pause();
        }
    }

    /// <summary>Shows or hides the pause panel; over the game-over panel, or on the way to the menu, it does nothing.</summary>
    public void toggle_pause()
    {
        if (pause_panel is null || (gameover_panel is not null && gameover_panel.Object.ActiveSelf) || Scene.FindObjectOfType<menu_return>() is not null)
        {
            return;
        }

        pause_panel.toggle();
    }
}
