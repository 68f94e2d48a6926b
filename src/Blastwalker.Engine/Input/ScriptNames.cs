namespace Blastwalker.Engine;

/// <summary>
/// The names an input script may use, given by the game: its buttons, the keys it reads directly (a key may hold a
/// button as well, as the default bindings have it), at most two axes, and the buttons seats 2 to 4 name with
/// their prefix ("P2.Left"). The engine reads and writes scripts and recordings in these names and knows no others.
/// </summary>
public sealed class ScriptNames
{
    /// <param name="buttons">Buttons seat 1 holds by name ("Up").</param>
    /// <param name="keys">Keys by their name in a script, each with the button it also holds, or null.</param>
    /// <param name="axes">Axes a script gives a value ("Horizontal=0.6"): at most two.</param>
    /// <param name="seatButtons">Buttons of seats 2 to 4, named with the seat's prefix.</param>
    public ScriptNames(IReadOnlyList<string> buttons, IReadOnlyList<(string Name, Key Key, string? AlsoButton)> keys, IReadOnlyList<string> axes, IReadOnlyList<string> seatButtons)
    {
        Listed =
        [
            .. buttons.Select(ScriptName.Button),
            .. keys.Select(k => ScriptName.ForKey(k.Name, k.Key) with { AlsoButton = k.AlsoButton }),
            .. axes.Select(ScriptName.Axis),
        ];
        foreach (var key in keys)
        {
            if (key.AlsoButton is { } also && !buttons.Contains(also))
            {
                throw new ArgumentException($"the key \"{key.Name}\" holds \"{also}\", which is not a button", nameof(keys));
            }
        }

        All = Numbered(
        [
            .. Listed,
            .. Enumerable.Range(2, Seats.Max - 1).SelectMany(seat =>
                seatButtons.Select(b => ScriptName.Button(Seats.Prefix(seat) + b) with { Seat = seat, SeatButton = b })),
        ]);
        Held = All.Where(n => n.Kind != ScriptNameKind.Axis).ToArray();
        Axes = All.Where(n => n.Kind == ScriptNameKind.Axis).Select(n => n.Text).ToArray();
        ByText = All.ToDictionary(n => n.Text, StringComparer.Ordinal);
        ByTextLookup = ByText.GetAlternateLookup<ReadOnlySpan<char>>();
        OtherSeatBits = All.Where(n => n.SeatButton is not null).Aggregate(0, (bits, n) => bits | n.Bits);
        KnownText = string.Join(", ", Listed.Select(n => n.Kind == ScriptNameKind.Axis ? n.Text + "=V" : n.Text))
            + (seatButtons.Count > 0 ? ", and P2. to P4. before a button" : "");
    }

    /// <summary>The names a script knows, for messages: "Up, Down, ..., Horizontal=V".</summary>
    public string KnownText { get; }

    /// <summary>The names as given, seat 1's, in order.</summary>
    internal ScriptName[] Listed { get; }

    /// <summary>The listed names and every seat's buttons, each numbered with its bits or slot.</summary>
    internal ScriptName[] All { get; }

    /// <summary>The buttons and keys, by their bit in a frame's mask.</summary>
    internal ScriptName[] Held { get; }

    /// <summary>The axes, by their slot.</summary>
    internal string[] Axes { get; }

    internal Dictionary<string, ScriptName> ByText { get; }

    internal Dictionary<string, ScriptName>.AlternateLookup<ReadOnlySpan<char>> ByTextLookup { get; }

    /// <summary>The bits of every seat's buttons after the first: a script without them fills no other seat.</summary>
    internal int OtherSeatBits { get; }

    /// <summary>The script's name of a key the game reads directly, or null for one a script cannot hold.</summary>
    public string? NameOf(Key key) => Listed.FirstOrDefault(n => n.Kind == ScriptNameKind.Key && n.Key == key).Text;

    /// <summary>Gives each button and key its bit in a frame's mask and each axis its slot, in the order listed.</summary>
    private static ScriptName[] Numbered(ScriptName[] names)
    {
        var held = names.Where(n => n.Kind != ScriptNameKind.Axis).Select(n => n.Text).ToList();
        var axes = names.Where(n => n.Kind == ScriptNameKind.Axis).Select(n => n.Text).ToList();
        if (held.Count > 31 || axes.Count > 2)
        {
            throw new ArgumentException("a script holds at most 31 buttons and keys and two axes");
        }

        if (names.Select(n => n.Text).Distinct(StringComparer.Ordinal).Count() != names.Length)
        {
            throw new ArgumentException("a script's names are each listed once");
        }

        return names.Select(n => n.Kind == ScriptNameKind.Axis
            ? n with { Slot = axes.IndexOf(n.Text) }
            : n with { Bits = (1 << held.IndexOf(n.Text)) | (n.AlsoButton is { } also ? 1 << held.IndexOf(also) : 0) }).ToArray();
    }
}

internal enum ScriptNameKind
{
    Button,
    Key,
    Axis,
}

internal readonly record struct ScriptName(string Text, ScriptNameKind Kind, Key Key, float Value)
{
    /// <summary>A button a key holds as well.</summary>
    public string? AlsoButton { get; init; }

    /// <summary>A button's or key's bits in a frame's mask: its own, and its <see cref="AlsoButton"/>'s.</summary>
    public int Bits { get; init; }

    /// <summary>An axis's slot.</summary>
    public int Slot { get; init; }

    /// <summary>For a button of seat 2 to 4: the seat, and the button's own name ("Left" of "P2.Left").</summary>
    public int Seat { get; init; }

    public string? SeatButton { get; init; }

    public static ScriptName Button(string name) => new(name, ScriptNameKind.Button, default, 0);

    public static ScriptName ForKey(string name, Key key) => new(name, ScriptNameKind.Key, key, 0);

    public static ScriptName Axis(string name) => new(name, ScriptNameKind.Axis, default, 0);
}
