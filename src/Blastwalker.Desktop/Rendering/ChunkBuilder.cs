using System.Numerics;
using Blastwalker.Engine;
using Blastwalker.Game;

namespace Blastwalker.Desktop.Rendering;

/// <summary>Faces of a chunk grouped by the way they face, so a whole group facing away from the eye is skipped.</summary>
internal enum FaceGroup
{
    Up,
    Down,
    PlusX,
    MinusX,
    PlusZ,
    MinusZ,

    /// <summary>Round shapes and turned boxes: drawn whenever the chunk is.</summary>
    Any,
}

/// <summary>One chunk's triangles, by face group, with what the eye must be beyond to see each group.</summary>
internal sealed class ChunkGeometry
{
    public const int GroupCount = 7;

    public MeshData[] Groups { get; } = Enumerable.Range(0, GroupCount).Select(_ => new MeshData()).ToArray();

    /// <summary>Per group, the plane the eye must be in front of for any face of it to face the eye.</summary>
    public float[] Planes { get; } = new float[GroupCount];

    public Vector3 Min { get; set; } = new(float.MaxValue);

    public Vector3 Max { get; set; } = new(float.MinValue);

    public int QuadCount { get; set; }

    public bool IsEmpty => Groups.All(g => g.VertexCount == 0);

    /// <summary>Whether some face of the group can face an eye at <paramref name="eye"/>.</summary>
    public bool Faces(FaceGroup group, Vector3 eye) => group switch
    {
        FaceGroup.Up => eye.Y > Planes[(int)group],
        FaceGroup.Down => eye.Y < Planes[(int)group],
        FaceGroup.PlusX => eye.X > Planes[(int)group],
        FaceGroup.MinusX => eye.X < Planes[(int)group],
        FaceGroup.PlusZ => eye.Z > Planes[(int)group],
        FaceGroup.MinusZ => eye.Z < Planes[(int)group],
        _ => true,
    };
}

/// <summary>
/// Builds a chunk's mesh from the cells: every box face, less those no eye can see. A side that lies on its
/// cell's border is left out when the neighbouring cell holds a box filling it that covers the side's
/// heights; a floor tile under such a box goes too, and so does the underside of anything resting on the
/// floor. Floor tiles alternate a little in shade, cell by cell.
/// </summary>
internal static class ChunkBuilder
{
    /// <summary>How much darker the odd cells of the floor's checker are.</summary>
    public const float CheckerShade = 0.9f;

    public static ChunkGeometry Build(ArenaCells cells, ChunkKey chunk)
    {
        var g = new ChunkGeometry();
        g.Planes[(int)FaceGroup.Up] = float.MaxValue;
        g.Planes[(int)FaceGroup.PlusX] = float.MaxValue;
        g.Planes[(int)FaceGroup.PlusZ] = float.MaxValue;
        g.Planes[(int)FaceGroup.Down] = float.MinValue;
        g.Planes[(int)FaceGroup.MinusX] = float.MinValue;
        g.Planes[(int)FaceGroup.MinusZ] = float.MinValue;
        foreach (var cell in cells.CellsOf(chunk))
        {
            foreach (var piece in cells.In(cell))
            {
                Add(g, cells, cell, piece);
            }
        }

        return g;
    }

