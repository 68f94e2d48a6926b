using System.Numerics;
using Raylib_cs;

namespace Blastwalker.Desktop.Rendering;

/// <summary>
/// The sun's shadows of the static boxes, baked from the cells into a texture laid over the arena: for each
/// point of the floor, the highest place where the ray from it towards the sun runs through a box (red), and
/// how close it is to the foot of a box (green, a contact shade), and whether the floor there is lit, softened
/// (blue). A surface at height h shows the shadow when the floor point behind it on the same sun ray is shaded
/// above h. Baked once per arena, and again around a cell whose pieces changed.
/// </summary>
internal sealed class ShadowMask : IDisposable
{
    public const int TexelsPerCell = 8;

    /// <summary>Cells of plain ground around the arena that still receive the walls' shadows.</summary>
    public const int Margin = 2;

    private readonly List<BakeBox> boxes = new();

    /// <summary>The floor's level and the range of heights the red channel holds above it.</summary>
    public const float Base = -0.5f;
    public const float HeightRange = 2f;

    /// <summary>Towards the sun: high, from the left and a little from behind the viewer.</summary>
    public static readonly Vector3 SunDirection = Vector3.Normalize(new Vector3(-0.45f, 1f, -0.6f));

    // The sun ray's way across the floor and how much it rises per unit of it: the same for every texel baked.
    private static readonly Vector2 SunAcross = Vector2.Normalize(new Vector2(SunDirection.X, SunDirection.Z));
    private static readonly float SunRise = SunDirection.Y / new Vector2(SunDirection.X, SunDirection.Z).Length();

    private const float Step = 1f / 12;
    private const float ContactReach = 0.3f;

    private Box[] grid = [];
    private byte[] texels = [];
    private int cellsX;
    private int cellsZ;
    private int firstX;
    private int firstZ;
    private Texture2D texture;
    private float tallest = Base;

    /// <summary>A box that throws a shadow, in world units.</summary>
    private struct Box
    {
        public float MinX, MinZ, MaxX, MaxZ, Bottom, Top;
        public bool Present;
    }

    public Texture2D Texture => texture;

    /// <summary>Where the texture lies: its world x and z at the first texel's corner, and its size in world units.</summary>
    public Vector4 Placement => new(firstX - 0.5f, firstZ - 0.5f, cellsX, cellsZ);

    public bool IsEmpty => cellsX == 0;

    /// <summary>The baked texels, four bytes each, row by row from the first texel's corner.</summary>
    internal ReadOnlySpan<byte> Texels => texels;

    /// <summary>The covered cells, arena and margin.</summary>
    public (int MinX, int MinZ, int MaxX, int MaxZ) Covered => (firstX, firstZ, firstX + cellsX - 1, firstZ + cellsZ - 1);

    /// <summary>Bakes the whole arena afresh (a new scene, or cells beyond the old edges).</summary>
    public void Rebuild(ArenaCells cells)
    {
        Unload();
        if (Compute(cells))
        {
            Upload();
        }
    }

    /// <summary>The CPU half of <see cref="Rebuild"/>: bakes the texels; false when there are no cells.</summary>
    internal bool Compute(ArenaCells cells)
    {
        if (cells.Bounds is not { } b)
        {
            cellsX = cellsZ = 0;
            return false;
        }

        firstX = b.MinX - Margin;
        firstZ = b.MinZ - Margin;
        cellsX = b.MaxX - b.MinX + 1 + 2 * Margin;
        cellsZ = b.MaxZ - b.MinZ + 1 + 2 * Margin;
        grid = new Box[cellsX * cellsZ * 2];
        tallest = Base;
        foreach (var cell in cells.Cells)
        {
            FileCasters(cells, cell);
        }

        texels = new byte[cellsX * TexelsPerCell * cellsZ * TexelsPerCell * 4];
        Bake(0, 0, cellsX - 1, cellsZ - 1);
        return true;
    }

    /// <summary>
    /// Bakes again around cells whose pieces changed; false when one lies outside and a rebuild is needed. Cells far
    /// apart (two blasts at opposite ends of a large arena) are baked each in its own small box, never in one box
    /// spanning the arena between them.
    /// </summary>
    public bool Refresh(ArenaCells cells, IEnumerable<Cell> changed)
    {
        if (!Rebake(cells, changed))
        {
            return false;
        }

        foreach (var box in boxes)
        {
            UploadRegion(box.MinX, box.MinZ, box.MaxX, box.MaxZ);
        }

        return true;
    }

    /// <summary>The boxes of cells the last refresh baked again.</summary>
    internal int BoxesBaked => boxes.Count;

