using System.Numerics;
using Blastwalker.Engine;

namespace Blastwalker.Game.Content;

/// <summary>
/// The clips of the game's models and effects. They pose child objects that carry only visuals (never an object
/// with a collider), so what they do is never felt by the rules.
/// </summary>
internal static class Animations
{
    private const float Tau = MathF.PI * 2f;

    /// <summary>Legs and arms swing, the body bobs.</summary>
    public static readonly AnimationClip Walk = new("Walk", 0.4f, loop: true, (model, t) =>
    {
        var phase = MathF.Sin(t / 0.4f * Tau);
        SetZ(model, "LegL", phase * 0.13f);
        SetZ(model, "LegR", -phase * 0.13f);
        SetZ(model, "ArmL", -phase * 0.11f);
        SetZ(model, "ArmR", phase * 0.11f);
        Place(model, new Vector3(0, MathF.Abs(phase) * 0.05f, 0));
        Turn(model, Quaternion.CreateFromAxisAngle(Vector3.UnitZ, phase * 0.07f));
    });

    /// <summary>Standing: a slow breath.</summary>
    public static readonly AnimationClip Idle = new("Idle", 2f, loop: true, (model, t) =>
    {
        SetZ(model, "LegL", 0);
        SetZ(model, "LegR", 0);
        SetZ(model, "ArmL", 0);
        SetZ(model, "ArmR", 0);
        Place(model, new Vector3(0, MathF.Sin(t / 2f * Tau) * 0.015f, 0));
        Turn(model, Quaternion.Identity);
    });

    /// <summary>A lit bomb swells and shrinks, faster as its fuse burns down; the spark flickers.</summary>
    public static readonly AnimationClip BombPulse = new("Pulse", 3f, loop: false, (o, t) =>
    {
        // The beat quickens from one every half second to four a second over the 3 s fuse.
        var phase = t * (2f + t);
        var s = 1f + 0.12f * MathF.Sin(phase * Tau);
        if (o.FindChild("Shell") is { } shell)
        {
            Size(shell, new Vector3(s, s, s));
            if (shell.FindChild("Spark") is { } spark)
            {
                var f = 0.9f + 0.7f * MathF.Abs(MathF.Sin(t * 23f));
                Size(spark, new Vector3(f, f, f));
            }
        }
    });

    /// <summary>A power-up's sign sways from side to side and bobs over its plate.</summary>
    public static readonly AnimationClip Sway = new("Sway", 2f, loop: true, (o, t) =>
    {
        if (o.FindChild("Icon") is { } icon)
        {
            Turn(icon, SceneObject.YawRotation(MathF.Sin(t / 2f * Tau) * 35f));
            Place(icon, new Vector3(0, 0.02f + MathF.Sin(t / 1f * Tau) * 0.06f, 0));
        }
    });

