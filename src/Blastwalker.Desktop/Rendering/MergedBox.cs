using System.Numerics;
using Blastwalker.Engine;
using Raylib_cs;

namespace Blastwalker.Desktop.Rendering;

/// <summary>
/// A static cube or tile that lines up with the world's axes, as a box in world space: the form in which
/// static visuals go into the chunk meshes. A tile is a box of no thickness along the axis it faces. What
/// the box was made from is kept, so that a visual changed after all is noticed.
/// </summary>
internal sealed class MergedBox
{
    private const float AxisTolerance = 1e-4f;

    private readonly int placementVersion;
    private readonly Color4 sourceColor;
    private readonly Shape shape;
    private readonly Vector3 size;
    private readonly Vector3 offset;

    private MergedBox(Visual visual, Vector3 min, Vector3 max, FaceDirection? tileFacing)
    {
        Visual = visual;
        Min = min;
        Max = max;
        TileFacing = tileFacing;
        Color = Colors.ToRaylib(visual.Color);
        placementVersion = visual.Object.PlacementVersion;
        sourceColor = visual.Color;
        shape = visual.Shape;
        size = visual.Size;
        offset = visual.Offset;
    }

    public Visual Visual { get; }

    public Vector3 Min { get; }

    public Vector3 Max { get; }

    /// <summary>The direction a tile faces; null for a cube.</summary>
    public FaceDirection? TileFacing { get; }

    public bool IsCube => TileFacing is null;

    public Color Color { get; }

    /// <summary>Whether the box was shown when its chunk was last built.</summary>
    public bool Shown { get; set; }

    /// <summary>Index of the chunk the box belongs to.</summary>
    public int Chunk { get; set; }

    public bool IsShownNow => Visual.Visible && Visual.IsAlive && Visual.IsActiveAndEnabled;

    /// <summary>The visual moved, or no longer looks like what the box was built from.</summary>
    public bool Changed
    {
        get
        {
            var v = Visual;
            return v.Object.PlacementVersion != placementVersion || !v.Static || v.Emissive || v.Shape != shape
                || v.Color != sourceColor || v.Size != size || v.Offset != offset;
        }
    }

    /// <summary>
    /// The box of a static, opaque, lit cube or tile whose rotation keeps the axes and whose size is
    /// positive; null for anything else (it is drawn as an instance).
    /// </summary>
    public static MergedBox? TryCreate(Visual visual)
    {
        if (!visual.Static || visual.Emissive || !visual.IsAlive || visual.Shape is not (Shape.Cube or Shape.Tile)
            || BatchKey.Of(visual).Transparent)
        {
            return null;
        }

        var o = visual.Object;
        var rotation = Matrix4x4.CreateFromQuaternion(o.Rotation);
        if (!KeepsAxes(rotation))
        {
            return null;
        }

        var tile = visual.Shape == Shape.Tile;
        var extent = visual.Size * o.LossyScale;
        if (!(extent.X > 0 && extent.Z > 0 && (tile || extent.Y > 0)))
        {
            return null;
        }

        // The same place as the instance transform; a tile is flat by its mesh, not by its size.
        var centre = o.Position + Vector3.Transform(visual.Offset, o.Rotation);
        var half = 0.5f * (tile ? extent with { Y = 0 } : extent);
        var turned = new Vector3(
            MathF.Abs(rotation.M11) * half.X + MathF.Abs(rotation.M21) * half.Y + MathF.Abs(rotation.M31) * half.Z,
            MathF.Abs(rotation.M12) * half.X + MathF.Abs(rotation.M22) * half.Y + MathF.Abs(rotation.M32) * half.Z,
            MathF.Abs(rotation.M13) * half.X + MathF.Abs(rotation.M23) * half.Y + MathF.Abs(rotation.M33) * half.Z);
        FaceDirection? facing = null;
        if (tile)
        {
            // The tile's up axis, turned: the second row of the rotation.
            var up = new Vector3(rotation.M21, rotation.M22, rotation.M23);
            var axis = MathF.Abs(up.X) > 0.5f ? 0 : MathF.Abs(up.Y) > 0.5f ? 1 : 2;
            facing = FaceDirections.Of(axis, Component(up, axis) > 0);
        }

        return new MergedBox(visual, centre - turned, centre + turned, facing);
    }

    public static float Component(Vector3 v, int axis) => axis switch
    {
        0 => v.X,
        1 => v.Y,
        _ => v.Z,
    };

    private static bool KeepsAxes(Matrix4x4 m)
    {
        Span<float> row = stackalloc float[3];
        for (var r = 0; r < 3; r++)
        {
            row[0] = r == 0 ? m.M11 : r == 1 ? m.M21 : m.M31;
            row[1] = r == 0 ? m.M12 : r == 1 ? m.M22 : m.M32;
            row[2] = r == 0 ? m.M13 : r == 1 ? m.M23 : m.M33;
            var ones = 0;
            foreach (var e in row)
            {
                var a = MathF.Abs(e);
                if (MathF.Abs(a - 1f) < AxisTolerance)
                {
                    ones++;
                }
                else if (a > AxisTolerance)
                {
                    return false;
                }
            }

            if (ones != 1)
            {
                return false;
            }
        }

        return true;
    }
}
