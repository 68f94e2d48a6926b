using System.Numerics;
using Blastwalker.Engine;
using Blastwalker.Game;
using Raylib_cs;
using Material = Blastwalker.Engine.Material;

namespace Blastwalker.Desktop.Rendering;

/// <summary>
/// The surface patterns, painted in code into one texture: a grid of square tiles, one per material, each
/// with a gutter that repeats its edge so smaller mipmap levels do not bleed into the neighbour. Patterns are
/// mostly grey and take their colour from the visual; the door carries its own colours.
/// </summary>
internal static class MaterialAtlas
{
    public const int TileSize = 256;
    public const int Gutter = 8;
    public const int Columns = 4;
    public const int Rows = 2;
    public const int Width = TileSize * Columns;
    public const int Height = TileSize * Rows;

    /// <summary>The tile of soft round shadows, beside the materials.</summary>
    public const int BlobTile = 7;

    /// <summary>The game's looks, by their tile; a material not listed (plain paint, glow) takes tile 0.</summary>
    private static readonly Material[] Tiles =
        [Material.Plain, GameMaterials.Wood, GameMaterials.Stone, GameMaterials.Floor, GameMaterials.Door, GameMaterials.Goal, GameMaterials.Metal];

    public static int TileOf(Material material) => Math.Max(0, Array.IndexOf(Tiles, material));

    public static UvRect Rect(Material material) => RectOfTile(TileOf(material));

    public static UvRect RectOfTile(int tile)
    {
        var x = tile % Columns * TileSize + Gutter;
        var y = tile / Columns * TileSize + Gutter;
        var inner = TileSize - 2 * Gutter;
        return new UvRect(x / (float)Width, y / (float)Height, inner / (float)Width, inner / (float)Height);
    }

    /// <summary>The painted atlas as RGBA bytes, row by row from the top.</summary>
    public static byte[] Paint()
    {
        var pixels = new byte[Width * Height * 4];
        Func<float, float, Vector4>[] painters = { Plain, Crate, Stone, Floor, Door, Goal, Metal, Blob };
        for (var tile = 0; tile < painters.Length; tile++)
        {
            var paint = painters[tile];
            var ox = tile % Columns * TileSize;
            var oy = tile / Columns * TileSize;
            const int inner = TileSize - 2 * Gutter;
            for (var y = 0; y < TileSize; y++)
            {
                for (var x = 0; x < TileSize; x++)
                {
                    // The gutter repeats the nearest edge pixel of the pattern.
                    var u = (Math.Clamp(x - Gutter, 0, inner - 1) + 0.5f) / inner;
                    var v = (Math.Clamp(y - Gutter, 0, inner - 1) + 0.5f) / inner;
                    var c = Vector4.Clamp(paint(u, v), Vector4.Zero, Vector4.One);
                    var at = ((oy + y) * Width + ox + x) * 4;
                    pixels[at] = (byte)(c.X * 255 + 0.5f);
                    pixels[at + 1] = (byte)(c.Y * 255 + 0.5f);
                    pixels[at + 2] = (byte)(c.Z * 255 + 0.5f);
                    pixels[at + 3] = (byte)(c.W * 255 + 0.5f);
                }
            }
        }

        return pixels;
    }