    /// <summary>
    /// A blast: a white-hot core that is gone in a blink, a ball of flame that swells at once and burns from yellow
    /// to deep red, then turns to smoke that rises and thins out; a hotter ball and a flickering tongue of flame,
    /// a glow on the floor, and a flash of light. The flames are light added to the picture, so their colours are
    /// weighted by alpha to add up to white only at the core; the smoke is drawn as matter, so it can darken.
    /// </summary>
    public static AnimationClip Fire(float life) => new("Blast", life, loop: false, (o, t) =>
    {
        var k = Math.Clamp(t / life, 0f, 1f);
        var seed = EffectNoise.At(o.Position, 1);
        var flicker = MathF.Sin(t * 41f + seed * Tau);
        var sway = new Vector2(EffectNoise.At(o.Position, 2) - 0.5f, EffectNoise.At(o.Position, 3) - 0.5f) * 0.16f;

        const float smokeFrom = 0.62f;
        var swell = k < 0.16f ? EaseOut(k / 0.16f) : 1f;
        var burn = Smooth((k - 0.3f) / 0.7f);
        var rise = 0.45f * k * k;
        var smoking = k >= smokeFrom;
        var flame = (0.45f + 0.8f * swell) * (1f - 0.2f * burn) * (1f + 0.05f * flicker);
        Color4 flameColor;
        if (smoking)
        {
            // Smoke swells a little as it rises and thins.
            var m = (k - smokeFrom) / (1f - smokeFrom);
            flame *= 1f + 0.25f * m;
            flameColor = Palette.Smoke with { A = Palette.Smoke.A * (1f - Smooth(m)) };
        }
        else
        {
            flameColor = k < 0.3f ? Color4.Lerp(Palette.BlastHot, Palette.Blast, k / 0.3f)
                : Color4.Lerp(Palette.Blast, Palette.BlastDeep, (k - 0.3f) / (smokeFrom - 0.3f));
        }

        Glowing(o, "Flame", !smoking);
        Pose(o, "Flame", new Vector3(flame), flameColor, new Vector3(0, -0.1f + rise, 0));

        var puff = (0.35f + 0.7f * swell) * (1f - 0.75f * burn) * (1f - 0.06f * flicker);
        var puffColor = Color4.Lerp(Palette.BlastHot, Palette.Blast, Smooth((k - 0.2f) / 0.4f));
        Pose(o, "Puff", new Vector3(puff), Faded(puffColor, k, from: 0.35f), new Vector3(sway.X, 0.16f + rise, -0.1f + sway.Y));

        var core = k < 0.06f ? 0.6f + k / 0.06f * 0.5f : 1.1f * (1f - Smooth((k - 0.06f) / 0.45f));
        Pose(o, "Core", new Vector3(core * (1f + 0.08f * flicker)), Palette.BlastCore, new Vector3(sway.X * 0.5f, 0.3f + rise, -0.16f));

        var lick = k < 0.12f ? EaseOut(k / 0.12f) : 1f - Smooth((k - 0.25f) / 0.4f);
        var tongue = new Vector3(0.9f + 0.12f * flicker, (0.75f + 0.35f * MathF.Sin(t * 29f + seed * 9f)) * lick, 0.9f - 0.1f * flicker);
        Pose(o, "Tongue", tongue, Palette.BlastTongue, new Vector3(-sway.X, 0.25f + 0.4f * k, 0));

        var glow = k < 0.05f ? k / 0.05f : 1f - Smooth((k - 0.05f) / 0.6f);
        Pose(o, "Glow", new Vector3(0.8f + 0.4f * k, 1f, 0.8f + 0.4f * k), Palette.BlastGlow with { A = Palette.BlastGlow.A * glow }, new Vector3(0, -0.47f, 0));

        if (o.GetComponent<PointLight>() is { } light)
        {
            light.Intensity = 0.9f * glow;
        }
    });

    /// <summary>Light (added to the picture, unlit) or matter (lit, drawn over what is behind it).</summary>
    private static void Glowing(SceneObject o, string child, bool glow)
    {
        if (o.FindChild(child)?.GetComponent<Visual>() is { } v)
        {
            v.Material = glow ? GameMaterials.Glow : Material.Plain;
            v.Emissive = glow;
        }
    }

    /// <summary>The colour thinning out from <paramref name="from"/> of the effect's life to nothing at its end.</summary>
    private static Color4 Faded(Color4 c, float k, float from) => c with { A = c.A * (1f - Smooth((k - from) / (1f - from))) };

    /// <summary>Soot on the floor: dark at once, thinning out over the last half of its life.</summary>
    public static AnimationClip Scorch(float life) => new("Scorch", life, loop: false, (o, t) =>
    {
        var k = Math.Clamp(t / life, 0f, 1f);
        var s = 0.85f + 0.15f * EffectNoise.At(o.Position, 4);
        var soot = Faded(Palette.Soot, k, from: 0.5f);
        var streak = 0.7f + 0.3f * EffectNoise.At(o.Position, 7);
        Pose(o, "Soot", new Vector3(s, 1f, s), soot, new Vector3(0, -0.488f, 0));
        Pose(o, "StreakX", new Vector3(streak, 1f, 1f), soot, new Vector3(0, -0.486f, 0));
        Pose(o, "StreakZ", new Vector3(1f, 1f, 1.7f - streak), soot, new Vector3(0, -0.485f, 0));
        Pose(o, "Heart", new Vector3(s, 1f, s), Faded(Palette.SootHeart, k, from: 0.5f), new Vector3(0, -0.484f, 0));
    });

    /// <summary>A flash that swells and fades.</summary>
    public static AnimationClip Burst(float life, Color4 color) => new("Burst", life, loop: false, (o, t) =>
    {
        var k = Math.Clamp(t / life, 0f, 1f);
        Pose(o, "Flash", new Vector3(0.3f + k * 1.1f), color with { A = color.A * (1f - k) }, Vector3.Zero);
    });

