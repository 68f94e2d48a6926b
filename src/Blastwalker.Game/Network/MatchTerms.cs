using Blastwalker.Engine;

namespace Blastwalker.Game;

/// <summary>
/// What the host of a networked versus match fixes for every machine: the seed and the set-up (players, who plays
/// each, the arena, the rounds to win, power-ups), in the few bytes the start of a match carries. Reading checks
/// every value against what the set-up panel offers, so a host cannot make a joiner build anything else.
/// </summary>
public static class MatchTerms
{
    public static byte[] Write(int seed, VersusSetup setup)
    {
        var bytes = new byte[4 + 4 + Seats.Max];
        BitConverter.TryWriteBytes(bytes, seed);
        if (!BitConverter.IsLittleEndian)
        {
            Array.Reverse(bytes, 0, 4);
        }

        bytes[4] = (byte)setup.Players;
        bytes[5] = (byte)setup.Size;
        bytes[6] = (byte)setup.RoundsToWin;
        bytes[7] = setup.Powerups ? (byte)1 : (byte)0;
        for (var i = 0; i < Seats.Max; i++)
        {
            bytes[8 + i] = (byte)setup.Who[i];
        }

        return bytes;
    }

    /// <summary>The seed and set-up, or null when the bytes are not terms this game would make.</summary>
    public static (int Seed, VersusSetup Setup)? Read(byte[] bytes)
    {
        if (bytes.Length != 4 + 4 + Seats.Max)
        {
            return null;
        }

        var seed = bytes[0] | (bytes[1] << 8) | (bytes[2] << 16) | (bytes[3] << 24);
        var who = new PlayerKind[Seats.Max];
        for (var i = 0; i < Seats.Max; i++)
        {
            who[i] = (PlayerKind)bytes[8 + i];
            if (!Enum.IsDefined(who[i]) || !VersusOpponents.Offered(who[i]))
            {
                return null;
            }
        }

        var setup = new VersusSetup { Players = bytes[4], Size = bytes[5], RoundsToWin = bytes[6], Powerups = bytes[7] == 1, Who = who };
        if (setup.Players is < 2 or > Seats.Max || Array.IndexOf(VersusSetup.Sizes, setup.Size) < 0
            || Array.IndexOf(VersusSetup.RoundChoices, setup.RoundsToWin) < 0 || bytes[7] > 1)
        {
            return null;
        }

        return (seed, setup);
    }
}
