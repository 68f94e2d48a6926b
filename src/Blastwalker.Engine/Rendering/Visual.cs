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
}

/// <summary>
/// What the host draws for an object: a primitive of <see cref="Size"/> at the object's world placement,
/// shifted by <see cref="Offset"/>. Equal shapes are batched by the host.
/// </summary>
public sealed class Visual : Component
{
    public Shape Shape { get; set; } = Shape.Cube;

    public Vector3 Size { get; set; } = Vector3.One;

    public Vector3 Offset { get; set; }

    public Color4 Color { get; set; } = Color4.White;

    public bool Visible { get; set; } = true;

    /// <summary>Emissive shapes ignore the light (flames, glows).</summary>
    public bool Emissive { get; set; }

    /// <summary>Never moves once placed: the host may keep it in a cached batch.</summary>
    public bool Static { get; set; }
}
