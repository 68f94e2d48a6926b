using System.Numerics;
using Blastwalker.Engine;
using Blastwalker.Game;

namespace Blastwalker.Desktop.Rendering;

/// <summary>
/// What one instanced draw shares: the shape, the material, whether it is see-through and whether the light
/// applies. Colours differ per instance (see <see cref="InstanceTransform.WithTint"/>): every character in a
/// colour of its own would otherwise be a dozen draws of one or two instances, and a draw costs the software
/// renderer more than its few hundred triangles.
/// </summary>
internal readonly record struct BatchKey(Shape Shape, Material Material, bool Transparent, bool Emissive, bool Coarse = false)
{
    /// <summary>Round parts below this radius (world units) are drawn with the coarse sphere.</summary>
    public const float SmallRadius = 0.35f;

    public bool Glow => Material == GameMaterials.Glow;

    public bool Lit => !Emissive && !Glow;

    /// <param name="radius">The visual's bounding radius this frame.</param>
    public static BatchKey Of(Visual v, float radius) =>
        new(v.Shape, v.Material, v.Color.A < 0.999f, v.Emissive, v.Shape == Shape.Sphere && radius < SmallRadius);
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

    /// <summary>
    /// The transform carrying a colour in its bottom row, unused by an affine transform: the world shader reads
    /// the colour from there and puts (0, 0, 0, 1) back before it places the vertex.
    /// </summary>
    public static Matrix4x4 WithTint(Matrix4x4 transform, Color4 color)
    {
        transform.M41 = color.R;
        transform.M42 = color.G;
        transform.M43 = color.B;
        transform.M44 = color.A;
        return transform;
    }

    private static float Guard(float v) => MathF.Abs(v) < 1e-4f ? (v < 0 ? -1e-4f : 1e-4f) : v;
}
