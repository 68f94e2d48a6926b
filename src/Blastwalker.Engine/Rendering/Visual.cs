using System.Numerics;

namespace Blastwalker.Engine;

/// <summary>The primitive shapes the host knows how to draw.</summary>
public enum Shape
{
    Cube,
    Sphere,
    Cylinder,
    Cone,

    /// <summary>A flat square lying in the x-z plane, facing up.</summary>
    Tile,

    /// <summary>
    /// A sphere turned inside out: only its far half is drawn, so round a part it encloses a little larger it
    /// shows as a dark rim, the outline of a silhouette.
    /// </summary>
    SphereHull,
}

/// <summary>
/// What a surface is made of: an id the game gives each of its looks, which the host draws with its own pattern,
/// tinted by the visual's colour. The engine knows only <see cref="Plain"/>, the default.
/// </summary>
public readonly record struct Material(int Id)
{
    /// <summary>Smooth paint: the colour alone.</summary>
    public static readonly Material Plain = default;
}

/// <summary>
/// What the host draws for an object: a primitive of <see cref="Size"/> at the object's world placement,
/// shifted by <see cref="Offset"/>. Equal shapes are batched by the host. A static visual tells the scene's
/// observer whenever it changes, so the host can keep it in a cached mesh.
/// </summary>
public sealed class Visual : Component
{
    private Shape shape = Shape.Cube;
    private Vector3 size = Vector3.One;
    private Vector3 offset;
    private Color4 color = Color4.White;
    private Material material;
    private bool visible = true;
    private bool emissive;
    private bool isStatic;

    public Shape Shape { get => shape; set => Set(ref shape, value); }

    public Vector3 Size { get => size; set => Set(ref size, value); }

    public Vector3 Offset { get => offset; set => Set(ref offset, value); }

    public Color4 Color { get => color; set => Set(ref color, value); }

    public Material Material { get => material; set => Set(ref material, value); }

    /// <summary>Hidden visuals are not drawn; the observer hears of every change.</summary>
    public bool Visible
    {
        get => visible;
        set
        {
            if (visible != value)
            {
                visible = value;
                Tell(value ? SceneChange.Shown : SceneChange.Hidden);
            }
        }
    }

    /// <summary>Emissive shapes ignore the light (flames, glows).</summary>
    public bool Emissive { get => emissive; set => Set(ref emissive, value); }

    /// <summary>Never moves once placed: the host may keep it in a cached mesh.</summary>
    public bool Static
    {
        get => isStatic;
        set
        {
            if (isStatic != value)
            {
                isStatic = value;
                Tell(SceneChange.Changed);
            }
        }
    }

    /// <summary>Drawn this frame: alive, active, enabled and visible.</summary>
    public bool IsDrawn => visible && IsAlive && IsActiveAndEnabled;

    private void Tell(SceneChange change)
    {
        if (Object is not null)
        {
            Scene.Notify(this, change);
        }
    }

    private void Set<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value))
        {
            return;
        }

        field = value;
        // Moving visuals are read afresh every frame; only cached ones need telling.
        if (isStatic)
        {
            Tell(SceneChange.Changed);
        }
    }
}

/// <summary>
/// A point of light (a blast's flash, a glow): lights what is near it, fading to nothing at <see cref="Range"/>.
/// The host lights the few strongest near the view.
/// </summary>
public sealed class PointLight : Component
{
    public Color4 Color { get; set; } = new(1f, 0.7f, 0.3f);

    /// <summary>Distance in world units at which the light has faded out.</summary>
    public float Range { get; set; } = 3f;

    /// <summary>Brightness at the light's own place; 0 switches it off.</summary>
    public float Intensity { get; set; } = 1f;

    /// <summary>Offset from the object's world position.</summary>
    public Vector3 Offset { get; set; }
}
