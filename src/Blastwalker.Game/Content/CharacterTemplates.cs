using System.Numerics;
using Blastwalker.Engine;

namespace Blastwalker.Game.Content;

/// <summary>The character and its bomb.</summary>
internal static class CharacterTemplates
{
    /// <summary>A little under half a cell, so a character fits a corridor and rounds pillar corners.</summary>
    public const float CharacterRadius = 0.42f;

    /// <summary>
    /// The model drawn larger than its parts' sizes: standing almost two cells tall and nearly a cell wide, it reads
    /// at once from the camera's height against the crates (its collider stays the small circle above).
    /// </summary>
    public const float ModelScale = 2.3f;

    /// <summary>Stops a released character within a few frames.</summary>
    public const float CharacterDrag = 20f;

    public static readonly Template Bomb = new("Bomb", o =>
    {
        var body = o.AddComponent<Rigidbody>();
        body.IsKinematic = true;
        body.Mass = 0.5f;
        body.Drag = 2.5f;
        var bomb = o.AddComponent<Bomb>();
        bomb.explosionTemplate = EffectTemplates.Blast;

        var shell = o.Scene.CreateObject("Shell", o);
        Part(shell, Shape.Sphere, new Vector3(0.72f, 0.72f, 0.72f), new Vector3(0, -0.14f, 0), Palette.BombBody, "Body").Material = GameMaterials.Metal;
        Part(shell, Shape.Cylinder, new Vector3(0.2f, 0.1f, 0.2f), new Vector3(0, 0.22f, 0), Palette.BombCap, "Cap").Material = GameMaterials.Metal;
        Part(shell, Shape.Cylinder, new Vector3(0.05f, 0.14f, 0.05f), new Vector3(0, 0.32f, 0), Palette.Fuse, "Fuse");
        var spark = Part(shell, Shape.Sphere, new Vector3(0.14f, 0.14f, 0.14f), new Vector3(0, 0.41f, 0), Palette.Spark, "Spark");
        spark.Material = GameMaterials.Glow;
        spark.Emissive = true;
        o.AddComponent<Animator>().DefaultClip = Animations.BombPulse;
        o.AddComponent<bomb_underfoot>();

        var collider = o.Scene.CreateObject(Names.Collider, o);
        collider.Tag = Tags.Bomb;
        var box = collider.AddComponent<BoxCollider>();
        box.Size = new Vector3(0.9f, 1, 0.9f);
        box.IsTrigger = true;
        collider.AddComponent<DisableTriggerOnPlayerExit>();
    });

