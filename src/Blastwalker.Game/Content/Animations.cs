using System.Numerics;
using Blastwalker.Engine;

namespace Blastwalker.Game.Content;

/// <summary>The clips of the game's models and effects.</summary>
internal static class Animations
{
    private const float Tau = MathF.PI * 2f;

    /// <summary>Legs and arms swing, the body bobs.</summary>
    public static readonly AnimationClip Walk = new("Walk", 0.4f, loop: true, (model, t) =>
    {
        var phase = MathF.Sin(t / 0.4f * Tau);
        SetZ(model, "LegL", phase * 0.14f);
        SetZ(model, "LegR", -phase * 0.14f);
        SetZ(model, "ArmL", -phase * 0.10f);
        SetZ(model, "ArmR", phase * 0.10f);
        model.LocalPosition = new Vector3(0, MathF.Abs(phase) * 0.05f, 0);
    });

    /// <summary>Standing: a slow breath.</summary>
    public static readonly AnimationClip Idle = new("Idle", 2f, loop: true, (model, t) =>
    {
        SetZ(model, "LegL", 0);
        SetZ(model, "LegR", 0);
        SetZ(model, "ArmL", 0);
        SetZ(model, "ArmR", 0);
        model.LocalPosition = new Vector3(0, MathF.Sin(t / 2f * Tau) * 0.015f, 0);
    });

    /// <summary>A lit bomb swells and shrinks.</summary>
    public static readonly AnimationClip BombPulse = new("Pulse", 0.5f, loop: true, (o, t) =>
    {
        var s = 1f + 0.08f * MathF.Sin(t / 0.5f * Tau);
        if (o.FindChild("Shell") is { } shell)
        {
            shell.LocalScale = new Vector3(s, s, s);
        }
    });

    /// <summary>A power-up's model turns and bobs.</summary>
    public static readonly AnimationClip Spin = new("Spin", 2f, loop: true, (o, t) =>
    {
        o.LocalRotation = SceneObject.YawRotation(t * 180f);
        o.LocalPosition = o.LocalPosition with { Y = 0.05f + MathF.Sin(t / 2f * Tau) * 0.08f };
    });

    /// <summary>A blast flares up and burns down over its life.</summary>
    public static AnimationClip Blast(float life) => new("Blast", life, loop: false, (o, t) =>
    {
        var k = t / life;
        var s = k < 0.2f ? 0.55f + k / 0.2f * 0.45f : 1f - (k - 0.2f) / 0.8f * 0.45f;
        o.LocalScale = new Vector3(s, s, s);
        var alpha = k < 0.6f ? 1f : 1f - (k - 0.6f) / 0.4f;
        var n = 0;
        foreach (var c in o.Components)
        {
            if (c is Visual v)
            {
                v.Color = n++ == 0 ? Palette.Blast with { A = Palette.Blast.A * alpha } : Palette.BlastCore with { A = alpha };
            }
        }
    });

    /// <summary>A flash that swells and fades.</summary>
    public static AnimationClip Burst(float life, Color4 color) => new("Burst", life, loop: false, (o, t) =>
    {
        var k = t / life;
        var s = 0.3f + k * 1.1f;
        o.LocalScale = new Vector3(s, s, s);
        if (o.GetComponent<Visual>() is { } v)
        {
            v.Color = color with { A = color.A * (1f - k) };
        }
    });

    /// <summary>Chunks of a broken block fly apart and drop.</summary>
    public static AnimationClip Shatter(float life) => new("Shatter", life, loop: false, (o, t) =>
    {
        var k = t / life;
        for (var i = 0; i < o.Children.Count; i++)
        {
            var child = o.Children[i];
            var angle = (i + 0.5f) / o.Children.Count * Tau;
            var outward = new Vector3(MathF.Cos(angle), 0, MathF.Sin(angle)) * (0.15f + 1.3f * t);
            child.LocalPosition = outward + new Vector3(0, 2.2f * t - 6f * t * t, 0);
            var s = 1f - k * 0.7f;
            child.LocalScale = new Vector3(s, s, s);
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

        text.LocalPosition = new Vector3(0, 0.9f + 1.2f * k, 0);
        var alpha = k < 0.15f ? k / 0.15f : k > 0.65f ? 1f - (k - 0.65f) / 0.35f : 1f;
        if (text.GetComponent<TextLabel>() is { } label)
        {
            label.Color = new Color4(1f, 0.92f, 0.45f, MathF.Max(0f, alpha));
        }
    });

    private static void SetZ(SceneObject model, string child, float z)
    {
        if (model.FindChild(child) is { } part)
        {
            part.LocalPosition = part.LocalPosition with { Z = z };
        }
    }
}
