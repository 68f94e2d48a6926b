/*
 * Turns a numeric key code into the label shown to a player, and gives names to the codes that
 * other code refers to. Name asks the Named table first, then works out letters, digits, function
 * keys and keypad digits from their position in a run of codes, and ends with a numbered label, so
 * every int gets some text. The class holds no changing state, so calls need no order.
 */
using System.Globalization;

namespace Blastwalker.Engine;

/// <summary>
/// Keyboard key codes as the bindings store them: the numbering of the common desktop window libraries (printable
/// keys by their upper-case character, Escape 256, the arrows 262 to 265, ...), so a host passes its codes through.
/// </summary>
public static class KeyCodes
{
    /// <summary>
    /// These must stay const: SeatDeviceView matches Space and Enter in a switch pattern and Name
    /// uses F1, F12 and Keypad0 in range patterns, which accept only constants.
    /// </summary>
    public const int Space = 32;
    public const int A = 65;
    public const int D = 68;
    public const int S = 83;
    public const int W = 87;
    public const int Escape = 256;
    public const int Enter = 257;
    public const int Tab = 258;
    public const int Backspace = 259;
    public const int Delete = 261;
    public const int Right = 262;
    public const int Left = 263;
    public const int Down = 264;
    public const int Up = 265;
    public const int F1 = 290;
    public const int F11 = 300;
    public const int F12 = 301;
    public const int Keypad0 = 320;
    public const int KeypadEnter = 335;
    public const int CapsLock = 280;
    public const int LeftShift = 340;
    public const int LeftControl = 341;
    public const int LeftAlt = 342;
    public const int LeftSuper = 343;
    public const int RightShift = 344;
    public const int RightControl = 345;
    public const int RightSuper = 347;
    public const int Menu = 348;

    /// <summary>The highest code a binding can hold.</summary>
    public const int Max = 999;

    /// <summary>
    /// Holds the keys whose label cannot be computed from the code. Entries are set through the
    /// indexer, so a code listed twice would not throw; the later label would win.
    /// </summary>
    private static readonly Dictionary<int, string> Named = new()
    {
        [Space] = "Space",
        [39] = "'",
        [44] = ",",
        [45] = "-",
        [46] = ".",
        [47] = "/",
        [59] = ";",
        [61] = "=",
        [91] = "[",
        [92] = "\\",
        [93] = "]",
        [96] = "`",
        [Escape] = "Esc",
        [Enter] = "Return",
        [Tab] = "Tab",
        [Backspace] = "Backspace",
        [260] = "Insert",
        [Delete] = "Delete",
        [Right] = "Right",
        [Left] = "Left",
        [Down] = "Down",
        [Up] = "Up",
        [266] = "Page Up",
        [267] = "Page Down",
        [268] = "Home",
        [269] = "End",
        [280] = "Caps Lock",
        [281] = "Scroll Lock",
        [282] = "Num Lock",
        [283] = "Print",
        [284] = "Pause",
        [330] = "Keypad .",
        [331] = "Keypad /",
        [332] = "Keypad *",
        [333] = "Keypad -",
        [334] = "Keypad +",
        [KeypadEnter] = "Keypad Enter",
        [336] = "Keypad =",
        [LeftShift] = "Left Shift",
        [341] = "Left Ctrl",
        [342] = "Left Alt",
        [343] = "Left Super",
        [344] = "Right Shift",
        [345] = "Right Ctrl",
        [346] = "Right Alt",
        [RightSuper] = "Right Super",
        [Menu] = "Menu",
    };

    /// <summary>A short name a player recognises on the key cap.</summary>
    public static string Name(int code)
    {
        if (Named.TryGetValue(code, out var name))
        {
            return name;
        }

        // In these two runs the code equals the character, so 65 becomes "A". Lower-case codes are
        // outside them: 97 ends as "Key 97".
        if (code is >= '0' and <= '9' or >= 'A' and <= 'Z')
        {
            return ((char)code).ToString();
        }

        // Counts from F1, so 300 gives 300 - 290 + 1, "F11".
        if (code is >= F1 and <= F12)
        {
            return "F" + (code - F1 + 1).ToString(CultureInfo.InvariantCulture);
        }

        // Covers 320 to 329, so 325 gives "Keypad 5"; the keypad's other keys come from the table.
        if (code is >= Keypad0 and <= Keypad0 + 9)
        {
            return "Keypad " + (code - Keypad0).ToString(CultureInfo.InvariantCulture);
        }

        // Unlisted codes, zero and negatives included, stay distinguishable by number.
        return "Key " + code.ToString(CultureInfo.InvariantCulture);
    }
}
