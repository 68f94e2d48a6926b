/*
 * Builds the collectable power-up, a model for each of its five kinds and the pop-up text as
 * templates, whose lambdas fill in the object they are given. Model is the shared recipe: it lays
 * a plate in the kind's colour and stands the listed parts over it as a sign. PowerUp itself draws
 * nothing; it passes the model templates to powerup_script. Register adds them all to the
 * resources. A new kind therefore needs a colour, a model, a slot in PowerUp and an entry in
 * Register.
 */
using System.Numerics;
using Blastwalker.Engine;

namespace Blastwalker.Game.Content;

/// <summary>
/// The power-up, its five models and the pop-up text. Each model is a square plate in its kind's colour (set
/// corner-on, unlike the round spawn discs) with a sign over it that faces the camera and sways: a heart, a
/// blue bomb with a plus, a double arrow, a boot, a flame.
/// </summary>
internal static class PowerupTemplates
{
    public const float PopupLife = 1.2f;

    /// <summary>Sparks that fly out where a power-up is collected.</summary>
    public const int PopupSparks = 8;

    /// <summary>The signs lean back towards the camera, which looks down on the arena steeply.</summary>
    public const float SignTilt = 1.1f;

    /// <summary>
    /// One shape of a sign, placed in the sign's own frame before tilt and scale apply. Roll is in
    /// radians about Z, so it turns a piece within the plane of the sign.
    /// </summary>
    private readonly record struct Part(Shape Shape, Vector3 Size, Vector3 At, Color4 Color, float Roll = 0f);

    /// <summary>The colour that tells each kind at a glance (sign and plate).</summary>
    public static Color4 ColorOf(POWERUPS kind) => kind switch
    {
        POWERUPS.LIFE => new(1.00f, 0.22f, 0.32f),
        POWERUPS.BOMB => new(0.30f, 0.58f, 1.00f),
        POWERUPS.SPEED => new(0.25f, 0.95f, 0.95f),
        POWERUPS.KICK => new(0.72f, 0.40f, 1.00f),
        _ => new(1.00f, 0.52f, 0.10f),
    };

    /// <summary>
    /// The parts carry their own colours, while kind colours only the plate, so the two agree only
    /// if the caller passes the same kind to both.
    /// </summary>
    private static Template Model(string name, POWERUPS kind, params Part[] parts) => new(name, o =>
    {
        var color = ColorOf(kind);
        var plate = o.Scene.CreateObject("Plate", o);
        plate.LocalRotation = SceneObject.YawRotation(45f);
        // The rim's top lies at -0.475 + 0.025 = -0.45 and the inner slab's at -0.46 + 0.03 =
        // -0.43. That 0.02 step keeps the coloured face visible above the rim instead of level
        // with it.
        Visual(plate, Shape.Cube, new Vector3(0.6f, 0.05f, 0.6f), new Vector3(0, -0.475f, 0), Palette.PlateRim);
        Visual(plate, Shape.Cube, new Vector3(0.48f, 0.06f, 0.48f), new Vector3(0, -0.46f, 0), color with
        {
            R = color.R * 0.55f,
            G = color.G * 0.55f,
            B = color.B * 0.55f,
        });

        // Tilt and scale sit on a child, which leaves the transform of Icon itself at rest and
        // free for movement that must not disturb the lean.
        var sign = o.Scene.CreateObject("Icon", o);
        var tilt = o.Scene.CreateObject("Tilt", sign);
        // 1.1 radians is about 63 degrees. The turn sends local -Z to roughly (0, 0.89, -0.45), up
        // and towards the camera, so details meant to be seen in front take a negative Z.
        tilt.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, SignTilt);
        tilt.LocalScale = new Vector3(1.35f, 1.35f, 1.35f);
        foreach (var p in parts)
        {
            var part = o.Scene.CreateObject("Part", tilt);
            part.LocalPosition = p.At;
            part.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, p.Roll);
            var v = part.AddComponent<Visual>();
            v.Shape = p.Shape;
            v.Size = p.Size;
            v.Color = p.Color;
        }

