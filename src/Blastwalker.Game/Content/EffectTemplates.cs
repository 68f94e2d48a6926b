using System.Numerics;
using Blastwalker.Engine;

namespace Blastwalker.Game.Content;

/// <summary>
/// Blasts and the short effects that remove themselves. Everything that moves or fades in them is a child object
/// with a visual and nothing else: the blast object's own collider and lifetime stay exactly as the rules set them.
/// </summary>
internal static class EffectTemplates
{
    /// <summary>How long a blast object burns (and hurts).</summary>
    public const float BlastLife = 0.5f;

    /// <summary>Kept well under a cell, so a blast touches nothing that stands still in a neighbouring cell.</summary>
    public const float BlastColliderSize = 0.5f;

    public const float BreakLife = 0.8f;
    public const float HitLife = 0.45f;
    public const float DeathLife = 0.9f;
    public const float ScorchLife = 3f;

    /// <summary>Planks and splinters a broken block falls apart into.</summary>
    public const int DebrisPieces = 7;

    /// <summary>Puffs a dying character bursts into.</summary>
    public const int DeathPuffs = 6;

    public static readonly Template Blast = new("Explosion", o =>
    {
        var body = o.AddComponent<Rigidbody>();
        body.IsKinematic = false;
        var box = o.AddComponent<BoxCollider>();
        box.Size = new Vector3(BlastColliderSize, 1, BlastColliderSize);
        box.IsTrigger = true;

        FlamePieces(o);
        var light = o.AddComponent<PointLight>();
        light.Color = Palette.BlastLight;
        light.Range = 3.2f;
        light.Intensity = 0f;
        light.Offset = new Vector3(0, 0.3f, 0);

        o.AddComponent<Animator>().DefaultClip = Animations.Fire(BlastLife);
        o.AddComponent<shake_on_start>().amount = 0.18f;
        o.AddComponent<leave_mark>().mark = Scorch;
        o.AddComponent<DestroySelf>().Delay = BlastLife;
    })
    { Tag = Tags.Explosion };

    /// <summary>A sooty mark a blast leaves on the floor, fading out a few seconds later.</summary>
    public static readonly Template Scorch = new("Scorch", o =>
    {
        // A wide faint layer, two burnt streaks along the blast's lines and a dark heart: a scorch with a soft,
        // uneven edge, never a ring that reads as a hole.
        Piece(o, "Soot", Shape.Cylinder, new Vector3(0.95f, 0.01f, 0.95f), new Vector3(0, -0.488f, 0), Palette.Soot, Material.Plain);
        Piece(o, "StreakX", Shape.Cube, new Vector3(0.95f, 0.01f, 0.3f), new Vector3(0, -0.486f, 0), Palette.Soot, Material.Plain);
        Piece(o, "StreakZ", Shape.Cube, new Vector3(0.3f, 0.01f, 0.95f), new Vector3(0, -0.485f, 0), Palette.Soot, Material.Plain);
        Piece(o, "Heart", Shape.Cylinder, new Vector3(0.5f, 0.01f, 0.5f), new Vector3(0, -0.484f, 0), Palette.SootHeart, Material.Plain);
        o.AddComponent<Animator>().DefaultClip = Animations.Scorch(ScorchLife);
        o.AddComponent<DestroySelf>().Delay = ScorchLife;
    });

    /// <summary>A red flash where a blast hurt a character.</summary>
    public static readonly Template HitEffect = new("HitEffect", o =>
    {
        Piece(o, "Flash", Shape.Sphere, Vector3.One, Vector3.Zero, Palette.Hit, GameMaterials.Glow);
        o.AddComponent<Animator>().DefaultClip = Animations.Burst(HitLife, Palette.Hit);
        o.AddComponent<DestroySelf>().Delay = HitLife;
    });

    /// <summary>A block falling apart: planks thrown out that drop, tumble and shrink away, and a puff of dust.</summary>
    public static readonly Template BreakEffect = new("BreakEffect", o =>
    {
        Piece(o, "Dust", Shape.Sphere, new Vector3(0.9f, 0.7f, 0.9f), new Vector3(0, -0.2f, 0), Palette.Dust, Material.Plain);
        for (var i = 0; i < DebrisPieces; i++)
        {
            // Long planks, short boards and a splinter or two, in the crate's wood and its darker inside.
            var size = (i % 3) switch
            {
                0 => new Vector3(0.46f, 0.09f, 0.15f),
                1 => new Vector3(0.28f, 0.09f, 0.17f),
                _ => new Vector3(0.13f, 0.11f, 0.13f),
            };
            Piece(o, "Debris", Shape.Cube, size, Vector3.Zero, i % 2 == 0 ? Palette.Crate : Palette.Splinter, GameMaterials.Wood);
        }

        o.AddComponent<Animator>().DefaultClip = Animations.Shatter(BreakLife);
        o.AddComponent<DestroySelf>().Delay = BreakLife;
    });

