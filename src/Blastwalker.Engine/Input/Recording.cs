using System.Globalization;
using System.Text;

namespace Blastwalker.Engine;

/// <summary>A recording that cannot be played: from a newer or unknown format, or damaged.</summary>
public sealed class RecordingException(string message) : Exception(message);

/// <summary>
/// A game as it was played: a header of the game's own settings (seed, level, ...) and the input of every game
/// frame as an input script, whose keys hold only themselves (the buttons they were bound to are named too).
/// The file is written as the game goes (see <see cref="RecordingWriter"/>), so a game that crashed or was killed
/// leaves a prefix that reads as far as it got: a last line without its line end is left out, and the length is
/// the last frame the file vouches for.
/// <code>
/// blastwalker-recording 2
/// seed 7
/// level 3
/// input
/// 0-14 Right
/// # frames 30
/// # end 42 quit
/// </code>
/// </summary>
public sealed class Recording
{
    public const string Magic = "blastwalker-recording";
    public const int FormatVersion = 2;

    /// <summary>
    /// Versions before this one came from builds that played the same input differently (version 1: a frame's input
    /// reached the physics only in the next frame), so their games cannot be played back as they were.
    /// </summary>
    public const int OldestFormatVersion = 2;
    public const string InputLine = "input";
    public const string FramesMark = "# frames ";
    public const string EndMark = "# end ";

    /// <summary>An event of the game that its input does not tell (a networked player who left): <c># at FRAME TEXT</c>.</summary>
    public const string AtMark = "# at ";

    private Recording(IReadOnlyDictionary<string, string> header, InputScript script, long frames, string? ending, IReadOnlyList<(long Frame, string Text)> marks)
    {
        Marks = marks;
        Header = header;
        Script = script;
        Frames = frames;
        Ending = ending;
    }

    /// <summary>The game's own settings, by key, as the game that was recorded wrote them.</summary>
    public IReadOnlyDictionary<string, string> Header { get; }

    public InputScript Script { get; }

    /// <summary>Game frames the recording covers.</summary>
    public long Frames { get; }

    /// <summary>The events marked, each before the frame it belongs to, in order.</summary>
    public IReadOnlyList<(long Frame, string Text)> Marks { get; }

    /// <summary>How the game ended, or null for a recording cut short.</summary>
    public string? Ending { get; }

    public string? Get(string key) => Header.GetValueOrDefault(key);

    /// <summary>Reads a recording whose input is in the game's <paramref name="names"/>.</summary>
    public static Recording Parse(string text, ScriptNames names)
    {
        // Only whole lines count: the last one of a file that was still being written may be half there.
        var end = text.LastIndexOf('\n');
        var whole = end < 0 ? "" : text[..(end + 1)];
        var lines = whole.Split('\n');
        if (lines.Length == 0 || !lines[0].StartsWith(Magic + " ", StringComparison.Ordinal))
        {
            throw new RecordingException("not a recording (it does not start with \"" + Magic + " VERSION\")");
        }

        var versionText = lines[0][(Magic.Length + 1)..].Trim();
        if (!int.TryParse(versionText, NumberStyles.None, CultureInfo.InvariantCulture, out var version))
        {
            throw new RecordingException($"line 1: unknown format version \"{versionText}\"");
        }

        if (version > FormatVersion)
        {
            throw new RecordingException($"format version {version} is newer than this game reads ({FormatVersion})");
        }

        if (version < 1)
        {
            throw new RecordingException($"line 1: unknown format version {version}");
        }

        if (version < OldestFormatVersion)
        {
            var plays = OldestFormatVersion == FormatVersion ? $"version {FormatVersion}" : $"versions {OldestFormatVersion} to {FormatVersion}";
            throw new RecordingException($"format version {version} is from an older build, which played the same input differently; this game plays {plays}");
        }

        var header = new Dictionary<string, string>(StringComparer.Ordinal);
        var at = 1;
        for (; at < lines.Length - 1 && lines[at] != InputLine; at++)
        {
            var line = lines[at];
            var space = line.IndexOf(' ');
            if (space <= 0)
            {
                throw new RecordingException($"line {at + 1}: a header line is \"KEY VALUE\", not \"{line}\"");
            }

            var key = line[..space];
            header[key] = header.TryGetValue(key, out var had) ? had + "\n" + line[(space + 1)..] : line[(space + 1)..];
        }

        if (at >= lines.Length - 1)
        {
            throw new RecordingException($"the header has no \"{InputLine}\" line: no frames to play");
        }

        var body = string.Join('\n', lines, at + 1, lines.Length - at - 1);
        InputScript script;
        try
        {
            script = InputScript.Parse(body, names, keysHoldButtons: false);
        }
        catch (FormatException e)
        {
            // Line numbers of the file, not of the part after the header.
            var message = e.Message.StartsWith("line ", StringComparison.Ordinal) && int.TryParse(e.Message[5..e.Message.IndexOf(':')], out var n)
                ? $"line {n + at + 1}{e.Message[e.Message.IndexOf(':')..]}"
                : e.Message;
            throw new RecordingException(message);
        }

        long frames = 0;
        string? ending = null;
        var marks = new List<(long, string)>();
        for (var i = at + 1; i < lines.Length; i++)
        {
            var line = lines[i];
            if (line.StartsWith(AtMark, StringComparison.Ordinal))
            {
                var rest = line[AtMark.Length..].Split(' ', 2);
                marks.Add((ParseCount(rest[0], i), rest.Length > 1 ? rest[1] : ""));
            }
            else if (line.StartsWith(EndMark, StringComparison.Ordinal))
            {
                var rest = line[EndMark.Length..].Split(' ', 2);
                frames = Math.Max(frames, ParseCount(rest[0], i));
                ending = rest.Length > 1 ? rest[1] : "";
            }
            else if (line.StartsWith(FramesMark, StringComparison.Ordinal))
            {
                frames = Math.Max(frames, ParseCount(line[FramesMark.Length..], i));
            }
            else if (line.Length > 0 && line[0] != '#')
            {
                var range = line.Split(' ', 2)[0];
                var last = range.Contains('-') ? range[(range.IndexOf('-') + 1)..] : range;
                frames = Math.Max(frames, ParseCount(last, i) + 1);
            }
        }

        return new Recording(header, script, frames, ending, marks);
    }

