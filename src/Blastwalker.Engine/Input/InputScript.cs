using System.Buffers;
using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Text;

namespace Blastwalker.Engine;

/// <summary>
/// Scripted input for the headless runner. One line per frame range, <c>FROM[-TO] NAME...</c>, frames counted
/// from 0; a name is one of the game's <see cref="ScriptNames"/>: a button held over the range, a key (which may
/// hold a button as well) or an axis value ("Horizontal=0.6", held to [-1, 1]); seats 2 to 4 name their buttons
/// with the seat's prefix ("P2.Left"). A press happens in the first frame of a range in which the name was not
/// already held. <c>#</c> starts a comment. Unknown names and malformed lines are refused with their line number.
/// Reading the script turns it into stretches of frames over which the same things are held, so applying a frame
/// costs the same however long the script is and however many of its lines cover the frame.
/// </summary>
public sealed class InputScript
{
    // Stretch k runs from frame stretchStarts[k] up to the next stretch's start and holds helds[stretchHeld[k]];
    // stretch 0 starts at frame 0.
    private readonly long[] stretchStarts;
    private readonly int[] stretchHeld;
    private readonly Held[] helds;
    private int cursor;
    private readonly SeatInput scratch = new();
    private readonly FrameInput seatFrame = new();

    // Whether any frame holds a button of seat 2 to 4: only then are those seats loaded.
    private readonly bool usesSeats;
    private readonly ScriptNames names;

    private InputScript(ScriptNames names, long[] stretchStarts, int[] stretchHeld, Held[] helds)
    {
        this.names = names;
        this.stretchStarts = stretchStarts;
        this.stretchHeld = stretchHeld;
        this.helds = helds;
        usesSeats = helds.Any(h => (h.Mask & names.OtherSeatBits) != 0);
    }

    /// <summary>How many stretches of frames with the same input the script was turned into (for tests).</summary>
    internal int Stretches => stretchStarts.Length;

    /// <summary>Reads a script in the game's <paramref name="names"/>.</summary>
    public static InputScript Parse(string text, ScriptNames names) => Parse(text, names, keysHoldButtons: true);

    /// <summary>
    /// Reads a script. With <paramref name="keysHoldButtons"/> off, a key holds only the key, not the bomb button
    /// the default bindings give it: a recording names every button it held, whatever the bindings were.
    /// </summary>
    public static InputScript Parse(string text, ScriptNames names, bool keysHoldButtons)
    {
        var reader = new Reader(names, CountRangeLines(text.AsSpan()), keysHoldButtons);
        var rest = text.AsSpan();
        while (true)
        {
            var newline = rest.IndexOf('\n');
            reader.Line(newline < 0 ? rest : rest[..newline]);
            if (newline < 0)
            {
                break;
            }

            rest = rest[(newline + 1)..];
        }

        return reader.Finish();
    }

    /// <summary>
    /// A script in UTF-8 (a byte-order mark is skipped), read line by line without making a string of the whole
    /// file: a large script then takes little more memory than its bytes and the index.
    /// </summary>
    public static InputScript ParseUtf8(ReadOnlySpan<byte> utf8, ScriptNames names)
    {
        if (utf8.StartsWith("\uFEFF"u8))
        {
            utf8 = utf8[3..];
        }

        var reader = new Reader(names, CountRangeLines(utf8), keysHoldButtons: true);
        var buffer = ArrayPool<char>.Shared.Rent(256);
        try
        {
            var rest = utf8;
            while (true)
            {
                var newline = rest.IndexOf((byte)'\n');
                var line = newline < 0 ? rest : rest[..newline];
                var length = Encoding.UTF8.GetMaxCharCount(line.Length);
                if (length > buffer.Length)
                {
                    ArrayPool<char>.Shared.Return(buffer);
                    buffer = ArrayPool<char>.Shared.Rent(length);
                }

                reader.Line(buffer.AsSpan(0, Encoding.UTF8.GetChars(line, buffer)));
                if (newline < 0)
                {
                    break;
                }

                rest = rest[(newline + 1)..];
            }
        }
        finally
        {
            ArrayPool<char>.Shared.Return(buffer);
        }

        return reader.Finish();
    }

    /// <summary>
    /// At most how many lines hold a frame range: those with a digit before any <c>#</c>. Counted first so that
    /// the lines' table is made once at its size, never grown by copying.
    /// </summary>
    private static int CountRangeLines<T>(ReadOnlySpan<T> text)
        where T : unmanaged, IBinaryInteger<T>
    {
        T newline = T.CreateTruncating('\n'), hash = T.CreateTruncating('#'), zero = T.CreateTruncating('0'), nine = T.CreateTruncating('9');
        var count = 0;
        var digit = false;
        var comment = false;
        foreach (var c in text)
        {
            if (c == newline)
            {
                count += digit ? 1 : 0;
                digit = comment = false;
            }
            else if (!comment && !digit)
            {
                comment = c == hash;
                digit = c >= zero && c <= nine;
            }
        }

        return count + (digit ? 1 : 0);
    }