    /// <summary>
    /// A broken block: planks thrown up and out that fall under gravity, settle on the floor slowing down,
    /// tumble while in the air, then shrink away; a puff of dust swells and thins out.
    /// </summary>
    public static AnimationClip Shatter(float life) => new("Shatter", life, loop: false, (o, t) =>
    {
        const float gravity = 11f;
        var k = Math.Clamp(t / life, 0f, 1f);
        var origin = o.Position;
        var n = 0;
        foreach (var piece in o.Children)
        {
            if (piece.Name == "Dust")
            {
                Pose(o, "Dust", new Vector3(0.7f + 0.9f * EaseOut(k)), Palette.Dust with { A = Palette.Dust.A * (1f - k) }, new Vector3(0, -0.25f + 0.3f * k, 0));
                continue;
            }

            var i = n++;
            var angle = (i + 0.6f * EffectNoise.At(origin, 10 + i)) / EffectTemplates.DebrisPieces * Tau;
            var speed = 1.1f + 1.3f * EffectNoise.At(origin, 20 + i);
            var rise = 2.2f + 1.8f * EffectNoise.At(origin, 30 + i);
            var y0 = -0.3f + 0.5f * EffectNoise.At(origin, 40 + i);
            var floor = -0.45f;

            // Out and slowing (drag), up and falling; it comes to rest on the floor.
            var spread = speed * (1f - MathF.Exp(-2.5f * t)) / 2.5f;
            var y = y0 + rise * t - 0.5f * gravity * t * t;
            var landed = y <= floor && t > rise / gravity;
            var air = landed ? Landing(y0, rise, gravity, floor) : t;
            piece.LocalPosition = new Vector3(MathF.Cos(angle) * (0.15f + spread), landed ? floor : y, MathF.Sin(angle) * (0.15f + spread));
            var spin = (4f + 8f * EffectNoise.At(origin, 50 + i)) * air;
            piece.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.Normalize(new Vector3(MathF.Sin(angle), 0.4f, -MathF.Cos(angle))), spin)
                * SceneObject.YawRotation(angle * 57.3f);
            var s = 1f - Smooth((k - 0.6f) / 0.4f);
            piece.LocalScale = new Vector3(s, s, s);
        }
    });

    /// <summary>
    /// A character going down: its stand-in hops, topples backwards and sinks, then bursts into puffs of its colour
    /// with a flash.
    /// </summary>
    public static AnimationClip Death(float life) => new("Death", life, loop: false, (o, t) =>
    {
        var k = Math.Clamp(t / life, 0f, 1f);
        const float burstAt = 0.55f;
        if (o.FindChild("Figure") is { } figure)
        {
            var fall = Smooth(k / burstAt);
            var hop = MathF.Sin(MathF.Min(1f, k / 0.3f) * MathF.PI) * 0.25f;
            figure.LocalPosition = new Vector3(0, hop - 0.4f * fall, -0.15f * fall);
            figure.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -1.45f * fall);
            var s = CharacterTemplates.ModelScale * (k < burstAt ? 1f : MathF.Max(0f, 1f - (k - burstAt) / 0.08f));
            figure.LocalScale = new Vector3(s, s, s);
        }

        var b = Math.Clamp((k - burstAt) / (1f - burstAt), 0f, 1f);
        var n = 0;
        foreach (var puff in o.Children)
        {
            if (puff.Name != "Puff" || puff.GetComponent<Visual>() is not { } v)
            {
                continue;
            }

            var angle = (n++ + 0.5f) / EffectTemplates.DeathPuffs * Tau;
            v.Visible = k >= burstAt;
            var r = 0.15f + 0.75f * EaseOut(b);
            puff.LocalPosition = new Vector3(MathF.Cos(angle) * r, -0.2f + 0.5f * b - 0.4f * b * b, MathF.Sin(angle) * r);
            var s = 1.1f * (1f - b) + 0.1f;
            puff.LocalScale = new Vector3(s, s, s);
        }

        if (o.FindChild("Flash")?.GetComponent<Visual>() is { } flash)
        {
            flash.Visible = k >= burstAt && b < 0.6f;
            var s = 0.6f + 1.2f * b;
            flash.Object.LocalScale = new Vector3(s, s, s);
            flash.Color = Quantise(Palette.DeathFlash with { A = Palette.DeathFlash.A * (1f - b / 0.6f) });
        }
    });

    /// <summary>The pop-up text rises, shows, and fades away.</summary>
    public static AnimationClip Popup(float life) => new("Popup", life, loop: false, (o, t) =>
    {
        var k = t / life;
        var text = o.FindChild("Text");
        if (text is null)
        {
            return;
        }

        // Rises, shows, and fades in its last third.
        text.LocalPosition = new Vector3(0, 0.9f + 1.1f * EaseOut(k), 0);
        var alpha = k < 0.1f ? k / 0.1f : k > 0.7f ? 1f - (k - 0.7f) / 0.3f : 1f;
        var color = Palette.PopupText;
        if (text.GetComponent<TextLabel>() is { } label)
        {
            color = PopupColor(label.Text);
            label.Color = color with { A = Math.Clamp(alpha, 0f, 1f) };
        }

        // A ring of sparks in the same colour flies out from the pickup and is gone in under half a second.
        var b = Math.Clamp(t / 0.45f, 0f, 1f);
        var n = 0;
        foreach (var spark in o.Children)
        {
            if (spark.Name != "Spark" || spark.GetComponent<Visual>() is not { } v)
            {
                continue;
            }

            var angle = (n++ + 0.25f) / PowerupTemplates.PopupSparks * Tau;
            v.Visible = b < 1f;
            v.Color = Quantise(color with { A = 0.9f * (1f - b) });
            var r = 0.2f + 0.7f * EaseOut(b);
            spark.LocalPosition = new Vector3(MathF.Cos(angle) * r, -0.1f + 0.5f * b, MathF.Sin(angle) * r);
            var size = 1f - 0.6f * b;
            spark.LocalScale = new Vector3(size, size, size);
        }
    });

    // Listed once: the pop-up asks every frame it shows, and each listing of an enum's values is a new array.
    private static readonly POWERUPS[] PowerupKinds = Enum.GetValues<POWERUPS>();

    /// <summary>The pop-up of a pickup in a light tint of its power-up's colour, so text and sign match.</summary>
    private static Color4 PopupColor(string text)
    {
        foreach (var kind in PowerupKinds)
        {
            if (text == powerup_script.TextOf(kind))
            {
                return Color4.Lerp(PowerupTemplates.ColorOf(kind), Color4.White, 0.4f);
            }
        }

        return Palette.PopupText;
    }

    /// <summary>Places, sizes (by scale) and colours one child's visual; a piece too small or too faint is hidden.</summary>
    private static void Pose(SceneObject o, string child, Vector3 scale, Color4 color, Vector3 at)
    {
        if (o.FindChild(child) is not { } piece || piece.GetComponent<Visual>() is not { } v)
        {
            return;
        }

        var shown = scale.X > 0.02f && scale.Y > 0.02f && color.A > 0.02f;
        v.Visible = shown;
        if (!shown)
        {
            return;
        }

        Place(piece, at);
        Size(piece, scale);
        v.Color = Quantise(color);
    }

    /// <summary>Colours in steps of 1/32, so that effects of nearly the same age share the host's draw batches.</summary>
    private static Color4 Quantise(Color4 c) => new(Step(c.R), Step(c.G), Step(c.B), Step(c.A));

    private static float Step(float x) => MathF.Round(Math.Clamp(x, 0f, 1f) * 32f) / 32f;

    private static float Smooth(float x)
    {
        x = Math.Clamp(x, 0f, 1f);
        return x * x * (3f - 2f * x);
    }

    private static float EaseOut(float x)
    {
        x = Math.Clamp(x, 0f, 1f);
        return 1f - (1f - x) * (1f - x);
    }

    /// <summary>When a piece thrown up at <paramref name="rise"/> from <paramref name="y0"/> comes down to the floor.</summary>
    private static float Landing(float y0, float rise, float gravity, float floor) =>
        (rise + MathF.Sqrt(rise * rise + 2f * gravity * (y0 - floor))) / gravity;

    // A clip writes the same pose frame after frame (a standing character, soot before it fades): a write that
    // changes nothing is left out, as it would only wake the caches that watch the piece.
    private static void Place(SceneObject o, Vector3 at)
    {
        if (o.LocalPosition != at)
        {
            o.LocalPosition = at;
        }
    }

    private static void Size(SceneObject o, Vector3 scale)
    {
        if (o.LocalScale != scale)
        {
            o.LocalScale = scale;
        }
    }

    private static void Turn(SceneObject o, Quaternion rotation)
    {
        if (o.LocalRotation != rotation)
        {
            o.LocalRotation = rotation;
        }
    }

    private static void SetZ(SceneObject model, string child, float z)
    {
        if (model.FindChild(child) is { } part)
        {
            Place(part, part.LocalPosition with { Z = z });
        }
    }
}
