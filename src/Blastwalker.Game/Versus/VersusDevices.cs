using Blastwalker.Engine;

namespace Blastwalker.Game;

/// <summary>
/// Which device serves which player: keyboard left, keyboard right and each game-pad serve one player each. A
/// player takes one by pressing its bomb button on the set-up panel; a person left without one gets the first free
/// device in that order when the round begins.
/// </summary>
public static class VersusDevices
{
    /// <summary>Every device a match can use, in the order free ones are handed out.</summary>
    public static readonly SeatDevice[] All =
    [
        SeatDevice.KeyboardLeft,
        SeatDevice.KeyboardRight,
        SeatDevice.OfPad(0),
        SeatDevice.OfPad(1),
        SeatDevice.OfPad(2),
        SeatDevice.OfPad(3),
    ];

    /// <summary>The device of each player (index: player - 1): null for computer players.</summary>
    public static SeatDevice?[] Assign(VersusSetup setup, VersusMatch match, IDeviceState? devices)
    {
        var result = new SeatDevice?[Seats.Max];
        var taken = new HashSet<SeatDevice>();
        for (var p = 0; p < setup.Players; p++)
        {
            if (setup.Who[p] == PlayerKind.Human && match.Devices[p] is { } chosen && taken.Add(chosen))
            {
                result[p] = chosen;
            }
        }

        for (var p = 0; p < setup.Players; p++)
        {
            if (setup.Who[p] != PlayerKind.Human || result[p] is not null)
            {
                continue;
            }

            foreach (var d in All)
            {
                if (!taken.Contains(d))
                {
                    taken.Add(d);
                    result[p] = d;
                    break;
                }
            }
        }

        return result;
    }

    /// <summary>
    /// A device whose bomb button went down since the last call (<paramref name="bombDown"/> keeps each device's
    /// button from then, one entry per <see cref="All"/>) and that no player holds yet, if any: it goes to the first
    /// person without a device. Returns the player who took it. Presses are told apart by game frames, so a host
    /// that samples its devices once a drawn frame loses none and counts none twice.
    /// </summary>
    public static int? Join(IDeviceState devices, VersusSetup setup, SeatDevice?[] held, bool[] bombDown)
    {
        int? joined = null;
        for (var i = 0; i < All.Length; i++)
        {
            var d = All[i];
            var down = d.BombDown(devices);
            var pressed = down && !bombDown[i];
            bombDown[i] = down;
            if (joined is not null || !pressed || Array.IndexOf(held, d) >= 0)
            {
                continue;
            }

            for (var p = 0; p < setup.Players; p++)
            {
                if (setup.Who[p] == PlayerKind.Human && held[p] is null)
                {
                    held[p] = d;
                    joined = p + 1;
                    break;
                }
            }
        }

        return joined;
    }
}
