using System.Numerics;

namespace Blastwalker.Desktop.Rendering;

/// <summary>
/// The merged boxes by ground cell, to find quickly which boxes touch a face or another box. Boxes wider
/// than a few cells (the ground under the arena) are kept apart and always looked at.
/// </summary>
internal sealed class OcclusionGrid
{
    /// <summary>How far apart two surfaces may be and still count as touching.</summary>
    public const float Touch = 1e-3f;

    private const int MaxCellsAcross = 16;
    private const float FarOut = 1e6f;

    private readonly Dictionary<long, List<MergedBox>> cells = new();
    private readonly List<MergedBox> large = new();

    public OcclusionGrid(IEnumerable<MergedBox> boxes)
    {
        foreach (var box in boxes)
        {
            if (IsLarge(box.Min, box.Max))
            {
                large.Add(box);
                continue;
            }

            var (x0, z0, x1, z1) = CellsOf(box.Min, box.Max);
            for (var x = x0; x <= x1; x++)
            {
                for (var z = z0; z <= z1; z++)
                {
                    var key = Key(x, z);
                    if (!cells.TryGetValue(key, out var list))
                    {
                        cells[key] = list = new List<MergedBox>();
                    }

                    list.Add(box);
                }
            }
        }
    }

    /// <summary>
    /// Whether a shown cube covers the whole face and reaches beyond it on its outer side, so that every line
    /// of sight to the face passes through the cube. Only cubes hide: a tile has no inside. A box that only
    /// shares the face's plane (the same box twice) hides nothing, so duplicates stay drawn.
    /// </summary>
    public bool Hides(FaceDirection direction, float plane, Vector3 faceMin, Vector3 faceMax, MergedBox owner)
    {
        var axis = direction.Axis();
        var positive = direction.IsPositive();
        if (IsLarge(faceMin, faceMax))
        {
            // Only a box at least as large can cover it.
            return AnyHides(large, axis, positive, plane, faceMin, faceMax, owner);
        }

        var (x0, z0, x1, z1) = CellsOf(faceMin, faceMax);
        for (var x = x0; x <= x1; x++)
        {
            for (var z = z0; z <= z1; z++)
            {
                if (cells.TryGetValue(Key(x, z), out var list) && AnyHides(list, axis, positive, plane, faceMin, faceMax, owner))
                {
                    return true;
                }
            }
        }

        return AnyHides(large, axis, positive, plane, faceMin, faceMax, owner);
    }

    /// <summary>Every box that touches or overlaps <paramref name="box"/>, itself included (some more than once).</summary>
    public void Touching(MergedBox box, List<MergedBox> into)
    {
        if (IsLarge(box.Min, box.Max))
        {
            foreach (var list in cells.Values)
            {
                AddTouching(list, box, into);
            }

            AddTouching(large, box, into);
            return;
        }

        var (x0, z0, x1, z1) = CellsOf(box.Min, box.Max);
        for (var x = x0; x <= x1; x++)
        {
            for (var z = z0; z <= z1; z++)
            {
                if (cells.TryGetValue(Key(x, z), out var list))
                {
                    AddTouching(list, box, into);
                }
            }
        }

        AddTouching(large, box, into);
    }

    private static void AddTouching(List<MergedBox> list, MergedBox box, List<MergedBox> into)
    {
        foreach (var other in list)
        {
            if (Overlaps(box.Min, box.Max, other.Min, other.Max))
            {
                into.Add(other);
            }
        }
    }

    private static bool Overlaps(Vector3 aMin, Vector3 aMax, Vector3 bMin, Vector3 bMax) =>
        aMin.X <= bMax.X + Touch && bMin.X <= aMax.X + Touch
        && aMin.Y <= bMax.Y + Touch && bMin.Y <= aMax.Y + Touch
        && aMin.Z <= bMax.Z + Touch && bMin.Z <= aMax.Z + Touch;

    private static bool AnyHides(List<MergedBox> list, int axis, bool positive, float plane, Vector3 faceMin, Vector3 faceMax, MergedBox owner)
    {
        foreach (var c in list)
        {
            if (ReferenceEquals(c, owner) || !c.IsCube || !c.Shown)
            {
                continue;
            }

            var lo = MergedBox.Component(c.Min, axis);
            var hi = MergedBox.Component(c.Max, axis);
            var reaches = positive
                ? lo <= plane + Touch && hi > plane + Touch
                : hi >= plane - Touch && lo < plane - Touch;
            if (reaches && Covers(c, axis, faceMin, faceMax))
            {
                return true;
            }
        }

        return false;
    }

    private static bool Covers(MergedBox c, int skipAxis, Vector3 faceMin, Vector3 faceMax)
    {
        for (var a = 0; a < 3; a++)
        {
            if (a != skipAxis
                && (MergedBox.Component(c.Min, a) > MergedBox.Component(faceMin, a) + Touch
                    || MergedBox.Component(c.Max, a) < MergedBox.Component(faceMax, a) - Touch))
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>Too wide for the cells, or too far out for them (their keys are whole numbers of cells).</summary>
    private static bool IsLarge(Vector3 min, Vector3 max) =>
        !(max.X - min.X < MaxCellsAcross && max.Z - min.Z < MaxCellsAcross
            && MathF.Abs(min.X) < FarOut && MathF.Abs(max.X) < FarOut && MathF.Abs(min.Z) < FarOut && MathF.Abs(max.Z) < FarOut);

    private static (int X0, int Z0, int X1, int Z1) CellsOf(Vector3 min, Vector3 max) => (
        (int)MathF.Floor(min.X - Touch), (int)MathF.Floor(min.Z - Touch),
        (int)MathF.Floor(max.X + Touch), (int)MathF.Floor(max.Z + Touch));

    private static long Key(int x, int z) => ((long)x << 32) ^ (uint)z;
}