    /// <summary>
    /// Writes the state of frame <paramref name="frame"/> into the input layer. Frames usually come one after
    /// another, which stays in the stretch of the frame before or moves to the next; a jump looks its stretch up.
    /// </summary>
    public void Apply(long frame, InputState input)
    {
        ApplyHeld(frame, scratch);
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
    public void Apply(long frame, SeatInput into) => ApplyHeld(frame, into);

    /// <summary>As <see cref="Apply(long, SeatInput)"/>, the other seats' buttons into <see cref="seatFrame"/>.</summary>
    private void ApplyHeld(long frame, SeatInput into)
    {
        into.Clear();
        seatFrame.Clear();
        if (frame < 0)
        {
            return;
        }

        if (!InStretch(cursor, frame))
        {
            cursor = InStretch(cursor + 1, frame) ? cursor + 1 : StretchOf(frame);
        }

        var held = helds[stretchHeld[cursor]];
        for (var mask = held.Mask; mask != 0; mask &= mask - 1)
        {
            var name = names.Held[BitOperations.TrailingZeroCount(mask)];
            if (name.Kind == ScriptNameKind.Key)
            {
                into.HoldKey(name.Key);
            }
            else if (name.SeatButton is { } seatButton)
            {
                seatFrame.Seat(name.Seat).Hold(seatButton);
            }
            else
            {
                into.Hold(name.Text);
            }
        }

        for (var slot = 0; slot < names.Axes.Length; slot++)
        {
            if (held.Axis(slot) is var bits && bits != Held.NoValue)
            {
                into.SetAxis(names.Axes[slot], BitConverter.Int32BitsToSingle(bits));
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

    private bool InStretch(int k, long frame) =>
        k < stretchStarts.Length && stretchStarts[k] <= frame && (k + 1 == stretchStarts.Length || frame < stretchStarts[k + 1]);

    /// <summary>The last stretch that starts at or before <paramref name="frame"/> (stretch 0 starts at 0).</summary>
    private int StretchOf(long frame)
    {
        var at = Array.BinarySearch(stretchStarts, frame);
        return at >= 0 ? at : ~at - 1;
    }

    /// <summary>A name shown in a message, control characters written out so that they never reach the terminal raw.</summary>
    private static string Shown(ReadOnlySpan<char> text)
    {
        var shown = new StringBuilder(text.Length);
        foreach (var c in text)
        {
            if (char.IsControl(c) || CharUnicodeInfo.GetUnicodeCategory(c) == UnicodeCategory.Format)
            {
                shown.Append(c <= 0xFF ? $"\\x{(int)c:X2}" : $"\\u{(int)c:X4}");
            }
            else
            {
                shown.Append(c);
            }
        }

        return shown.ToString();
    }

    /// <summary>
    /// Reads the lines into a table (first and last frame with the line's number, and what the line holds), then
    /// walks the table in frame order once to find the stretches.
    /// </summary>
    private sealed class Reader
    {
        private readonly Dictionary<string, ScriptName> seen = new(StringComparer.Ordinal);
        private readonly Dictionary<string, ScriptName>.AlternateLookup<ReadOnlySpan<char>> seenLookup;
        private readonly Dictionary<Held, int> heldIds = new();
        private readonly List<Held> helds = new();

        // Per line: its first frame and the frame after its last, each with the line's number in the low bits, so
        // that one sort of plain numbers orders them by frame and, within a frame, by file order.
        private ulong[] starts;
        private ulong[] ends;
        private int[] heldOf;
        private int lines;
        private int lineNumber;
        private readonly bool keysHoldButtons;
        private readonly ScriptNames names;

        public Reader(ScriptNames names, int capacity, bool keysHoldButtons)
        {
            this.names = names;
            this.keysHoldButtons = keysHoldButtons;
            seenLookup = seen.GetAlternateLookup<ReadOnlySpan<char>>();
            starts = new ulong[capacity];
            ends = new ulong[capacity];
            heldOf = new int[capacity];
        }

        public void Line(ReadOnlySpan<char> line)
        {
            lineNumber++;
            var hash = line.IndexOf('#');
            if (hash >= 0)
            {
                line = line[..hash];
            }

            var span = NextToken(ref line);
            if (span.IsEmpty)
            {
                return;
            }

            var dash = span.IndexOf('-');
            long from, to;
            if (dash < 0)
            {
                from = to = ParseFrame(span);
            }
            else
            {
                from = ParseFrame(span[..dash]);
                to = ParseFrame(span[(dash + 1)..]);
            }

            if (to < from)
            {
                throw new FormatException($"line {lineNumber}: the range {Shown(span)} ends before it starts");
            }

            var held = Held.Nothing;
            var names = 0;
            for (var token = NextToken(ref line); !token.IsEmpty; token = NextToken(ref line), names++)
            {
                if (!seenLookup.TryGetValue(token, out var name))
                {
                    name = Resolve(token);
                    seen.Add(token.ToString(), name);
                }

                held = held.With(name);
            }

            if (names == 0)
            {
                throw new FormatException($"line {lineNumber}: a frame range needs at least one name");
            }

            if (!heldIds.TryGetValue(held, out var id))
            {
                id = helds.Count;
                helds.Add(held);
                heldIds.Add(held, id);
            }

            if (lines == starts.Length)
            {
                // Not reached: the lines were counted first. Kept so that a miscount costs time, not a crash.
                var size = Math.Max(16, lines * 2);
                Array.Resize(ref starts, size);
                Array.Resize(ref ends, size);
                Array.Resize(ref heldOf, size);
            }

            // The frame numbers are put in the table in Finish, once the count of lines is known.
            starts[lines] = (ulong)from;
            ends[lines] = to == long.MaxValue ? (ulong)long.MaxValue : (ulong)(to + 1);
            heldOf[lines] = id;
            lines++;
        }

        /// <summary>
        /// Sorts the lines' first frames and their ends, then steps through both in frame order, keeping how many
        /// lines hold each button and key and, for each axis, the lines giving it a value (the last in the file
        /// wins). Where what is held changes, a new stretch starts.
        /// </summary>
        public InputScript Finish()
        {
            // A frame too far to be numbered beside the line's number (from 2^40 for a script of 16 million lines,
            // over a thousand years of play) is never reached: it counts as the end of time.
            var lineBits = Math.Max(1, 64 - BitOperations.LeadingZeroCount((ulong)Math.Max(1, lines - 1)));
            var never = (1UL << (64 - lineBits)) - 1;
            for (var i = 0; i < lines; i++)
            {
                starts[i] = (Math.Min(starts[i], never) << lineBits) | (uint)i;
                ends[i] = (Math.Min(ends[i], never) << lineBits) | (uint)i;
            }

            Array.Sort(starts, 0, lines);
            Array.Sort(ends, 0, lines);

            // Twice: once to count the stretches, once to fill tables made at that size.
            var count = Sweep(lineBits, never, null);
            var stretches = new Stretches(new long[count], new int[count], new List<Held>(), new Dictionary<Held, int>());
            Sweep(lineBits, never, stretches);
            return new InputScript(names, stretches.Starts, stretches.HeldIds, stretches.States.ToArray());
        }

        /// <summary>Steps through the lines' starts and ends in frame order; the number of stretches, written into <paramref name="into"/> if given.</summary>
        private int Sweep(int lineBits, ulong never, Stretches? into)
        {
            var lineMask = (1UL << lineBits) - 1;
            var counts = new int[names.Held.Length];
            var ended = new BitArray(lines);
            var axisLines = names.Axes.Select(_ => new PriorityQueue<int, int>()).ToArray();

            // Stretch 0 starts at frame 0 with nothing held.
            var stretches = 1;
            var lastFrame = 0UL;
            var last = Held.Nothing;
            into?.Put(0, 0, last);
            int s = 0, e = 0;
            while (s < lines || e < lines)
            {
                var frame = Math.Min(s < lines ? starts[s] >> lineBits : never, e < lines ? ends[e] >> lineBits : never);
                if (frame >= never)
                {
                    break;
                }

                for (; s < lines && starts[s] >> lineBits == frame; s++)
                {
                    var line = (int)(starts[s] & lineMask);
                    var held = helds[heldOf[line]];
                    Count(counts, held.Mask, +1);
                    for (var slot = 0; slot < axisLines.Length; slot++)
                    {
                        if (held.Axis(slot) != Held.NoValue)
                        {
                            axisLines[slot].Enqueue(line, -line);
                        }
                    }
                }

                for (; e < lines && ends[e] >> lineBits == frame; e++)
                {
                    var line = (int)(ends[e] & lineMask);
                    Count(counts, helds[heldOf[line]].Mask, -1);
                    ended[line] = true;
                }

                var now = Current(counts, axisLines, ended);
                if (frame == lastFrame)
                {
                    // Only frame 0 can meet the first stretch's start.
                    into?.Put(stretches - 1, (long)frame, now);
                    last = now;
                }
                else if (now != last)
                {
                    into?.Put(stretches, (long)frame, now);
                    stretches++;
                    lastFrame = frame;
                    last = now;
                }
            }

            return stretches;
        }

        /// <summary>The tables a script keeps: each stretch's first frame and what it holds, the latter numbered once each.</summary>
        private sealed record Stretches(long[] Starts, int[] HeldIds, List<Held> States, Dictionary<Held, int> Ids)
        {
            public void Put(int k, long frame, Held held)
            {
                if (!Ids.TryGetValue(held, out var id))
                {
                    id = States.Count;
                    States.Add(held);
                    Ids.Add(held, id);
                }

                Starts[k] = frame;
                HeldIds[k] = id;
            }
        }

        private static void Count(int[] counts, int mask, int by)
        {
            for (; mask != 0; mask &= mask - 1)
            {
                counts[BitOperations.TrailingZeroCount(mask)] += by;
            }
        }

        /// <summary>What the lines in force hold: every button and key some line holds, each axis from its last line.</summary>
        private Held Current(int[] counts, PriorityQueue<int, int>[] axisLines, BitArray ended)
        {
            var held = Held.Nothing;
            for (var bit = 0; bit < counts.Length; bit++)
            {
                if (counts[bit] > 0)
                {
                    held = held with { Mask = held.Mask | (1 << bit) };
                }
            }

            for (var slot = 0; slot < axisLines.Length; slot++)
            {
                // Lines that ended are dropped when they come to the top.
                while (axisLines[slot].TryPeek(out var line, out _) && ended[line])
                {
                    axisLines[slot].Dequeue();
                }

                if (axisLines[slot].TryPeek(out var last, out _))
                {
                    held = held.WithAxis(slot, helds[heldOf[last]].Axis(slot));
                }
            }

            return held;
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

        private long ParseFrame(ReadOnlySpan<char> s) =>
            long.TryParse(s, NumberStyles.None, CultureInfo.InvariantCulture, out var v)
                ? v
                : throw new FormatException($"line {lineNumber}: \"{Shown(s)}\" is not a frame number");

        /// <summary>What a name in the script does, or why it is refused.</summary>
        private ScriptName Resolve(ReadOnlySpan<char> token)
        {
            var eq = token.IndexOf('=');
            var text = eq < 0 ? token : token[..eq];
            if (!names.ByTextLookup.TryGetValue(text, out var known))
            {
                throw new FormatException($"line {lineNumber}: \"{Shown(token)}\" is not a name a script knows ({names.KnownText})");
            }

            if (!keysHoldButtons && known.AlsoButton is { } also)
            {
                known = known with { Bits = known.Bits & ~names.ByText[also].Bits };
            }

            if (known.Kind != ScriptNameKind.Axis)
            {
                return eq < 0 ? known : throw new FormatException($"line {lineNumber}: \"{Shown(text)}\" takes no value, not \"{Shown(token)}\"");
            }

            if (eq < 0 || !double.TryParse(token[(eq + 1)..], NumberStyles.Float, CultureInfo.InvariantCulture, out var value) || !double.IsFinite(value))
            {
                throw new FormatException($"line {lineNumber}: \"{Shown(token)}\" is not an axis value like {Shown(text)}=0.6");
            }

            // A stick gives -1 to 1; a script gets no more, whatever it writes.
            return known with { Value = (float)Math.Clamp(value, -1.0, 1.0) };
        }
    }

    /// <summary>
    /// What is held in a frame (or what one line holds): a bit for each button and key, and each axis's value as
    /// the bits of its float (so -0 stays -0), or <see cref="NoValue"/> where nothing sets it.
    /// </summary>
    private readonly record struct Held(int Mask, int Axis0, int Axis1)
    {
        /// <summary>A NaN, which no script value can be.</summary>
        public const int NoValue = 0x7FC00000;

        public static readonly Held Nothing = new(0, NoValue, NoValue);

        public int Axis(int slot) => slot == 0 ? Axis0 : Axis1;

        public Held WithAxis(int slot, int bits) => slot == 0 ? this with { Axis0 = bits } : this with { Axis1 = bits };

        /// <summary>A name of a line added: a later value of an axis replaces an earlier one.</summary>
        public Held With(ScriptName name) => name.Kind == ScriptNameKind.Axis
            ? WithAxis(name.Slot, BitConverter.SingleToInt32Bits(name.Value))
            : this with { Mask = Mask | name.Bits };
    }
}
