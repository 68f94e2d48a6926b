using System.Numerics;
using Blastwalker.Engine;
using Blastwalker.Game.Content;

namespace Blastwalker.Game;

/// <summary>One small heads-up panel per player, in the screen corner of its spawn corner: its name in its colour, then its stats.</summary>
internal static class VersusHud
{
    public const float Width = 330;
    public const float Height = 58;

    public static readonly string[] Captions = ["BOMBS", "POWER", "SPEED", "KICK"];

    public static void Build(Scene scene)
    {
        var canvas = Ui.Canvas(scene, "HUD", sortOrder: 10);
        var hud = canvas.AddComponent<versus_hud>();
        for (var p = 1; p <= Seats.Max; p++)
        {
            var corner = CornerOf(p);
            var offset = new Vector2(corner.X == 0 ? 12 : -12, corner.Y == 0 ? 10 : -10);
            var box = Ui.Image(canvas, "Player " + p, Palette.Hud, corner, corner, offset, new Vector2(Width, Height), corner: 12).Object;
            var name = Ui.Label(box, "Name", "P" + p, 30, versus_seat.TextColourOf(p), Ui.TopLeft, Ui.TopLeft, new Vector2(12, 14), new Vector2(50, 34));
            name.Outline = true;
            var values = new TextLabel[Captions.Length];
            for (var i = 0; i < Captions.Length; i++)
            {
                var x = 66 + i * 66;
                Ui.Label(box, Captions[i] + " Caption", Captions[i], 14, Palette.HudCaption, Ui.TopLeft, Ui.TopLeft, new Vector2(x, 8), new Vector2(64, 16));
                values[i] = Ui.Label(box, Captions[i] + " Value", "", 24, Palette.HudText, Ui.TopLeft, Ui.TopLeft, new Vector2(x, 26), new Vector2(64, 28));
            }

            hud.boxes.Add(box);
            hud.values.Add(values);
        }
    }

    /// <summary>Player 1 top left, 2 bottom right, 3 top right, 4 bottom left, as their corners of the arena.</summary>
    public static Vector2 CornerOf(int player) => player switch
    {
        1 => Ui.TopLeft,
        2 => Ui.BottomRight,
        3 => Ui.TopRight,
        _ => Ui.BottomLeft,
    };
}
