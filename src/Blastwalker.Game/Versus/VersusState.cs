/*
 * Writes a round and its match as one "versus" object in a larger JSON document. Settings, wins
 * and past outcomes come from the match, while elapsed time, seats and the current outcome come
 * from the round.
 */
using System.Text.Json;
using Blastwalker.Engine;

namespace Blastwalker.Game;

/// <summary>The versus part of the state JSON: the round, the rounds to win, each player with its device and wins, the outcomes shown.</summary>
internal static class VersusState
{
    /// <summary>
    /// The writer must already be inside an open object, because a named object is only valid
    /// there; the writer is left in that same object.
    /// </summary>
    public static void Write(Utf8JsonWriter w, versus_round round)
    {
        var match = round.match;
        w.WriteStartObject("versus");
        w.WriteNumber("round", match.Round);
        w.WriteNumber("rounds_to_win", match.Setup.RoundsToWin);
        w.WriteNumber("size", match.Setup.Size);
        w.WriteBoolean("powerups", match.Setup.Powerups);
        w.WriteNumber("round_time", Math.Round(round.Elapsed, 3));
        w.WriteStartArray("players");
        foreach (var seat in round.Seats)
        {
            w.WriteStartObject();
            w.WriteNumber("number", seat.number);
            w.WriteString("who", VersusSetup.KindName(seat.kind));
            if (seat.device is { } device)
            {
                w.WriteString("device", device.Name);
            }
            else
            {
                w.WriteNull("device");
            }

            w.WriteNumber("wins", match.WinsOf(seat.number));
            // Existence is checked before the component is read. A seat that is gone, has no
            // Player or whose Player is dead gives false, since the pattern does not match null.
            w.WriteBoolean("alive", seat.Exists() && seat.GetComponent<Player>() is { dead: false });
            w.WriteEndObject();
        }

        w.WriteEndArray();
        // A missing value is written as null, not left out, so readers find the same keys before
        // and after a round is decided.
        if (round.Outcome is { } outcome)
        {
            w.WriteString("outcome", outcome);
        }
        else
        {
            w.WriteNull("outcome");
        }

        w.WriteStartArray("outcomes");
        foreach (var text in match.Outcomes)
        {
            w.WriteStringValue(text);
        }

        w.WriteEndArray();
        if (match.Winner is { } winner)
        {
            w.WriteNumber("winner", winner);
        }
        else
        {
            w.WriteNull("winner");
        }

        w.WriteEndObject();
    }
}
