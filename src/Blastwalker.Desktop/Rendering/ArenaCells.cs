using System.Numerics;
using System.Runtime.InteropServices;
using Blastwalker.Engine;
using Blastwalker.Game;

namespace Blastwalker.Desktop.Rendering;

/// <summary>A cell of the arena grid: one unit square, centred on whole x and z.</summary>
internal readonly record struct Cell(int X, int Z)
{
    public ChunkKey Chunk => new(FloorDiv(X, ChunkKey.Size), FloorDiv(Z, ChunkKey.Size));

    public static Cell At(Vector3 world) => new((int)MathF.Round(world.X), (int)MathF.Round(world.Z));

    private static int FloorDiv(int a, int b) => a >= 0 ? a / b : (a - b + 1) / b;
}

/// <summary>A square of cells that shares one mesh.</summary>
internal readonly record struct ChunkKey(int X, int Z)
{
    public const int Size = 8;
}

/// <summary>
/// A static visual as the arena mesh sees it: where it sits in the world, how big it is, what it looks like.
/// Only opaque pieces of at most one cell across belong to the cells; the rest are drawn one by one.
/// </summary>
internal readonly record struct Piece(Visual Visual, Vector3 Centre, Vector3 Size, bool AxisAligned)
{
    public const float Epsilon = 0.002f;

    public static Piece Of(Visual v)
    {
        var o = v.Object;
        var rotation = o.Rotation;
        var size = Vector3.Abs(v.Size * o.LossyScale);
        var centre = o.Position + Vector3.Transform(v.Offset, rotation);
        var aligned = MathF.Abs(MathF.Abs(rotation.W) - 1) < 1e-4f;
        return new Piece(v, centre, size, aligned);
    }

    public Vector3 Min => Centre - Size / 2;

    public Vector3 Max => Centre + Size / 2;

    public bool Opaque => Visual.Color.A >= 0.999f && Visual.Material != GameMaterials.Glow;

    /// <summary>Fits within one cell, so it can live in the cell grid.</summary>
    public bool FitsACell => Size.X <= 1 + Epsilon && Size.Z <= 1 + Epsilon;

    /// <summary>An opaque box that fills its whole cell across: it hides the faces of its neighbours that touch it.</summary>
    public bool FillsCell(Cell cell) =>
        Visual.Shape == Shape.Cube && AxisAligned && Opaque
        && MathF.Abs(Size.X - 1) < Epsilon && MathF.Abs(Size.Z - 1) < Epsilon
        && MathF.Abs(Centre.X - cell.X) < Epsilon && MathF.Abs(Centre.Z - cell.Z) < Epsilon;

    /// <summary>An opaque box, whose footprint shades the floor under the sun.</summary>
    public bool CastsShadow => Visual.Shape == Shape.Cube && AxisAligned && Opaque && !Visual.Emissive;
}

/// <summary>
/// The arena's static pieces filed by cell. The mesh builder asks it which faces touch a full neighbour; the
/// shadow baker asks it what stands where. Only drawn visuals are filed.
/// </summary>
internal sealed class ArenaCells
{
    private readonly Dictionary<Cell, List<Piece>> cells = new();
    private readonly Dictionary<ChunkKey, List<Cell>> chunks = new();

    public int Count => cells.Count;

    public IEnumerable<Cell> Cells => cells.Keys;

    public (int MinX, int MinZ, int MaxX, int MaxZ)? Bounds { get; private set; }

    /// <summary>The pieces filed in the cell; a span, so that the mesh builder and the baker walk them without allocating.</summary>
    public ReadOnlySpan<Piece> In(Cell cell) => cells.TryGetValue(cell, out var list) ? CollectionsMarshal.AsSpan(list) : default;

    public IReadOnlyList<Cell> CellsOf(ChunkKey chunk) => chunks.TryGetValue(chunk, out var list) ? list : Array.Empty<Cell>();

    public void Add(Cell cell, Piece piece)
    {
        if (!cells.TryGetValue(cell, out var list))
        {
            cells[cell] = list = new List<Piece>(2);
            if (!chunks.TryGetValue(cell.Chunk, out var members))
            {
                chunks[cell.Chunk] = members = new List<Cell>();
            }

            members.Add(cell);
            Bounds = Bounds is { } b
                ? (Math.Min(b.MinX, cell.X), Math.Min(b.MinZ, cell.Z), Math.Max(b.MaxX, cell.X), Math.Max(b.MaxZ, cell.Z))
                : (cell.X, cell.Z, cell.X, cell.Z);
        }

        list.Add(piece);
    }

    public void Remove(Cell cell, Visual visual)
    {
        if (cells.TryGetValue(cell, out var list))
        {
            list.RemoveAll(p => p.Visual == visual);
        }
    }

    public void Clear()
    {
        cells.Clear();
        chunks.Clear();
        Bounds = null;
    }

    /// <summary>The height range of the box that fills the cell across, if one does (the tallest).</summary>
    public (float Bottom, float Top)? Filler(Cell cell)
    {
        (float, float)? best = null;
        foreach (var p in In(cell))
        {
            if (p.FillsCell(cell) && (best is null || p.Max.Y > best.Value.Item2))
            {
                best = (p.Min.Y, p.Max.Y);
            }
        }

        return best;
    }

    /// <summary>Whether a face over the heights <paramref name="bottom"/> to <paramref name="top"/> against the cell is covered by a box filling it.</summary>
    public bool Covers(Cell cell, float bottom, float top) =>
        Filler(cell) is { } f && f.Bottom <= bottom + Piece.Epsilon && f.Top >= top - Piece.Epsilon;

    /// <summary>The top of the floor under a cell: its highest tile, else <paramref name="fallback"/>.</summary>
    public float FloorTop(Cell cell, float fallback)
    {
        var top = float.NegativeInfinity;
        foreach (var p in In(cell))
        {
            if (p.Visual.Shape == Shape.Tile)
            {
                top = MathF.Max(top, p.Centre.Y);
            }
        }

        return float.IsNegativeInfinity(top) ? fallback : top;
    }
}
