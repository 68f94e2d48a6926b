using System.Numerics;
using Blastwalker.Engine;
using Blastwalker.Game;

namespace Blastwalker.Desktop.Rendering;

/// <summary>What one instanced draw shares: the shape, the material, the colour and whether the light applies.</summary>
internal readonly record struct BatchKey(Shape Shape, Material Material, Color4 Color, bool Emissive)
{
    public bool Transparent => Color.A < 0.999f;

    public bool Glow => Material == GameMaterials.Glow;

    public bool Lit => !Emissive && !Glow;

    public static BatchKey Of(Visual v) => new(v.Shape, v.Material, v.Color, v.Emissive);
}

internal static class InstanceTransform
{
    /// <summary>
    /// The world transform of a visual in raylib's matrix layout (translation in the last column), and its
    /// bounding sphere (centre, radius) for culling.
    /// </summary>
    public static Matrix4x4 Of(Visual visual, out Vector4 bounds) => Of(visual, Placement.Of(visual.Object), out bounds);

    /// <summary>The same with the object at <paramref name="placement"/> (a moving visual drawn between two frames).</summary>
    public static Matrix4x4 Of(Visual visual, in Placement placement, out Vector4 bounds)
    {
        var rotation = placement.Rotation;
        var size = visual.Size * placement.Scale;
        // A zero axis would give zero normals; a tile is flat by its mesh, not by its scale.
        size = visual.Shape == Shape.Tile
            ? new Vector3(Guard(size.X), 1f, Guard(size.Z))
            : new Vector3(Guard(size.X), Guard(size.Y), Guard(size.Z));
        var position = placement.Position + Vector3.Transform(visual.Offset, rotation);
        var m = Matrix4x4.CreateScale(size) * Matrix4x4.CreateFromQuaternion(rotation)
            * Matrix4x4.CreateTranslation(position);
        var extent = visual.Shape == Shape.Tile ? new Vector3(size.X, 0, size.Z) : size;
        bounds = new Vector4(position, 0.5f * extent.Length());
        return Matrix4x4.Transpose(m);
    }

    private static float Guard(float v) => MathF.Abs(v) < 1e-4f ? (v < 0 ? -1e-4f : 1e-4f) : v;
}
