using System.Globalization;

namespace Blastwalker.Engine;

/// <summary>
/// Scripted input for the headless runner. One line per frame range, <c>FROM[-TO] NAME...</c>, frames counted
/// from 0; a name is a button held over the range ("Up", "Submit", "Cancel"), a key ("Return", "Enter" for the
/// keypad's, "Escape", "Tab", "Shift", "Space", which also holds "Submit" as the space bar does) or an axis value
/// ("Horizontal=0.6"). A press happens in the first frame of a range in which the name was not already held. <c>#</c> starts a comment.
/// </summary>
public sealed class InputScript
{
    private readonly List<(long From, long To, string[] Names)> ranges = new();

    public static InputScript Parse(string text)
    {
        var script = new InputScript();
        var lineNumber = 0;
        foreach (var raw in text.Split('\n'))
        {
            lineNumber++;
            var line = raw;
            var hash = line.IndexOf('#');
            if (hash >= 0)
            {
                line = line[..hash];
            }

            var parts = line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            if (parts.Length == 0)
            {
                continue;
            }

            var span = parts[0];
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

            if (parts.Length == 1)
            {
                throw new FormatException($"line {lineNumber}: a frame range needs at least one name");
            }

            foreach (var name in parts[1..])
            {
                ValidateName(name, lineNumber);
            }

            script.ranges.Add((from, to, parts[1..]));
        }

        return script;
    }

    private static long ParseFrame(string s, int line) =>
        long.TryParse(s, NumberStyles.None, CultureInfo.InvariantCulture, out var v)
            ? v
            : throw new FormatException($"line {line}: \"{s}\" is not a frame number");

    private static void ValidateName(string name, int line)
    {
        var eq = name.IndexOf('=');
        if (eq >= 0)
        {
            if (eq == 0 || !float.TryParse(name[(eq + 1)..], NumberStyles.Float, CultureInfo.InvariantCulture, out var v) || !float.IsFinite(v))
            {
                throw new FormatException($"line {line}: \"{name}\" is not an axis value like Horizontal=0.6");
            }
        }
    }

    /// <summary>Writes the state of frame <paramref name="frame"/> into the input layer.</summary>
    public void Apply(long frame, InputState input)
    {
        input.ClearDevices();
        foreach (var (from, to, names) in ranges)
        {
            if (frame < from || frame > to)
            {
                continue;
            }

            foreach (var name in names)
            {
                var eq = name.IndexOf('=');
                if (eq > 0)
                {
                    input.SetAxis(name[..eq], float.Parse(name[(eq + 1)..], CultureInfo.InvariantCulture));
                }
                else if (name == "Return")
                {
                    input.SetKey(Key.Return, true);
                }
                else if (name == "Enter")
                {
                    input.SetKey(Key.KeypadEnter, true);
                }
                else if (name == "Escape")
                {
                    input.SetKey(Key.Escape, true);
                }
                else if (name == "Tab")
                {
                    input.SetKey(Key.Tab, true);
                }
                else if (name == "Shift")
                {
                    input.SetKey(Key.Shift, true);
                }
                else if (name == "Space")
                {
                    // As on the keyboard: the space bar is the key and the bomb button at once.
                    input.SetKey(Key.Space, true);
                    input.SetButton("Submit", true);
                }
                else
                {
                    input.SetButton(name, true);
                }
            }
        }
    }
}