    public static unsafe Texture2D Load()
    {
        var pixels = Paint();
        fixed (byte* data = pixels)
        {
            var image = new Image { Data = data, Width = Width, Height = Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            var texture = Raylib.LoadTextureFromImage(image);
            Raylib.GenTextureMipmaps(&texture);
            // Bilinear within the nearest mipmap level: blending two levels costs the software renderer dearly.
            Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
            Raylib.SetTextureWrap(texture, TextureWrap.Clamp);
            return texture;
        }
    }

    // ---- the patterns: u to the right, v down, both 0..1 over the tile ----

    private static Vector4 Grey(float g) => new(g, g, g, 1);

    private static Vector4 Plain(float u, float v) => Grey(0.97f + 0.03f * Noise.Value(u * 24, v * 24));

    private static Vector4 Crate(float u, float v)
    {
        const float frame = 0.15f;
        var edge = MathF.Min(MathF.Min(u, 1 - u), MathF.Min(v, 1 - v));
        float g;
        if (edge < frame)
        {
            // The frame's boards run along the side they are on; their grain follows.
            var along = MathF.Min(v, 1 - v) < MathF.Min(u, 1 - u) ? u : v;
            var across = MathF.Min(v, 1 - v) < MathF.Min(u, 1 - u) ? v : u;
            g = 0.80f + 0.12f * Noise.Fractal(along * 3, across * 40) - 0.05f * Noise.Value(along * 9, across * 9);
            g *= Bevel(edge, frame, 0.025f);
            // Nails near the corners.
            foreach (var (nx, ny) in Nails)
            {
                var d = MathF.Sqrt((u - nx) * (u - nx) + (v - ny) * (v - ny));
                if (d < 0.022f)
                {
                    g = 0.30f + 0.4f * (1 - d / 0.022f);
                }
            }
        }
        else
        {
            // Three planks across, a brace from corner to corner over them.
            var pv = (v - frame) / (1 - 2 * frame) * 3;
            var plank = MathF.Floor(pv);
            var inPlank = pv - plank;
            g = 0.66f + 0.06f * Noise.Value(plank * 7.3f, 1.7f) + 0.12f * Noise.Fractal(u * 2.5f + plank * 3.1f, v * 45);
            g *= MathF.Min(1, 0.55f + 5 * MathF.Min(inPlank, 1 - inPlank)) * (inPlank > 0.94f ? 0.72f : 1f);
            var brace = MathF.Abs((u - frame) - (v - frame)) / MathF.Sqrt(2);
            if (brace < 0.075f)
            {
                g = (0.86f + 0.10f * Noise.Fractal((u + v) * 2, (u - v) * 40)) * (brace > 0.06f ? 0.75f : 1f);
            }

            // The frame casts a little shade on the planks it holds.
            g *= MathF.Min(1, 0.75f + (edge - frame) * 8);
        }

        // The outermost line darkens, so neighbouring crates read apart.
        g *= edge < 0.012f ? 0.55f : 1f;
        return Grey(g);
    }

    private static readonly (float, float)[] Nails = { (0.075f, 0.075f), (0.925f, 0.075f), (0.075f, 0.925f), (0.925f, 0.925f), (0.5f, 0.075f), (0.5f, 0.925f) };

    /// <summary>Light on the upper and left rim of a raised piece, shade on the lower and right.</summary>
    private static float Bevel(float edge, float width, float rim) =>
        edge < rim ? 0.8f + 0.2f * edge / rim : edge > width - rim ? 0.9f : 1f;

    private static Vector4 Stone(float u, float v)
    {
        const int courses = 3;
        var row = MathF.Floor(v * courses);
        var inRow = v * courses - row;
        var shift = row % 2 * 0.5f;
        var su = u * 2 + shift;
        var stone = MathF.Floor(su);
        var inStone = su - stone;
        var mortarU = MathF.Min(inStone, 1 - inStone) / 2;
        var mortarV = MathF.Min(inRow, 1 - inRow) / courses;
        var mortar = MathF.Min(mortarU, mortarV);
        var seed = Noise.Hash(stone + 17 * row, row * 3 + 1);
        var g = 0.74f + 0.18f * seed + 0.10f * Noise.Fractal(u * 16, v * 16) - 0.05f * Noise.Value(u * 60, v * 60);
        // Rough edges: the mortar line wanders.
        var rough = 0.012f + 0.01f * Noise.Value(u * 40 + row, v * 40);
        if (mortar < rough)
        {
            g = 0.42f + 0.08f * Noise.Value(u * 50, v * 50);
        }
        else if (inRow < 0.1f)
        {
            g *= 1.08f;
        }
        else if (inRow > 0.88f)
        {
            g *= 0.85f;
        }

        return Grey(g);
    }

    private static Vector4 Floor(float u, float v)
    {
        var edge = MathF.Min(MathF.Min(u, 1 - u), MathF.Min(v, 1 - v));
        var g = 0.84f + 0.07f * Noise.Fractal(u * 6, v * 6) + 0.04f * Noise.Value(u * 70, v * 70);
        // Worn edges: chips where the noise says so, deeper towards the border.
        var wear = Noise.Fractal(u * 18 + 3, v * 18 + 5);
        if (edge < 0.03f)
        {
            g = 0.48f;
        }
        else if (edge < 0.03f + 0.07f * wear * wear)
        {
            g *= 0.78f;
        }
        else if (edge < 0.06f)
        {
            g *= 1.06f;
        }

        // A faint scuff across the middle.
        g -= 0.05f * MathF.Max(0, Noise.Fractal(u * 3 + 11, v * 3) - 0.6f);
        return Grey(g);
    }

    private static Vector4 Door(float u, float v)
    {
        var wood = new Vector3(0.52f, 0.32f, 0.18f);
        var iron = new Vector3(0.30f, 0.31f, 0.34f);
        var edge = MathF.Min(MathF.Min(u, 1 - u), MathF.Min(v, 1 - v));
        if (edge < 0.08f)
        {
            // A stone frame around the opening.
            return new Vector4(new Vector3(0.55f, 0.53f, 0.50f) * (0.85f + 0.15f * Noise.Fractal(u * 20, v * 20)) * (edge < 0.015f ? 0.6f : 1f), 1);
        }

        var pu = (u - 0.08f) / 0.84f * 4;
        var plank = MathF.Floor(pu);
        var inPlank = pu - plank;
        var c = wood * (0.85f + 0.12f * Noise.Hash(plank, 3) + 0.15f * Noise.Fractal(u * 8 + plank, v * 3 * 10));
        if (MathF.Min(inPlank, 1 - inPlank) < 0.04f)
        {
            c *= 0.55f;
        }

        foreach (var band in new[] { 0.25f, 0.75f })
        {
            var d = MathF.Abs(v - band);
            if (d < 0.055f)
            {
                c = iron * (d > 0.045f ? 0.6f : 1f + 0.2f * Noise.Value(u * 60, v * 60));
                var rivet = MathF.Abs((pu - MathF.Floor(pu)) - 0.5f);
                if (d < 0.02f && rivet < 0.06f)
                {
                    c = new Vector3(0.65f, 0.66f, 0.70f);
                }
            }
        }

        // A ring handle on the right.
        var hd = MathF.Sqrt((u - 0.78f) * (u - 0.78f) + (v - 0.52f) * (v - 0.52f));
        if (MathF.Abs(hd - 0.05f) < 0.012f)
        {
            c = new Vector3(0.85f, 0.70f, 0.30f);
        }

        return new Vector4(c, 1);
    }

    private static Vector4 Goal(float u, float v)
    {
        var d = MathF.Sqrt((u - 0.5f) * (u - 0.5f) + (v - 0.5f) * (v - 0.5f)) * 2;
        var ring = 0.5f + 0.5f * MathF.Cos(d * 28);
        var g = 0.55f + 0.45f * MathF.Max(1 - d * 1.6f, 0) + 0.25f * ring * (1 - d);
        return Grey(MathF.Min(g, 1));
    }

    private static Vector4 Metal(float u, float v)
    {
        var g = 0.70f + 0.10f * Noise.Value(u * 3, v * 90) + 0.06f * Noise.Value(u * 11, v * 200) + 0.12f * (1 - MathF.Abs(v - 0.35f) * 2);
        return Grey(g);
    }

    private static Vector4 Blob(float u, float v)
    {
        var d = MathF.Sqrt((u - 0.5f) * (u - 0.5f) + (v - 0.5f) * (v - 0.5f)) * 2;
        var a = MathF.Max(0, 1 - d);
        return new Vector4(1, 1, 1, a * a * (3 - 2 * a));
    }
}

/// <summary>Smooth value noise from a fixed hash: the same pattern on every run.</summary>
internal static class Noise
{
    public static float Hash(float x, float y)
    {
        var h = (uint)((int)MathF.Floor(x) * 374761393 + (int)MathF.Floor(y) * 668265263);
        h = (h ^ (h >> 13)) * 1274126177u;
        return ((h ^ (h >> 16)) & 0xFFFF) / 65535f;
    }

    public static float Value(float x, float y)
    {
        var ix = MathF.Floor(x);
        var iy = MathF.Floor(y);
        var fx = x - ix;
        var fy = y - iy;
        fx = fx * fx * (3 - 2 * fx);
        fy = fy * fy * (3 - 2 * fy);
        var a = Hash(ix, iy);
        var b = Hash(ix + 1, iy);
        var c = Hash(ix, iy + 1);
        var d = Hash(ix + 1, iy + 1);
        return a + (b - a) * fx + (c - a) * fy + (a - b - c + d) * fx * fy;
    }

    public static float Fractal(float x, float y) =>
        0.55f * Value(x, y) + 0.3f * Value(x * 2.1f + 5, y * 2.1f + 3) + 0.15f * Value(x * 4.3f + 9, y * 4.3f + 1);
}
