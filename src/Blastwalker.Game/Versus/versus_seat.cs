using Blastwalker.Engine;
using Blastwalker.Game.Content;

namespace Blastwalker.Game;

/// <summary>Marks a versus character with its player number, who plays it and the device a person plays it on.</summary>
public sealed class versus_seat : Component
{
    public int number;
    public PlayerKind kind;
    public SeatDevice? device;

    /// <summary>Body and trim of each player: white and blue, red, green, yellow, far apart on any screen.</summary>
    public static (Color4 Body, Color4 Trim) ColoursOf(int player) => player switch
    {
        1 => (Palette.HumanBody, Palette.HumanTrim),
        2 => Palette.Opponents[0],
        3 => Palette.Opponents[2],
        _ => Palette.Opponents[3],
    };

    /// <summary>The colour the interface writes the player's name in: the trim for player 1, the body for the others.</summary>
    public static Color4 TextColourOf(int player) => player == 1 ? new Color4(0.45f, 0.68f, 1f) : ColoursOf(player).Body;
}