    private static void Add(ChunkGeometry g, ArenaCells cells, Cell cell, in Piece p)
    {
        var v = p.Visual;
        var uv = MaterialAtlas.Rect(v.Material);
        var shade = v.Material == GameMaterials.Floor && ((cell.X + cell.Z) & 1) == 1 ? CheckerShade : 1f;
        var color = Pack(v.Color, shade, lit: !v.Emissive && v.Material != GameMaterials.Glow);
        g.Min = Vector3.Min(g.Min, p.Min);
        g.Max = Vector3.Max(g.Max, p.Max);

        if (v.Shape == Shape.Tile && p.AxisAligned)
        {
            if (!cells.Covers(cell, p.Centre.Y, p.Centre.Y))
            {
                var h = p.Size / 2;
                var c = p.Centre;
                Quad(g, FaceGroup.Up, c.Y, new Vector3(c.X - h.X, c.Y, c.Z - h.Z), new Vector3(c.X + h.X, c.Y, c.Z - h.Z),
                    new Vector3(c.X + h.X, c.Y, c.Z + h.Z), new Vector3(c.X - h.X, c.Y, c.Z + h.Z), Vector3.UnitY, uv, color);
            }

            return;
        }

        if (v.Shape != Shape.Cube || !p.AxisAligned)
        {
            var world = Matrix4x4.CreateScale(Guard(p.Size)) * Matrix4x4.CreateFromQuaternion(v.Object.Rotation) * Matrix4x4.CreateTranslation(p.Centre);
            g.Groups[(int)FaceGroup.Any].Append(ShapeGeometry.Of(v.Shape), world, uv, color);
            g.QuadCount += ShapeGeometry.Of(v.Shape).TriangleCount / 2;
            return;
        }

        var floor = cells.FloorTop(cell, float.NegativeInfinity);
        foreach (var (n, right, down) in ShapeGeometry.CubeFaces)
        {
            var group = GroupOf(n);
            if (group == FaceGroup.Down && p.Min.Y <= floor + Piece.Epsilon)
            {
                continue;
            }

            if (n.Y == 0 && HiddenByNeighbour(cells, cell, p, n))
            {
                continue;
            }

            var centre = p.Centre + n * p.Size / 2;
            var r = right * p.Size / 2;
            var d = down * p.Size / 2;
            var plane = Vector3.Dot(centre, Vector3.Abs(n));
            Quad(g, group, plane, centre - r - d, centre + r - d, centre + r + d, centre - r + d, n, uv, color);
        }
    }

    private static bool HiddenByNeighbour(ArenaCells cells, Cell cell, in Piece p, Vector3 n)
    {
        var dx = (int)n.X;
        var dz = (int)n.Z;
        var face = dx != 0 ? p.Centre.X + dx * p.Size.X / 2 : p.Centre.Z + dz * p.Size.Z / 2;
        var border = dx != 0 ? cell.X + dx * 0.5f : cell.Z + dz * 0.5f;
        return MathF.Abs(face - border) < Piece.Epsilon && cells.Covers(new Cell(cell.X + dx, cell.Z + dz), p.Min.Y, p.Max.Y);
    }

    private static void Quad(ChunkGeometry g, FaceGroup group, float plane, Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 n, UvRect uv, uint color)
    {
        g.Groups[(int)group].AddQuad(a, b, c, d, n, uv, color);
        g.QuadCount++;
        ref var p = ref g.Planes[(int)group];
        p = group is FaceGroup.Up or FaceGroup.PlusX or FaceGroup.PlusZ ? MathF.Min(p, plane) : MathF.Max(p, plane);
    }

    private static FaceGroup GroupOf(Vector3 n) =>
        n.Y > 0.5f ? FaceGroup.Up : n.Y < -0.5f ? FaceGroup.Down
        : n.X > 0.5f ? FaceGroup.PlusX : n.X < -0.5f ? FaceGroup.MinusX
        : n.Z > 0.5f ? FaceGroup.PlusZ : FaceGroup.MinusZ;

    /// <summary>RGBA bytes as raylib lays them out; alpha says whether the sun lights the vertex.</summary>
    public static uint Pack(Color4 c, float shade, bool lit)
    {
        static uint B(float v) => (uint)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
        return B(c.R * shade) | (B(c.G * shade) << 8) | (B(c.B * shade) << 16) | ((lit ? 255u : 0u) << 24);
    }

    private static Vector3 Guard(Vector3 s) => Vector3.Max(s, new Vector3(1e-4f));
}
