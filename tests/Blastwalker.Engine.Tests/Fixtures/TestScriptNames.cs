namespace Blastwalker.Engine.Tests;

/// <summary>The names the engine's tests give input scripts, as a game would: buttons, keys, two axes, seats' buttons.</summary>
internal static class TestScriptNames
{
    public static readonly ScriptNames Names = new(
        ["Up", "Down", "Left", "Right", "Submit", "Cancel"],
        [
            ("Return", Key.Return, "Submit"),
            ("Enter", Key.KeypadEnter, "Submit"),
            ("Escape", Key.Escape, null),
            ("Tab", Key.Tab, null),
            ("Shift", Key.Shift, null),
            ("Space", Key.Space, "Submit"),
        ],
        ["Horizontal", "Vertical"],
        ["Up", "Down", "Left", "Right", "Submit", "Cancel"]);
}