    /// <summary>The baking part of <see cref="Refresh"/>, without the texture.</summary>
    internal bool Rebake(ArenaCells cells, IEnumerable<Cell> changed)
    {
        boxes.Clear();
        foreach (var cell in changed)
        {
            var x = cell.X - firstX;
            var z = cell.Z - firstZ;
            if (x < 0 || z < 0 || x >= cellsX || z >= cellsZ)
            {
                return false;
            }

            FileCasters(cells, cell);
            Add(new BakeBox(Math.Max(0, x + Reach.MinX), Math.Max(0, z + Reach.MinZ), Math.Min(cellsX - 1, x + Reach.MaxX), Math.Min(cellsZ - 1, z + Reach.MaxZ)));
        }

        foreach (var box in boxes)
        {
            Bake(box.MinX, box.MinZ, box.MaxX, box.MaxZ);
        }

        return true;
    }

    /// <summary>
    /// The cells around a changed one whose texels may change with it, as offsets: the floor on its far side from
    /// the sun that its boxes can shade (at most <see cref="HeightRange"/> / rise along the sun's way, so a cell or two),
    /// the cells around it (the contact shade), and a texel beyond all that (the blue channel's softening).
    /// </summary>
    private static readonly (int MinX, int MinZ, int MaxX, int MaxZ) Reach = ReachOf(-SunAcross * (HeightRange / SunRise));

    private static (int, int, int, int) ReachOf(Vector2 shade)
    {
        const float texel = 1f / TexelsPerCell;
        static int Lowest(float u) => Math.Min(-1, (int)MathF.Floor(u - texel + 0.5f));
        static int Highest(float u) => Math.Max(1, (int)MathF.Ceiling(u + texel - 0.5f));
        return (Lowest(MathF.Min(0, shade.X) - 0.5f), Lowest(MathF.Min(0, shade.Y) - 0.5f),
            Highest(MathF.Max(0, shade.X) + 0.5f), Highest(MathF.Max(0, shade.Y) + 0.5f));
    }

    /// <summary>Joins a box to one it overlaps or nearly touches when the joined box costs no more than the two apart.</summary>
    private void Add(BakeBox box)
    {
        for (var i = 0; i < boxes.Count; i++)
        {
            var joined = boxes[i].Join(box);
            if (joined.Area <= boxes[i].Area + box.Area)
            {
                boxes.RemoveAt(i);
                Add(joined);
                return;
            }
        }

        boxes.Add(box);
    }

    private readonly record struct BakeBox(int MinX, int MinZ, int MaxX, int MaxZ)
    {
        public int Area => (MaxX - MinX + 1) * (MaxZ - MinZ + 1);

        public BakeBox Join(BakeBox o) => new(Math.Min(MinX, o.MinX), Math.Min(MinZ, o.MinZ), Math.Max(MaxX, o.MaxX), Math.Max(MaxZ, o.MaxZ));
    }

    private void FileCasters(ArenaCells cells, Cell cell)
    {
        var x = cell.X - firstX;
        var z = cell.Z - firstZ;
        if (x < 0 || z < 0 || x >= cellsX || z >= cellsZ)
        {
            return;
        }

        var at = (z * cellsX + x) * 2;
        grid[at] = default;
        grid[at + 1] = default;
        var slot = 0;
        foreach (var p in cells.In(cell))
        {
            if (!p.CastsShadow || slot == 2)
            {
                continue;
            }

            var min = p.Min;
            var max = p.Max;
            tallest = MathF.Max(tallest, max.Y);
            grid[at + slot++] = new Box { MinX = min.X, MinZ = min.Z, MaxX = max.X, MaxZ = max.Z, Bottom = min.Y, Top = max.Y, Present = true };
        }
    }

    /// <summary>The two channels at a floor point: the highest shaded height along the sun ray, and the contact shade.</summary>
    public (float ShadeHeight, float Contact) Sample(float x, float z)
    {
        var horizontal = SunAcross;
        var rise = SunRise;
        var height = Base;
        // The march ends where the ray has risen above the tallest box.
        var reach = MathF.Min(HeightRange, tallest - Base) / rise;
        for (var s = 0f; s <= reach; s += Step)
        {
            var px = x + horizontal.X * s;
            var pz = z + horizontal.Y * s;
            var y = Base + s * rise;
            if (Inside(px, pz, y))
            {
                height = y;
            }
        }

        var nearest = ContactReach;
        var cx = (int)MathF.Round(x) - firstX;
        var cz = (int)MathF.Round(z) - firstZ;
        for (var nz = Math.Max(cz - 1, 0); nz <= Math.Min(cz + 1, cellsZ - 1); nz++)
        {
            for (var nx = Math.Max(cx - 1, 0); nx <= Math.Min(cx + 1, cellsX - 1); nx++)
            {
                var at = (nz * cellsX + nx) * 2;
                for (var k = at; k < at + 2; k++)
                {
                    ref readonly var b = ref grid[k];
                    if (b.Present && b.Bottom <= Base + 0.05f)
                    {
                        var ox = MathF.Max(MathF.Max(b.MinX - x, x - b.MaxX), 0);
                        var oz = MathF.Max(MathF.Max(b.MinZ - z, z - b.MaxZ), 0);
                        nearest = MathF.Min(nearest, MathF.Sqrt(ox * ox + oz * oz));
                    }
                }
            }
        }

        var t = 1 - nearest / ContactReach;
        return (height, 1 - 0.35f * t * t);
    }