    private static long ParseCount(string s, int index) =>
        long.TryParse(s, NumberStyles.None, CultureInfo.InvariantCulture, out var v)
            ? v
            : throw new RecordingException($"line {index + 1}: \"{s}\" is not a frame count");
}

/// <summary>
/// Writes a <see cref="Recording"/> as the game goes: frames with the same input become one line, written when the
/// input changes and at least once a second, each flushed, so that at most a second is lost to a crash.
/// </summary>
public sealed class RecordingWriter : IDisposable
{
    /// <summary>A run of equal frames is written out at least this often, with the count so far.</summary>
    public const int FlushEvery = 30;

    private readonly TextWriter writer;
    private readonly ScriptNames scriptNames;
    private readonly StringBuilder names = new();
    private string current = "";
    private long runStart;
    private long frames;
    private bool ended;

    /// <param name="header">The game's own settings, in the order to write them; a value may hold several lines.</param>
    /// <param name="scriptNames">The game's names for the input, the keys' among them.</param>
    public RecordingWriter(TextWriter writer, IEnumerable<(string Key, string Value)> header, ScriptNames scriptNames)
    {
        this.writer = writer;
        this.scriptNames = scriptNames;
        writer.Write(Recording.Magic + " " + Recording.FormatVersion.ToString(CultureInfo.InvariantCulture) + "\n");
        foreach (var (key, value) in header)
        {
            if (key.Length == 0 || key.Contains(' ') || key == Recording.InputLine)
            {
                throw new ArgumentException($"\"{key}\" cannot be a header key", nameof(header));
            }

            foreach (var line in value.Split('\n'))
            {
                writer.Write(key + " " + line + "\n");
            }
        }

        writer.Write(Recording.InputLine + "\n");
        writer.Flush();
    }

    /// <summary>The file written into, where there is one.</summary>
    public string? File { get; init; }

    public long Frames => frames;

    /// <summary>Adds the input of the next game frame (seat 1's, as the story has one seat).</summary>
    public void Frame(SeatInput input) => Next(ScriptText(input));

    private void Next(string text)
    {
        if (text != current)
        {
            WriteRun();
            current = text;
            runStart = frames;
        }

        frames++;
        if (frames % FlushEvery == 0)
        {
            WriteRun();
            runStart = frames;
            writer.Write(Recording.FramesMark + frames.ToString(CultureInfo.InvariantCulture) + "\n");
            writer.Flush();
        }
    }

    /// <summary>Adds the input of the next game frame for every seat: seat 1 as above, the others' buttons by their prefix ("P2.Left").</summary>
    public void Frame(FrameInput input)
    {
        var text = ScriptText(input.Seat(FrameInput.FirstSeat));
        foreach (var seat in input.Seats)
        {
            if (seat == FrameInput.FirstSeat)
            {
                continue;
            }

            foreach (var action in input.Seat(seat).Held.Order(StringComparer.Ordinal))
            {
                text += (text.Length > 0 ? " " : "") + Seats.Prefix(seat) + action;
            }
        }

        Next(text);
    }

    /// <summary>Marks an event before the next frame (<see cref="Recording.Marks"/>).</summary>
    public void Mark(string text)
    {
        WriteRun();
        runStart = frames;
        writer.Write(Recording.AtMark + frames.ToString(CultureInfo.InvariantCulture) + " " + text.Replace('\n', ' ') + "\n");
        writer.Flush();
    }

    /// <summary>The game is over: the last run and how it ended are written.</summary>
    public void End(string ending)
    {
        if (ended)
        {
            return;
        }

        ended = true;
        WriteRun();
        runStart = frames;
        writer.Write(Recording.EndMark + frames.ToString(CultureInfo.InvariantCulture) + " " + ending.Replace('\n', ' ') + "\n");
        writer.Flush();
    }

    public void Dispose() => writer.Dispose();

    private void WriteRun()
    {
        if (current.Length == 0 || frames == runStart)
        {
            return;
        }

        var from = runStart.ToString(CultureInfo.InvariantCulture);
        var to = (frames - 1).ToString(CultureInfo.InvariantCulture);
        writer.Write((frames - 1 == runStart ? from : from + "-" + to) + " " + current + "\n");
        writer.Flush();
    }

    /// <summary>The frame's input in the script's words: buttons, keys, then the axes not at rest.</summary>
    private string ScriptText(SeatInput input)
    {
        names.Clear();
        foreach (var action in input.Held.Order(StringComparer.Ordinal))
        {
            names.Append(action).Append(' ');
        }

        foreach (var key in input.KeysHeld.Order())
        {
            if (scriptNames.NameOf(key) is { } name)
            {
                names.Append(name).Append(' ');
            }
        }

        foreach (var (axis, value) in input.Axes.OrderBy(a => a.Key, StringComparer.Ordinal))
        {
            if (value != 0f)
            {
                names.Append(axis).Append('=').Append(value.ToString("R", CultureInfo.InvariantCulture)).Append(' ');
            }
        }

        return names.ToString().TrimEnd();
    }
}