        o.AddComponent<Animator>().DefaultClip = Animations.Sway;
    });

    /// <summary>
    /// Adds a further Visual to the same object at each call, which is how the plate gets both rim
    /// and face without child objects.
    /// </summary>
    private static void Visual(SceneObject o, Shape shape, Vector3 size, Vector3 offset, Color4 color)
    {
        var v = o.AddComponent<Visual>();
        v.Shape = shape;
        v.Size = size;
        v.Offset = offset;
        v.Color = color;
    }

    /// <summary>
    /// Must stay above the models: static fields initialise in textual order, and a model declared
    /// earlier would copy the default colour instead of this one.
    /// </summary>
    private static readonly Color4 White = new(0.97f, 0.97f, 1f);

    /// <summary>
    /// Two overlapping spheres form the lobes of the heart, and the cone is rolled by half a turn
    /// so that its point faces down.
    /// </summary>
    public static readonly Template LifeModel = Model("PowerUpLife", POWERUPS.LIFE,
        new(Shape.Sphere, new(0.24f, 0.24f, 0.2f), new(-0.085f, 0.05f, 0), ColorOf(POWERUPS.LIFE)),
        new(Shape.Sphere, new(0.24f, 0.24f, 0.2f), new(0.085f, 0.05f, 0), ColorOf(POWERUPS.LIFE)),
        new(Shape.Cone, new(0.34f, 0.26f, 0.2f), new(0, -0.1f, 0), ColorOf(POWERUPS.LIFE), MathF.PI),
        new(Shape.Sphere, new(0.06f, 0.06f, 0.04f), new(-0.1f, 0.1f, -0.09f), White));

    public static readonly Template BombModel = Model("PowerUpBomb", POWERUPS.BOMB,
        new(Shape.Sphere, new(0.26f, 0.26f, 0.26f), new(-0.05f, -0.04f, 0), ColorOf(POWERUPS.BOMB)),
        new(Shape.Cylinder, new(0.08f, 0.07f, 0.08f), new(-0.05f, 0.12f, 0), White),
        new(Shape.Cube, new(0.2f, 0.06f, 0.06f), new(0.15f, 0.12f, 0), White),
        new(Shape.Cube, new(0.06f, 0.2f, 0.06f), new(0.15f, 0.12f, 0), White));

    /// <summary>
    /// Each pair of bars, rolled by 0.8 radians in opposite directions, meets at its +X end and
    /// forms an arrowhead pointing that way.
    /// </summary>
    public static readonly Template SpeedModel = Model("PowerUpSpeed", POWERUPS.SPEED,
        new(Shape.Cube, new(0.16f, 0.06f, 0.06f), new(-0.09f, 0.05f, 0), ColorOf(POWERUPS.SPEED), -0.8f),
        new(Shape.Cube, new(0.16f, 0.06f, 0.06f), new(-0.09f, -0.05f, 0), ColorOf(POWERUPS.SPEED), 0.8f),
        new(Shape.Cube, new(0.16f, 0.06f, 0.06f), new(0.06f, 0.05f, 0), ColorOf(POWERUPS.SPEED), -0.8f),
        new(Shape.Cube, new(0.16f, 0.06f, 0.06f), new(0.06f, -0.05f, 0), ColorOf(POWERUPS.SPEED), 0.8f),
        new(Shape.Cube, new(0.3f, 0.03f, 0.04f), new(-0.2f, 0f, 0.02f), White));

    public static readonly Template KickModel = Model("PowerUpKick", POWERUPS.KICK,
        new(Shape.Cube, new(0.13f, 0.22f, 0.12f), new(-0.05f, 0.06f, 0), ColorOf(POWERUPS.KICK)),
        new(Shape.Cube, new(0.26f, 0.1f, 0.13f), new(0.01f, -0.08f, 0), ColorOf(POWERUPS.KICK)),
        new(Shape.Cube, new(0.15f, 0.04f, 0.13f), new(-0.05f, 0.17f, 0), White),
        new(Shape.Sphere, new(0.1f, 0.1f, 0.1f), new(0.2f, -0.1f, 0), White));

    /// <summary>
    /// The yellow core is thinner than the flame but set forward: its front reaches -0.06 - 0.04 =
    /// -0.10, past the flame's -0.07, so it shows through.
    /// </summary>
    public static readonly Template PowerModel = Model("PowerUpPower", POWERUPS.POWER,
        new(Shape.Cone, new(0.28f, 0.38f, 0.14f), new(0, 0.02f, 0), ColorOf(POWERUPS.POWER)),
        new(Shape.Sphere, new(0.28f, 0.22f, 0.14f), new(0, -0.12f, 0), ColorOf(POWERUPS.POWER)),
        new(Shape.Cone, new(0.14f, 0.2f, 0.08f), new(0, -0.04f, -0.06f), new Color4(1f, 0.92f, 0.35f)),
        new(Shape.Sphere, new(0.14f, 0.11f, 0.08f), new(0, -0.12f, -0.06f), new Color4(1f, 0.92f, 0.35f)));

    public static readonly Template PowerUp = new("PowerUp", o =>
    {
        // A trigger reports contact without blocking, so characters can walk into the power-up.
        var box = o.AddComponent<BoxCollider>();
        box.Size = new Vector3(0.7f, 1, 0.7f);
        box.IsTrigger = true;
        var p = o.AddComponent<powerup_script>();
        p.life = LifeModel;
        p.bomb = BombModel;
        p.speed = SpeedModel;
        p.kick = KickModel;
        p.power = PowerModel;
    })
    { Tag = Tags.Powerup };

    public static readonly Template PopupTextParent = new("PopupTextParent", o =>
    {
        var animator = o.AddComponent<Animator>();
        // The clip takes its length from PopupLife, and FloatingText below receives this same
        // animator.
        animator.DefaultClip = Animations.Popup(PopupLife);
        for (var i = 0; i < PopupSparks; i++)
        {
            EffectTemplates.Piece(o, "Spark", Shape.Sphere, new Vector3(0.22f, 0.22f, 0.22f), Vector3.Zero, Palette.PopupText, GameMaterials.Glow);
        }

        var text = o.Scene.CreateObject("Text", o);
        var label = text.AddComponent<TextLabel>();
        label.Align = TextAlign.Center;
        label.Outline = true;
        o.AddComponent<FloatingText>().animator = animator;
    });

    public static void Register(Resources resources)
    {
        resources.Add(PowerUp);
        resources.Add(PopupTextParent);
        foreach (var model in new[] { LifeModel, BombModel, SpeedModel, KickModel, PowerModel })
        {
            resources.Add(model);
        }
    }
}