    public static readonly Template Player = new("Player", o =>
    {
        o.AddComponent<Rigidbody>().Mass = 1f;
        o.AddComponent<CircleCollider>().Radius = CharacterRadius;

        // Ahead of the controllers, so that what they set this frame is not slowed.
        o.AddComponent<character_damping>().drag = CharacterDrag;
        o.AddComponent<Player>().Explosion = EffectTemplates.HitEffect;
        o.AddComponent<Player_Controller>().bombTemplate = Bomb;
        // Opponents hunt: a character within reach is as good a reason to bomb as a block.
        var ai = o.AddComponent<Ai_Controller>();
        ai.bombTemplate = Bomb;
        ai.drop_bomb_on_player = true;
        // The sharper kind beside it, off until a spawn point that asks for it turns it on.
        var sharp = o.AddComponent<Sharp_Controller>();
        sharp.bombTemplate = Bomb;
        sharp.Enabled = false;
        o.AddComponent<character_paint>();
        o.AddComponent<drop_pose>();
        o.AddComponent<character_death>().effect = EffectTemplates.DeathEffect;
        o.AddComponent<character_blink>();

        // A round body in the character's colour on short legs, a big head with eyes looking the way it faces
        // (+z), a cap and mitts; the feet stand on the floor (-0.5 in the world, under the model's scale).
        var model = o.Scene.CreateObject(Names.PlayerModel, o);
        model.LocalScale = new Vector3(ModelScale, ModelScale, ModelScale);
        Part(model, Shape.Cube, new Vector3(0.15f, 0.2f, 0.2f), new Vector3(-0.1f, -0.18f, 0), Palette.HumanTrim, "LegL");
        Part(model, Shape.Cube, new Vector3(0.15f, 0.2f, 0.2f), new Vector3(0.1f, -0.18f, 0), Palette.HumanTrim, "LegR");
        Part(model, Shape.Sphere, new Vector3(0.48f, 0.46f, 0.42f), new Vector3(0, 0.08f, 0), Palette.HumanBody, "Body");
        Part(model, Shape.Cylinder, new Vector3(0.44f, 0.07f, 0.39f), new Vector3(0, 0.02f, 0), Palette.HumanTrim, "Belt");
        Part(model, Shape.Sphere, new Vector3(0.42f, 0.4f, 0.4f), new Vector3(0, 0.44f, 0), Palette.Skin, "Head");

        // Dark rims round the body and the head, so the silhouette stands out against crates and floor alike.
        Part(model, Shape.SphereHull, new Vector3(0.48f, 0.46f, 0.42f) * 1.2f, new Vector3(0, 0.08f, 0), Palette.Outline, "BodyOutline");
        Part(model, Shape.SphereHull, new Vector3(0.42f, 0.4f, 0.4f) * 1.18f, new Vector3(0, 0.44f, 0), Palette.Outline, "HeadOutline");
        Part(model, Shape.SphereHull, new Vector3(0.37f, 0.2f, 0.37f) * 1.25f, new Vector3(0, 0.6f, -0.04f), Palette.Outline, "CapOutline");
        Part(model, Shape.Sphere, new Vector3(0.37f, 0.2f, 0.37f), new Vector3(0, 0.6f, -0.04f), Palette.HumanTrim, "Cap");
        Part(model, Shape.Sphere, new Vector3(0.1f, 0.12f, 0.05f), new Vector3(-0.075f, 0.48f, 0.18f), Palette.EyeWhite, "EyeL");
        Part(model, Shape.Sphere, new Vector3(0.1f, 0.12f, 0.05f), new Vector3(0.075f, 0.48f, 0.18f), Palette.EyeWhite, "EyeR");
        Part(model, Shape.Sphere, new Vector3(0.05f, 0.07f, 0.03f), new Vector3(-0.07f, 0.47f, 0.205f), Palette.Eye, "PupilL");
        Part(model, Shape.Sphere, new Vector3(0.05f, 0.07f, 0.03f), new Vector3(0.07f, 0.47f, 0.205f), Palette.Eye, "PupilR");
        Part(model, Shape.Sphere, new Vector3(0.13f, 0.13f, 0.13f), new Vector3(-0.28f, 0.06f, 0), Palette.Mitt, "ArmL");
        Part(model, Shape.Sphere, new Vector3(0.13f, 0.13f, 0.13f), new Vector3(0.28f, 0.06f, 0), Palette.Mitt, "ArmR");

        // The human's mark: a bright disc on the floor round its feet, shown for the human alone (see character_paint).
        var marker = Part(o, Shape.Cylinder, new Vector3(1.3f, 0.02f, 1.3f), new Vector3(0, -0.48f, 0), Palette.HumanMark, Names.HumanMarker);
        marker.Object.SetActive(false);
        var animator = model.AddComponent<Animator>();
        animator.AddClip(Names.Walking, Animations.Walk);
        animator.DefaultClip = Animations.Idle;
    })
    { Tag = Tags.Player };

    /// <summary>One primitive of a model: a child object at <paramref name="at"/> carrying its visual.</summary>
    private static Visual Part(SceneObject parent, Shape shape, Vector3 size, Vector3 at, Color4 color, string name = "Part") =>
        EffectTemplates.Piece(parent, name, shape, size, at, color, Material.Plain);

    public static void Register(Resources resources)
    {
        resources.Add(Player);
        resources.Add(Bomb);
    }
}