    /// <summary>
    /// A character going down: a stand-in of its body topples over, then bursts into puffs of its colour.
    /// <see cref="death_look"/> paints it; the character itself is gone or hidden by then.
    /// </summary>
    public static readonly Template DeathEffect = new("DeathEffect", o =>
    {
        var figure = o.Scene.CreateObject("Figure", o);
        figure.LocalScale = new Vector3(CharacterTemplates.ModelScale, CharacterTemplates.ModelScale, CharacterTemplates.ModelScale);
        // The character model's body, head and cap, where they stand on it.
        Piece(figure, "Body", Shape.Sphere, new Vector3(0.48f, 0.46f, 0.42f), new Vector3(0, 0.08f, 0), Palette.HumanBody, Material.Plain);
        Piece(figure, "Head", Shape.Sphere, new Vector3(0.42f, 0.4f, 0.4f), new Vector3(0, 0.44f, 0), Palette.Skin, Material.Plain);
        Piece(figure, "Cap", Shape.Sphere, new Vector3(0.37f, 0.2f, 0.37f), new Vector3(0, 0.6f, -0.04f), Palette.HumanTrim, Material.Plain);
        for (var i = 0; i < DeathPuffs; i++)
        {
            var puff = Piece(o, "Puff", Shape.Sphere, new Vector3(0.3f, 0.3f, 0.3f), Vector3.Zero, Palette.HumanTrim, Material.Plain);
            puff.Visible = false;
        }

        Piece(o, "Flash", Shape.Sphere, new Vector3(0.9f, 0.9f, 0.9f), Vector3.Zero, Palette.DeathFlash, GameMaterials.Glow).Visible = false;
        o.AddComponent<death_look>();
        o.AddComponent<Animator>().DefaultClip = Animations.Death(DeathLife);
        o.AddComponent<DestroySelf>().Delay = DeathLife;
    });

    /// <summary>
    /// The look of one blast cell: a glow on the floor; a ball of flame with a hotter ball and the white-hot core
    /// poking out of its top (towards the camera), and a tongue of flame licking up from it.
    /// </summary>
    public static void FlamePieces(SceneObject o)
    {
        Piece(o, "Glow", Shape.Cylinder, new Vector3(1.5f, 0.02f, 1.5f), new Vector3(0, -0.47f, 0), Palette.BlastGlow, GameMaterials.Glow);
        Piece(o, "Flame", Shape.Sphere, new Vector3(0.95f, 0.85f, 0.95f), new Vector3(0, -0.1f, 0), Palette.Blast, GameMaterials.Glow);
        Piece(o, "Puff", Shape.Sphere, new Vector3(0.66f, 0.6f, 0.66f), new Vector3(0, 0.06f, -0.06f), Palette.BlastHot, GameMaterials.Glow);
        Piece(o, "Core", Shape.Sphere, new Vector3(0.4f, 0.4f, 0.4f), new Vector3(0, 0.2f, -0.1f), Palette.BlastCore, GameMaterials.Glow);
        Piece(o, "Tongue", Shape.Cone, new Vector3(0.5f, 0.8f, 0.5f), new Vector3(0, 0.25f, 0), Palette.BlastTongue, GameMaterials.Glow);
    }

    /// <summary>A child object at <paramref name="at"/> carrying one visual and nothing else.</summary>
    public static Visual Piece(SceneObject parent, string name, Shape shape, Vector3 size, Vector3 at, Color4 color, Material material)
    {
        var piece = parent.Scene.CreateObject(name, parent);
        piece.LocalPosition = at;
        var v = piece.AddComponent<Visual>();
        v.Shape = shape;
        v.Size = size;
        v.Color = color;
        v.Material = material;
        v.Emissive = material == GameMaterials.Glow;
        return v;
    }

    public static void Register(Resources resources)
    {
        resources.Add(Blast);
        resources.Add(HitEffect);
        resources.Add(BreakEffect);
        resources.Add(DeathEffect);
        resources.Add(Scorch);
    }
}
