using System.Numerics;
using Blastwalker.Engine;

namespace Blastwalker.Game.Content;

/// <summary>Blasts and the short effects that remove themselves.</summary>
internal static class EffectTemplates
{
    /// <summary>How long a blast object burns (and hurts).</summary>
    public const float BlastLife = 0.5f;

    /// <summary>Kept well under a cell, so a blast touches nothing that stands still in a neighbouring cell.</summary>
    public const float BlastColliderSize = 0.5f;

    public static readonly Template Blast = new("Explosion", o =>
    {
        var body = o.AddComponent<Rigidbody>();
        body.IsKinematic = false;
        var box = o.AddComponent<BoxCollider>();
        box.Size = new Vector3(BlastColliderSize, 1, BlastColliderSize);
        box.IsTrigger = true;
        var flame = o.AddComponent<Visual>();
        flame.Size = new Vector3(0.96f, 0.8f, 0.96f);
        flame.Color = Palette.Blast;
        flame.Emissive = true;
        var core = o.AddComponent<Visual>();
        core.Shape = Shape.Sphere;
        core.Size = new Vector3(0.62f, 0.62f, 0.62f);
        core.Color = Palette.BlastCore;
        core.Emissive = true;
        o.AddComponent<Animator>().DefaultClip = Animations.Blast(BlastLife);
        o.AddComponent<DestroySelf>().Delay = BlastLife;
    })
    { Tag = Tags.Explosion };

    public static readonly Template HitEffect = new("HitEffect", o =>
    {
        var v = o.AddComponent<Visual>();
        v.Shape = Shape.Sphere;
        v.Color = new Color4(1f, 0.35f, 0.35f, 0.85f);
        v.Emissive = true;
        o.AddComponent<Animator>().DefaultClip = Animations.Burst(0.45f, v.Color);
        o.AddComponent<DestroySelf>().Delay = 0.45f;
    });

    public static readonly Template BreakEffect = new("BreakEffect", o =>
    {
        for (var i = 0; i < 5; i++)
        {
            var chunk = o.Scene.CreateObject("Chunk", o);
            var v = chunk.AddComponent<Visual>();
            v.Size = new Vector3(0.28f, 0.28f, 0.28f);
            v.Color = i % 2 == 0 ? Palette.Block : Palette.BlockBand;
        }

        o.AddComponent<Animator>().DefaultClip = Animations.Shatter(0.5f);
        o.AddComponent<DestroySelf>().Delay = 0.5f;
    });

    public static void Register(Resources resources)
    {
        resources.Add(Blast);
        resources.Add(HitEffect);
        resources.Add(BreakEffect);
    }
}
