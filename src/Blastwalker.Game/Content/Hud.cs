using System.Numerics;
using Blastwalker.Engine;

namespace Blastwalker.Game.Content;

/// <summary>The heads-up display: level and enemy counters on the left, the human's stats on the right.</summary>
internal static class Hud
{
    public static SceneObject Build(Scene scene)
    {
        var canvas = Ui.Canvas(scene, "HUD", sortOrder: 10);
        // The level's box takes the widest level there is, eleven characters ("-2147483648"), clear of the enemies.
        Ui.Image(canvas, "Bar", Palette.Hud, Ui.TopLeft, Ui.TopLeft, new Vector2(12, 10), new Vector2(446, 58), corner: 12);
        Counter(canvas, "LEVEL", Tags.Level, "0", 28, 190);
        Counter(canvas, "ENEMIES", Tags.Enemies, "0", 228, 90);

        // The opponents the level plays with: the spawn points read the same setting as the level starts.
        Counter(canvas, "OPPONENTS", null, OpponentKinds.Caption(OpponentKinds.FromSettings(scene.Runtime.Settings)), 328, 120);

        Ui.Image(canvas, "Stats Bar", Palette.Hud, Ui.TopRight, Ui.TopRight, new Vector2(-12, 10), new Vector2(520, 58), corner: 12);
        (string Caption, string Tag, string Text, POWERUPS Kind)[] stats =
        {
            ("LIVES", Tags.Life, "1", POWERUPS.LIFE),
            ("BOMBS", Tags.Bomb, "2", POWERUPS.BOMB),
            ("POWER", Tags.Power, "2", POWERUPS.POWER),
            ("SPEED", Tags.Speed, "5", POWERUPS.SPEED),
            ("KICK", Tags.Kick, "0", POWERUPS.KICK),
        };
        for (var i = 0; i < stats.Length; i++)
        {
            var x = -520 - 12 + 16 + i * 102;
            Stat(canvas, stats[i].Caption, stats[i].Tag, stats[i].Text, x, stats[i].Kind);
        }

        return canvas;
    }

    private static void Counter(SceneObject canvas, string caption, string? tag, string text, float x, float width)
    {
        Ui.Label(canvas, caption + " Caption", caption, 15, Palette.HudCaption, Ui.TopLeft, Ui.TopLeft, new Vector2(x, 16), new Vector2(width, 18));
        Ui.Label(canvas, caption + " Value", text, 28, Palette.HudText, Ui.TopLeft, Ui.TopLeft, new Vector2(x, 34), new Vector2(width, 30), tag: tag).Outline = true;
    }

    /// <summary>A stat: a small icon shaped like its power-up's sign, the name beside it, the number outlined below.</summary>
    private static void Stat(SceneObject canvas, string caption, string tag, string text, float x, POWERUPS kind)
    {
        var sign = PowerupTemplates.ColorOf(kind);
        foreach (var (at, size, corner, role) in IconParts(kind))
        {
            var color = role switch { 'w' => Palette.HudText, 'y' => Palette.Spark, _ => sign };
            Ui.Image(canvas, caption + " Icon", color, Ui.TopRight, Ui.TopLeft, new Vector2(x, 14) + at, size, corner);
        }

        Ui.Label(canvas, caption + " Caption", caption, 15, Palette.HudCaption, Ui.TopRight, Ui.TopLeft, new Vector2(x + 20, 16), new Vector2(80, 18));
        Ui.Label(canvas, caption + " Value", text, 28, Palette.HudText, Ui.TopRight, Ui.TopLeft, new Vector2(x, 34), new Vector2(96, 30), tag: tag).Outline = true;
    }

    /// <summary>
    /// The pieces of a stat's icon in a box of about 16 x 18 pixels, drawn like the sign its power-up floats:
    /// each a rounded box (place, size, corner radius) in the sign's colour ('s'), white ('w') or the spark's ('y').
    /// </summary>
    private static (Vector2 At, Vector2 Size, float Corner, char Role)[] IconParts(POWERUPS kind) => kind switch
    {
        // A heart: two round lobes over a tapering point.
        POWERUPS.LIFE =>
        [
            (new(0, 2), new(9, 9), 4.5f, 's'), (new(7, 2), new(9, 9), 4.5f, 's'),
            (new(2, 7), new(12, 6), 3f, 's'), (new(5, 11), new(6, 5), 2.5f, 's'), (new(2, 4), new(3, 3), 1.5f, 'w'),
        ],
        // A bomb: a round shell, a white fuse and cross-shaped spark.
        POWERUPS.BOMB =>
        [
            (new(0, 5), new(12, 12), 6f, 's'), (new(4, 2), new(4, 4), 1f, 'w'),
            (new(9, 2), new(7, 2), 1f, 'w'), (new(11.5f, -0.5f), new(2, 7), 1f, 'w'),
        ],
        // Speed: lines streaming back from a point, as the sign's chevrons and white streak run.
        POWERUPS.SPEED =>
        [
            (new(4, 3), new(12, 3), 1.5f, 's'), (new(0, 8), new(16, 3), 1.5f, 's'), (new(4, 13), new(12, 3), 1.5f, 's'),
        ],
        // A kicking boot: the shaft, the foot forward, the white toe.
        POWERUPS.KICK =>
        [
            (new(2, 1), new(7, 11), 2f, 's'), (new(2, 9), new(14, 6), 3f, 's'), (new(2, 15), new(14, 2), 1f, 'w'),
        ],
        // A flame: a round foot with a tongue above it and a bright core.
        _ =>
        [
            (new(2, 7), new(12, 10), 5f, 's'), (new(5, 1), new(6, 10), 3f, 's'), (new(8, 0), new(3, 5), 1.5f, 's'),
            (new(5.5f, 10), new(5, 6), 2.5f, 'y'),
        ],
    };
}
