using Blastwalker.Engine;

namespace Blastwalker.Game;

/// <summary>The game's names of its actions and axes, handed to the engine's action map, interface and scripts.</summary>
public static class GameActions
{
    public const string Up = "Up";
    public const string Down = "Down";
    public const string Left = "Left";
    public const string Right = "Right";

    /// <summary>The bomb, and pressing a menu's button.</summary>
    public const string Submit = "Submit";

    /// <summary>Back in menus and panels.</summary>
    public const string Cancel = "Cancel";

    /// <summary>Right minus Left, or a stick's x.</summary>
    public const string Horizontal = "Horizontal";

    /// <summary>Up minus Down, or a stick's y.</summary>
    public const string Vertical = "Vertical";

    /// <summary>What the menus' and panels' focus follows.</summary>
    public static readonly MenuActions Menu = new(Up, Down, Left, Right, Submit, Cancel);

    /// <summary>
    /// The names input scripts and recordings use: the buttons, the keys the game reads directly (Return, keypad
    /// Enter and Space also hold the bomb, as the default bindings have it), the axes, and the buttons of seats 2
    /// to 4 ("P2.Left").
    /// </summary>
    public static readonly ScriptNames Script = new(
        [Up, Down, Left, Right, Submit, Cancel],
        [
            ("Return", Key.Return, Submit),
            ("Enter", Key.KeypadEnter, Submit),
            ("Escape", Key.Escape, null),
            ("Tab", Key.Tab, null),
            ("Shift", Key.Shift, null),
            ("Space", Key.Space, Submit),
        ],
        [Horizontal, Vertical],
        [Up, Down, Left, Right, Submit, Cancel]);
}