    private bool Inside(float x, float z, float y)
    {
        var cx = (int)MathF.Round(x) - firstX;
        var cz = (int)MathF.Round(z) - firstZ;
        if (cx < 0 || cz < 0 || cx >= cellsX || cz >= cellsZ)
        {
            return false;
        }

        var at = (cz * cellsX + cx) * 2;
        for (var k = at; k < at + 2; k++)
        {
            ref readonly var b = ref grid[k];
            if (b.Present && x >= b.MinX && x <= b.MaxX && z >= b.MinZ && z <= b.MaxZ && y >= b.Bottom && y <= b.Top)
            {
                return true;
            }
        }

        return false;
    }

    private void Bake(int minX, int minZ, int maxX, int maxZ)
    {
        var rowLength = cellsX * TexelsPerCell;
        for (var tz = minZ * TexelsPerCell; tz < (maxZ + 1) * TexelsPerCell; tz++)
        {
            for (var tx = minX * TexelsPerCell; tx < (maxX + 1) * TexelsPerCell; tx++)
            {
                var x = firstX - 0.5f + (tx + 0.5f) / TexelsPerCell;
                var z = firstZ - 0.5f + (tz + 0.5f) / TexelsPerCell;
                var (height, contact) = Sample(x, z);
                var at = (tz * rowLength + tx) * 4;
                texels[at] = (byte)Math.Clamp((int)MathF.Round((height - Base) / HeightRange * 255), 0, 255);
                texels[at + 1] = (byte)Math.Clamp((int)MathF.Round(contact * 255), 0, 255);
                texels[at + 3] = 255;
            }
        }

        // Blue: whether the floor itself is lit, softened over the texels around, so shadow edges on the floor
        // blend instead of stepping texel by texel.
        for (var tz = minZ * TexelsPerCell; tz < (maxZ + 1) * TexelsPerCell; tz++)
        {
            for (var tx = minX * TexelsPerCell; tx < (maxX + 1) * TexelsPerCell; tx++)
            {
                var lit = 0;
                var samples = 0;
                for (var dz = -1; dz <= 1; dz++)
                {
                    for (var dx = -1; dx <= 1; dx++)
                    {
                        var x = Math.Clamp(tx + dx, 0, rowLength - 1);
                        var z = Math.Clamp(tz + dz, 0, cellsZ * TexelsPerCell - 1);
                        lit += texels[(z * rowLength + x) * 4] <= FloorLitBelow ? 255 : 0;
                        samples++;
                    }
                }

                texels[(tz * rowLength + tx) * 4 + 2] = (byte)(lit / samples);
            }
        }
    }

    /// <summary>A shade height (red) at or below this leaves the floor in the sun.</summary>
    private const byte FloorLitBelow = 3;

    private unsafe void Upload()
    {
        fixed (byte* data = texels)
        {
            var image = new Image { Data = data, Width = cellsX * TexelsPerCell, Height = cellsZ * TexelsPerCell, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            texture = Raylib.LoadTextureFromImage(image);
        }

        Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
        Raylib.SetTextureWrap(texture, TextureWrap.Clamp);
    }

    private unsafe void UploadRegion(int minX, int minZ, int maxX, int maxZ)
    {
        var w = (maxX - minX + 1) * TexelsPerCell;
        var h = (maxZ - minZ + 1) * TexelsPerCell;
        var part = new byte[w * h * 4];
        var rowLength = cellsX * TexelsPerCell * 4;
        for (var row = 0; row < h; row++)
        {
            Array.Copy(texels, (minZ * TexelsPerCell + row) * rowLength + minX * TexelsPerCell * 4, part, row * w * 4, w * 4);
        }

        fixed (byte* data = part)
        {
            Raylib.UpdateTextureRec(texture, new Rectangle(minX * TexelsPerCell, minZ * TexelsPerCell, w, h), data);
        }
    }

    private void Unload()
    {
        if (texture.Id != 0)
        {
            Raylib.UnloadTexture(texture);
            texture = default;
        }
    }

    public void Dispose() => Unload();
}
