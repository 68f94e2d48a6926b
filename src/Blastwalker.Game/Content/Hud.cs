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
            Stat(canvas, stats[i].Caption, stats[i].Tag, stats[i].Text, x, PowerupTemplates.ColorOf(stats[i].Kind));
        }

        return canvas;
    }

    private static void Counter(SceneObject canvas, string caption, string? tag, string text, float x, float width)
    {
        Ui.Label(canvas, caption + " Caption", caption, 15, Palette.HudCaption, Ui.TopLeft, Ui.TopLeft, new Vector2(x, 16), new Vector2(width, 18));
        Ui.Label(canvas, caption + " Value", text, 28, Palette.HudText, Ui.TopLeft, Ui.TopLeft, new Vector2(x, 34), new Vector2(width, 30), tag: tag).Outline = true;
    }

    /// <summary>A stat: a badge in the colour of its power-up's sign, the name beside it, the number outlined below.</summary>
    private static void Stat(SceneObject canvas, string caption, string tag, string text, float x, Color4 sign)
    {
        Ui.Image(canvas, caption + " Badge", sign, Ui.TopRight, Ui.TopLeft, new Vector2(x, 18), new Vector2(13, 13), corner: 6.5f);
        Ui.Label(canvas, caption + " Caption", caption, 15, Palette.HudCaption, Ui.TopRight, Ui.TopLeft, new Vector2(x + 18, 16), new Vector2(80, 18));
        Ui.Label(canvas, caption + " Value", text, 28, Palette.HudText, Ui.TopRight, Ui.TopLeft, new Vector2(x, 34), new Vector2(96, 30), tag: tag).Outline = true;
    }
}
