using System.Globalization;

namespace Blastwalker.Engine;

/// <summary>
/// Scripted input for the headless runner. One line per frame range, <c>FROM[-TO] NAME...</c>, frames counted
/// from 0; a name is a button held over the range ("Up", "Submit", "Cancel"), a key ("Return", "Enter" for the
/// keypad's, "Escape", "Tab", "Shift", "Space"; Return, Enter and Space also hold "Submit" as the default bindings do) or an axis value
/// ("Horizontal=0.6", held to [-1, 1]); seats 2 to 4 name their buttons with the seat's prefix ("P2.Left"). A press happens in the first frame of a range in which the name was not
/// already held. <c>#</c> starts a comment. Unknown names and malformed lines are refused with their line number.
/// The script is indexed once, so applying a frame costs the same however long the script is.
/// </summary>
public sealed class InputScript
{
    /// <summary>Every name a script may use. A new button, key or axis works in scripts once it is listed here.</summary>
    private static readonly ScriptName[] KnownNames =
    [
        ScriptName.Button("Up"),
        ScriptName.Button("Down"),
        ScriptName.Button("Left"),
        ScriptName.Button("Right"),
        ScriptName.Button("Submit"),
        ScriptName.Button("Cancel"),
        // As on the keyboard with the default bindings: Return and keypad Enter are keys and bomb buttons at once.
        ScriptName.ForKey("Return", Key.Return) with { AlsoButton = "Submit" },
        ScriptName.ForKey("Enter", Key.KeypadEnter) with { AlsoButton = "Submit" },
        ScriptName.ForKey("Escape", Key.Escape),
        ScriptName.ForKey("Tab", Key.Tab),
        ScriptName.ForKey("Shift", Key.Shift),
        // As on the keyboard: the space bar is the key and the bomb button at once.
        ScriptName.ForKey("Space", Key.Space) with { AlsoButton = "Submit" },
        ScriptName.Axis("Horizontal"),
        ScriptName.Axis("Vertical"),
    ];

    /// <summary>The buttons of seats 2 to 4, by the seat's prefix: "P2.Left", "P3.Submit".</summary>
    private static readonly string[] SeatButtons = ["Up", "Down", "Left", "Right", "Submit", "Cancel"];

    private static readonly Dictionary<string, ScriptName> NamesByText = KnownNames
        .Concat(Enumerable.Range(2, Seats.Max - 1).SelectMany(seat => SeatButtons.Select(b => ScriptName.Button(Seats.Prefix(seat) + b) with { Seat = seat, SeatButton = b })))
        .ToDictionary(n => n.Text, StringComparer.Ordinal);

    private readonly List<ScriptLine> lines = new();
    private readonly List<int> lineActions = new();
    private readonly List<ScriptName> actions = new();
    private int[] byStart = [];
    private int[] byEnd = [];

    // Where the last applied frame left the walk through the script: lines started, lines ended, lines active.
    private readonly List<int> active = new();
    private readonly FrameInput seatFrame = new();
    private bool usesSeats;
    private long appliedFrame = -1;
    private int nextStart;
    private int nextEnd;

    private readonly bool keysHoldButtons;
    private readonly SeatInput scratch = new();

    private InputScript(bool keysHoldButtons)
    {
        this.keysHoldButtons = keysHoldButtons;
    }

    /// <summary>The script's name of a key the game reads directly, or null for one a script cannot hold.</summary>
    public static string? NameOf(Key key) => KnownNames.FirstOrDefault(n => n.Kind == ScriptNameKind.Key && n.Key == key).Text;

    /// <summary>The names a script knows, for messages: "Up, Down, ..., Horizontal=V".</summary>
    public static string KnownNamesText => string.Join(", ", KnownNames.Select(n => n.Kind == ScriptNameKind.Axis ? n.Text + "=V" : n.Text)) + ", and P2. to P4. before a button";

    public static InputScript Parse(string text) => Parse(text, keysHoldButtons: true);

