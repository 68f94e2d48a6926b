using System.Globalization;
using Blastwalker.Engine;
using Blastwalker.Game;

namespace Blastwalker.Desktop.Network;

/// <summary>
/// A versus match in a recording's header, one line (<c>versus players=4 size=15 rounds=3 powerups=1
/// who=human,human,classic,classic</c>), so that a networked match's recording builds the same match when replayed.
/// </summary>
internal static class NetworkRecordings
{
    /// <summary>The mark of a player whose machine left: <c>left 2 computer</c> or <c>left 2 draw</c>.</summary>
    public static string LeftMark(int seat, DropRule rule) =>
        string.Create(CultureInfo.InvariantCulture, $"left {seat} {(rule == DropRule.Computer ? "computer" : "draw")}");

    /// <summary>A player's machine left: the round's controller hands its seat over as the host chose.</summary>
    public static void SeatLeft(Runtime runtime, int seat, DropRule rule) =>
        runtime.ActiveScene?.FindObjectOfType<versus_round>()?.SeatLeft(seat, rule == DropRule.Computer);

    /// <summary>Plays the recording's marks of frame <paramref name="frame"/> before the frame is stepped.</summary>
    public static void ApplyMarks(Recording recording, long frame, Runtime runtime)
    {
        foreach (var (at, text) in recording.Marks)
        {
            var parts = text.Split(' ');
            if (at == frame && parts.Length == 3 && parts[0] == "left" && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var seat)
                && seat is >= 1 and <= Seats.Max && parts[2] is "computer" or "draw")
            {
                SeatLeft(runtime, seat, parts[2] == "computer" ? DropRule.Computer : DropRule.Draw);
            }
        }
    }

    public static string VersusLine(VersusSetup s) => string.Create(
        CultureInfo.InvariantCulture,
        $"players={s.Players} size={s.Size} rounds={s.RoundsToWin} powerups={(s.Powerups ? 1 : 0)} who={string.Join(",", s.Who.Take(s.Players).Select(VersusSetup.KindName))}");

    /// <summary>The recording's versus match, or null for a story game; a damaged line is a damaged recording.</summary>
    public static VersusSetup? Versus(Recording r)
    {
        if (r.Get("versus") is not { } line)
        {
            return null;
        }

        var values = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var part in line.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            var eq = part.IndexOf('=');
            if (eq <= 0)
            {
                throw new RecordingException($"the header's versus line has \"{part}\", not KEY=VALUE");
            }

            values[part[..eq]] = part[(eq + 1)..];
        }

        int Whole(string key) => values.TryGetValue(key, out var v) && int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out var n)
            ? n
            : throw new RecordingException($"the header's versus line has no whole number for {key}");

        var setup = new VersusSetup { Players = Whole("players"), Size = Whole("size"), RoundsToWin = Whole("rounds"), Powerups = Whole("powerups") == 1 };
        if (setup.Players is < 2 or > Seats.Max || Array.IndexOf(VersusSetup.Sizes, setup.Size) < 0 || Array.IndexOf(VersusSetup.RoundChoices, setup.RoundsToWin) < 0)
        {
            throw new RecordingException($"the header's versus line is not a match this game plays: {line}");
        }

        try
        {
            return setup with { Who = VersusSetup.ParsePlayers(values.GetValueOrDefault("who") ?? "", setup.Players) };
        }
        catch (FormatException e)
        {
            throw new RecordingException($"the header's versus players: {e.Message}");
        }
    }
}
