using System.Numerics;
using Raylib_cs;

namespace Blastwalker.Desktop.Rendering;

/// <summary>
/// Builds a chunk's mesh from its shown boxes: every face that another shown cube does not cover, with the
/// visual's colour and the face's normal for the light. Bottoms stay (they cost nothing while the eye is
/// above them, see <see cref="ChunkGeometry"/>); what goes is what no eye can see: the floor under a wall,
/// the sides two walls share.
/// </summary>
internal static class ChunkBuilder
{
    private readonly record struct Face(float Plane, Vector3 Min, Vector3 Max, Color Color);

    public static ChunkGeometry Build(IReadOnlyList<MergedBox> members, OcclusionGrid grid)
    {
        var groups = new List<Face>[FaceDirections.Count];
        for (var d = 0; d < groups.Length; d++)
        {
            groups[d] = new List<Face>();
        }

        var shown = 0;
        foreach (var box in members)
        {
            if (!box.Shown)
            {
                continue;
            }

            shown++;
            if (box.TileFacing is { } facing)
            {
                AddFace(groups, grid, box, facing);
                continue;
            }

            for (var d = 0; d < FaceDirections.Count; d++)
            {
                AddFace(groups, grid, box, (FaceDirection)d);
            }
        }

        var total = 0;
        foreach (var g in groups)
        {
            total += g.Count;
        }

        if (total > ChunkGeometry.MaxFaces)
        {
            throw new InvalidOperationException($"a chunk of {total} faces does not fit 16-bit indices");
        }

        var positions = new Vector3[total * 4];
        var normals = new Vector3[total * 4];
        var colors = new Color[total * 4];
        var indices = new ushort[total * 6];
        var planes = new float[total];
        Span<int> counts = stackalloc int[FaceDirections.Count];
        var face = 0;
        for (var d = 0; d < FaceDirections.Count; d++)
        {
            var direction = (FaceDirection)d;
            var list = groups[d];
            SortFacingFirst(list, direction.IsPositive());
            counts[d] = list.Count;
            foreach (var f in list)
            {
                Emit(direction, f, face, positions, normals, colors, indices);
                planes[face] = f.Plane;
                face++;
            }
        }

        return new ChunkGeometry(positions, normals, colors, indices, planes, counts, shown);
    }

    private static void AddFace(List<Face>[] groups, OcclusionGrid grid, MergedBox box, FaceDirection d)
    {
        var axis = d.Axis();
        var plane = MergedBox.Component(d.IsPositive() ? box.Max : box.Min, axis);
        var min = With(box.Min, axis, plane);
        var max = With(box.Max, axis, plane);
        if (!grid.Hides(d, plane, min, max, box))
        {
            groups[(int)d].Add(new Face(plane, min, max, box.Color));
        }
    }

    /// <summary>
    /// A face toward +axis faces every eye beyond its plane, so the lowest planes face the most eyes: they go
    /// first; toward -axis the highest go first. Ties keep the order of the boxes.
    /// </summary>
    private static void SortFacingFirst(List<Face> list, bool positive)
    {
        var keyed = new (float Plane, int Order)[list.Count];
        for (var i = 0; i < keyed.Length; i++)
        {
            keyed[i] = (positive ? list[i].Plane : -list[i].Plane, i);
        }

        Array.Sort(keyed);
        var sorted = new Face[keyed.Length];
        for (var i = 0; i < keyed.Length; i++)
        {
            sorted[i] = list[keyed[i].Order];
        }

        list.Clear();
        list.AddRange(sorted);
    }

    /// <summary>Counter-clockwise seen from outside, as raylib's own meshes are wound.</summary>
    private static void Emit(FaceDirection d, in Face f, int face, Vector3[] positions, Vector3[] normals, Color[] colors, ushort[] indices)
    {
        var axis = d.Axis();
        var (u, v) = d.IsPositive() ? ((axis + 1) % 3, (axis + 2) % 3) : ((axis + 2) % 3, (axis + 1) % 3);
        float u0 = MergedBox.Component(f.Min, u), u1 = MergedBox.Component(f.Max, u);
        float v0 = MergedBox.Component(f.Min, v), v1 = MergedBox.Component(f.Max, v);
        var first = face * 4;
        positions[first] = Corner(f.Min, u, u0, v, v0);
        positions[first + 1] = Corner(f.Min, u, u1, v, v0);
        positions[first + 2] = Corner(f.Min, u, u1, v, v1);
        positions[first + 3] = Corner(f.Min, u, u0, v, v1);
        var normal = With(Vector3.Zero, axis, d.IsPositive() ? 1f : -1f);
        for (var i = 0; i < 4; i++)
        {
            normals[first + i] = normal;
            colors[first + i] = f.Color;
        }

        var at = face * 6;
        indices[at] = (ushort)first;
        indices[at + 1] = (ushort)(first + 1);
        indices[at + 2] = (ushort)(first + 2);
        indices[at + 3] = (ushort)first;
        indices[at + 4] = (ushort)(first + 2);
        indices[at + 5] = (ushort)(first + 3);
    }

    private static Vector3 Corner(Vector3 onPlane, int u, float uValue, int v, float vValue) => With(With(onPlane, u, uValue), v, vValue);

    private static Vector3 With(Vector3 p, int axis, float value) => axis switch
    {
        0 => p with { X = value },
        1 => p with { Y = value },
        _ => p with { Z = value },
    };
}
