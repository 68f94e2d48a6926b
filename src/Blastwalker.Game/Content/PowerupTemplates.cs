using System.Numerics;
using Blastwalker.Engine;

namespace Blastwalker.Game.Content;

/// <summary>The power-up, its five models and the pop-up text.</summary>
internal static class PowerupTemplates
{
    public const float PopupLife = 1.2f;

    private static Template Model(string name, params (Shape Shape, Vector3 Size, Vector3 At, Color4 Color)[] parts) => new(name, o =>
    {
        foreach (var (shape, size, at, color) in parts)
        {
            var part = o.Scene.CreateObject("Part", o);
            part.LocalPosition = at;
            var v = part.AddComponent<Visual>();
            v.Shape = shape;
            v.Size = size;
            v.Color = color;
        }

        o.AddComponent<Animator>().DefaultClip = Animations.Spin;
    });

    public static readonly Template LifeModel = Model("PowerUpLife",
        (Shape.Sphere, new(0.26f, 0.26f, 0.26f), new(-0.1f, 0.05f, 0), new(0.95f, 0.2f, 0.3f)),
        (Shape.Sphere, new(0.26f, 0.26f, 0.26f), new(0.1f, 0.05f, 0), new(0.95f, 0.2f, 0.3f)),
        (Shape.Sphere, new(0.22f, 0.22f, 0.22f), new(0, -0.1f, 0), new(0.95f, 0.2f, 0.3f)));

    public static readonly Template BombModel = Model("PowerUpBomb",
        (Shape.Sphere, new(0.36f, 0.36f, 0.36f), new(0, 0, 0), Palette.BombBody),
        (Shape.Sphere, new(0.1f, 0.1f, 0.1f), new(0, 0.22f, 0), Palette.Spark));

    public static readonly Template SpeedModel = Model("PowerUpSpeed",
        (Shape.Cube, new(0.1f, 0.1f, 0.3f), new(0, 0, -0.1f), new(0.3f, 0.9f, 1f)),
        (Shape.Cone, new(0.28f, 0.28f, 0.28f), new(0, 0, 0.12f), new(0.3f, 0.9f, 1f)));

    public static readonly Template KickModel = Model("PowerUpKick",
        (Shape.Cube, new(0.16f, 0.3f, 0.16f), new(0, 0.05f, -0.05f), new(0.35f, 0.85f, 0.35f)),
        (Shape.Cube, new(0.18f, 0.12f, 0.3f), new(0, -0.12f, 0.03f), new(0.25f, 0.65f, 0.25f)));

    public static readonly Template PowerModel = Model("PowerUpPower",
        (Shape.Cone, new(0.3f, 0.42f, 0.3f), new(0, 0, 0), new(1f, 0.5f, 0.1f)),
        (Shape.Sphere, new(0.16f, 0.16f, 0.16f), new(0, -0.08f, 0), new(1f, 0.9f, 0.4f)));

    public static readonly Template PowerUp = new("PowerUp", o =>
    {
        var box = o.AddComponent<BoxCollider>();
        box.Size = new Vector3(0.7f, 1, 0.7f);
        box.IsTrigger = true;
        var glow = o.AddComponent<Visual>();
        glow.Shape = Shape.Cylinder;
        glow.Size = new Vector3(0.7f, 0.04f, 0.7f);
        glow.Offset = new Vector3(0, -0.46f, 0);
        glow.Color = new Color4(1f, 0.95f, 0.6f, 0.7f);
        glow.Emissive = true;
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
        animator.DefaultClip = Animations.Popup(PopupLife);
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