    /// <summary>
    /// Reads a script. With <paramref name="keysHoldButtons"/> off, a key holds only the key, not the bomb button
    /// the default bindings give it: a recording names every button it held, whatever the bindings were.
    /// </summary>
    public static InputScript Parse(string text, bool keysHoldButtons)
    {
        var script = new InputScript(keysHoldButtons);
        var distinct = new Dictionary<string, int>(StringComparer.Ordinal);
        var lookup = distinct.GetAlternateLookup<ReadOnlySpan<char>>();
        var rest = text.AsSpan();
        var lineNumber = 0;
        while (true)
        {
            lineNumber++;
            var newline = rest.IndexOf('\n');
            var line = newline < 0 ? rest : rest[..newline];
            var hash = line.IndexOf('#');
            if (hash >= 0)
            {
                line = line[..hash];
            }

            script.ParseLine(line, lineNumber, lookup, distinct);
            if (newline < 0)
            {
                break;
            }

            rest = rest[(newline + 1)..];
        }

        script.Index();
        return script;
    }

    private void ParseLine(ReadOnlySpan<char> line, int lineNumber, Dictionary<string, int>.AlternateLookup<ReadOnlySpan<char>> lookup, Dictionary<string, int> distinct)
    {
        var span = NextToken(ref line);
        if (span.IsEmpty)
        {
            return;
        }

        var dash = span.IndexOf('-');
        long from, to;
        if (dash < 0)
        {
            from = to = ParseFrame(span, lineNumber);
        }
        else
        {
            from = ParseFrame(span[..dash], lineNumber);
            to = ParseFrame(span[(dash + 1)..], lineNumber);
        }

        if (to < from)
        {
            throw new FormatException($"line {lineNumber}: the range {span} ends before it starts");
        }

        var first = lineActions.Count;
        for (var name = NextToken(ref line); !name.IsEmpty; name = NextToken(ref line))
        {
            if (!lookup.TryGetValue(name, out var action))
            {
                action = actions.Count;
                actions.Add(Resolve(name, lineNumber));
                usesSeats |= actions[^1].SeatButton is not null;
                distinct.Add(name.ToString(), action);
            }

            lineActions.Add(action);
        }

        if (lineActions.Count == first)
        {
            throw new FormatException($"line {lineNumber}: a frame range needs at least one name");
        }

        lines.Add(new ScriptLine(from, to, first, lineActions.Count - first));
    }

    private static ReadOnlySpan<char> NextToken(ref ReadOnlySpan<char> line)
    {
        var start = 0;
        while (start < line.Length && char.IsWhiteSpace(line[start]))
        {
            start++;
        }

        var end = start;
        while (end < line.Length && !char.IsWhiteSpace(line[end]))
        {
            end++;
        }

        var token = line[start..end];
        line = line[end..];
        return token;
    }

    private static long ParseFrame(ReadOnlySpan<char> s, int line) =>
        long.TryParse(s, NumberStyles.None, CultureInfo.InvariantCulture, out var v)
            ? v
            : throw new FormatException($"line {line}: \"{s}\" is not a frame number");

    /// <summary>What a name in the script does, or why it is refused.</summary>
    private static ScriptName Resolve(ReadOnlySpan<char> token, int line)
    {
        var eq = token.IndexOf('=');
        var text = eq < 0 ? token : token[..eq];
        if (!NamesByText.GetAlternateLookup<ReadOnlySpan<char>>().TryGetValue(text, out var known))
        {
            throw new FormatException($"line {line}: \"{token}\" is not a name a script knows ({KnownNamesText})");
        }

        if (known.Kind != ScriptNameKind.Axis)
        {
            return eq < 0 ? known : throw new FormatException($"line {line}: \"{text}\" takes no value, not \"{token}\"");
        }

        if (eq < 0 || !double.TryParse(token[(eq + 1)..], NumberStyles.Float, CultureInfo.InvariantCulture, out var value) || !double.IsFinite(value))
        {
            throw new FormatException($"line {line}: \"{token}\" is not an axis value like {text}=0.6");
        }

        // A stick gives -1 to 1; a script gets no more, whatever it writes.
        return known with { Value = (float)Math.Clamp(value, -1.0, 1.0) };
    }

    /// <summary>Orders the lines by first and by last frame once, for the walk that <see cref="Apply"/> makes.</summary>
    private void Index()
    {
        byStart = SortedLineIndices(l => l.From);
        byEnd = SortedLineIndices(l => l.To);
    }

