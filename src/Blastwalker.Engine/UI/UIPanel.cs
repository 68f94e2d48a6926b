namespace Blastwalker.Engine;

/// <summary>
/// A panel of buttons that the keyboard and the game-pad can work: while one is shown, the buttons under it take
/// the focus (arrows, the d-pad or the stick move it, Tab and Shift+Tab step through it, Return, Space or the
/// pad's south button press, Esc or the east button go back), and the game's own input queries see nothing, so
/// no key meant for the panel reaches the character behind it. Of several shown panels the one shown last has
/// the focus; hiding it gives the focus back to the one below, on the button that one had.
/// </summary>
public sealed class UIPanel : Component
{
    /// <summary>What "back" does on this panel (Esc, the pad's east button); nothing when null.</summary>
    public Action? OnBack { get; set; }

    /// <summary>The button that takes the focus each time the panel is shown; else its first button.</summary>
    public UIButton? FirstFocus { get; set; }

    /// <summary>
    /// While true the panel keeps the input from the game but neither moves the focus nor presses nor goes back:
    /// a screen waiting for the key to bind to an action reads that key itself.
    /// </summary>
    public bool Listening { get; set; }

    /// <summary>The focused button, or null while another panel has the focus.</summary>
    public UIButton? Focused { get; internal set; }

    /// <summary>Moves the focus to <paramref name="button"/>, one of this panel's, if the panel has the focus.</summary>
    public void Focus(UIButton button)
    {
        if (Focused is not null)
        {
            Focused = button;
        }
    }

    /// <summary>Grows each time the panel is shown: the highest shown one has the focus.</summary>
    internal long ShownOrder { get; private set; }

    /// <summary>The button that had the focus when the panel lost it.</summary>
    internal UIButton? Remembered { get; set; }

    protected internal override void OnEnable()
    {
        // Shown anew: it starts again from its first button.
        ShownOrder = Game.NextPanelOrder();
        Remembered = null;
    }
}
