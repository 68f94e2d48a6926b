namespace Blastwalker.Engine;

/// <summary>Keyboard keys the game asks about directly, outside the named buttons.</summary>
public enum Key
{
    Return,
    KeypadEnter,
    Escape,
    Space,
    F11,
    Tab,

    /// <summary>Either shift key.</summary>
    Shift,
}

/// <summary>Where a named button or axis value comes from.</summary>
public enum InputSource
{
    /// <summary>Keyboard and game-pad.</summary>
    Device,

    /// <summary>On-screen touch controls.</summary>
    Touch,
}

/// <summary>Which sources feed the named buttons (axes always add both).</summary>
public enum InputMode
{
    Both,
    DevicesOnly,
    TouchOnly,
}