    private int[] SortedLineIndices(Func<ScriptLine, long> key)
    {
        var order = new int[lines.Count];
        var keys = new long[lines.Count];
        var sorted = true;
        for (var i = 0; i < order.Length; i++)
        {
            order[i] = i;
            keys[i] = key(lines[i]);
            sorted &= i == 0 || keys[i - 1] <= keys[i];
        }

        if (!sorted)
        {
            // Stable: lines with the same frame keep their order in the file.
            Array.Sort(order, (a, b) => keys[a] != keys[b] ? keys[a].CompareTo(keys[b]) : a.CompareTo(b));
        }

        return order;
    }

    /// <summary>
    /// Writes the state of frame <paramref name="frame"/> into the input layer. Frames usually come one after
    /// another, which costs only the lines that start or end; going back starts the walk again.
    /// </summary>
    public void Apply(long frame, InputState input)
    {
        Apply(frame, scratch);
        input.Load(scratch);
        if (usesSeats)
        {
            input.Load(seatFrame);
        }
    }


    /// <summary>
    /// Writes the held state of frame <paramref name="frame"/> into one seat's value; presses follow from the frame
    /// before when the input layer loads it.
    /// </summary>
    public void Apply(long frame, SeatInput into)
    {
        if (frame < appliedFrame)
        {
            active.Clear();
            nextStart = 0;
            nextEnd = 0;
        }

        appliedFrame = frame;
        while (nextStart < byStart.Length && lines[byStart[nextStart]].From <= frame)
        {
            var line = byStart[nextStart++];
            var at = active.BinarySearch(line);
            active.Insert(~at, line);
        }

        while (nextEnd < byEnd.Length && lines[byEnd[nextEnd]].To < frame)
        {
            active.RemoveAt(active.BinarySearch(byEnd[nextEnd++]));
        }

        into.Clear();
        if (usesSeats)
        {
            seatFrame.Clear();
        }

        // In file order, so where two lines give the same axis a value, the later line wins.
        foreach (var index in active)
        {
            var line = lines[index];
            for (var i = line.First; i < line.First + line.Count; i++)
            {
                var name = actions[lineActions[i]];
                switch (name.Kind)
                {
                    case ScriptNameKind.Axis:
                        into.SetAxis(name.Text, name.Value);
                        break;
                    case ScriptNameKind.Key:
                        into.HoldKey(name.Key);
                        if (keysHoldButtons && name.AlsoButton is { } button)
                        {
                            into.Hold(button);
                        }

                        break;
                    default:
                        if (name.SeatButton is { } seatButton)
                        {
                            seatFrame.Seat(name.Seat).Hold(seatButton);
                        }
                        else
                        {
                            into.Hold(name.Text);
                        }

                        break;
                }
            }
        }

    }

    /// <summary>
    /// Writes frame <paramref name="frame"/> of the script into <paramref name="into"/> as values, seat by seat, as
    /// <see cref="Apply(long, InputState)"/> would hand it to the input layer; every seat up to
    /// <paramref name="seats"/> is there (a networked game sends them).
    /// </summary>
    public void Fill(long frame, FrameInput into, int seats)
    {
        into.Clear();
        for (var seat = FrameInput.FirstSeat; seat <= seats; seat++)
        {
            into.Seat(seat);
        }

        Apply(frame, into.Seat(FrameInput.FirstSeat));
        if (usesSeats)
        {
            foreach (var seat in seatFrame.Seats)
            {
                if (seat <= seats)
                {
                    into.Seat(seat).CopyFrom(seatFrame.Seat(seat));
                }
            }
        }
    }

    private readonly record struct ScriptLine(long From, long To, int First, int Count);

    private enum ScriptNameKind
    {
        Button,
        Key,
        Axis,
    }

    private readonly record struct ScriptName(string Text, ScriptNameKind Kind, Key Key, float Value)
    {
        /// <summary>A button a key holds as well.</summary>
        public string? AlsoButton { get; init; }

        /// <summary>For a button of seat 2 to 4: the seat, and the button's own name ("Left" of "P2.Left").</summary>
        public int Seat { get; init; }

        public string? SeatButton { get; init; }

        public static ScriptName Button(string name) => new(name, ScriptNameKind.Button, default, 0);

        public static ScriptName ForKey(string name, Key key) => new(name, ScriptNameKind.Key, key, 0);

        public static ScriptName Axis(string name) => new(name, ScriptNameKind.Axis, default, 0);
    }
}
