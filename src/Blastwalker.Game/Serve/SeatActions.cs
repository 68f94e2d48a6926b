using Blastwalker.Engine;

namespace Blastwalker.Game.Serve;

/// <summary>
/// What a seat holds in each frame, by the input script's names ("Right", "Submit", "Horizontal=0.6"). It is
/// applied exactly as a script line covering the frames would be, so stepping with actions and a headless run
/// with the same script reach the same state.
/// </summary>
public sealed class SeatActions
{
    /// <summary>Names per seat and frame: more is a mistake, not a player.</summary>
    public const int MaxNames = 32;

    public static readonly SeatActions None = new(null);

    private readonly InputScript? script;

    private SeatActions(InputScript? script) => this.script = script;

    /// <summary>The actions of the names, or the reason they are refused.</summary>
    public static (SeatActions? Actions, string? Error) Parse(IReadOnlyList<string> names)
    {
        if (names.Count == 0)
        {
            return (None, null);
        }

        if (names.Count > MaxNames)
        {
            return (null, $"at most {MaxNames} names a seat, not {names.Count}");
        }

        foreach (var name in names)
        {
            // One name is one token of a script line.
            if (name.Length == 0 || name.Length > 64 || name.Any(c => char.IsWhiteSpace(c) || c == '#' || char.IsControl(c)))
            {
                return (null, $"\"{Shorten(name)}\" is not a name the input script knows ({GameActions.Script.KnownText})");
            }
        }

        try
        {
            return (new SeatActions(InputScript.Parse("0 " + string.Join(' ', names), GameActions.Script)), null);
        }
        catch (FormatException e)
        {
            return (null, e.Message.StartsWith("line 1: ", StringComparison.Ordinal) ? e.Message["line 1: ".Length..] : e.Message);
        }
    }

    private static string Shorten(string s) => s.Length <= 40 ? s : s[..40] + "...";

    /// <summary>Writes the held names into the input layer for the coming frame.</summary>
    public void Apply(InputState input)
    {
        if (script is null)
        {
            input.ClearDevices();
            return;
        }

        script.Apply(0, input);
    }
}
