using System.Numerics;

namespace Blastwalker.Desktop.Branding;

/// <summary>
/// The game's icon, drawn in code at any size: a round bomb with a lit fuse on a warm rounded tile. Shapes are
/// distance fields in a unit square, sampled 4x4 times a pixel, so small sizes stay smooth and every size is the
/// same picture.
/// </summary>
internal static class GameIcon
{
    /// <summary>The sizes the release files carry (window, desktop file, executable, app bundle).</summary>
    public static readonly int[] Sizes = [16, 24, 32, 48, 64, 128, 256];

    private const int Samples = 4;

    private static readonly Vector2 BodyCentre = new(0.45f, 0.59f);
    private const float BodyRadius = 0.29f;
    private static readonly Vector2 Spark = new(0.80f, 0.17f);

    // The fuse: a short bend from the cap to the spark.
    private static readonly Vector2[] Fuse = [new(0.64f, 0.36f), new(0.70f, 0.27f), new(0.76f, 0.21f), Spark];

    /// <summary>The icon as straight (not premultiplied) RGBA bytes, rows from the top.</summary>
    public static byte[] Draw(int size)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(size, 1);
        var pixels = new byte[size * size * 4];
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                var sum = Vector4.Zero;
                for (var sy = 0; sy < Samples; sy++)
                {
                    for (var sx = 0; sx < Samples; sx++)
                    {
                        var p = new Vector2((x + (sx + 0.5f) / Samples) / size, (y + (sy + 0.5f) / Samples) / size);
                        sum += Sample(p);
                    }
                }

                var c = sum / (Samples * Samples);
                var i = (y * size + x) * 4;
                var alpha = c.W;
                pixels[i] = ToByte(alpha > 0 ? c.X / alpha : 0);
                pixels[i + 1] = ToByte(alpha > 0 ? c.Y / alpha : 0);
                pixels[i + 2] = ToByte(alpha > 0 ? c.Z / alpha : 0);
                pixels[i + 3] = ToByte(alpha);
            }
        }

        return pixels;
    }

    /// <summary>
    /// One point's colour, premultiplied (x, y, z by w). Every layer is opaque where it is, so the topmost one met,
    /// back to front, gives the colour; the pixel's edges come from averaging the samples.
    /// </summary>
    private static Vector4 Sample(Vector2 p)
    {
        var colour = Vector4.Zero;
        var cap = RoundedBox(Rotate(p - new Vector2(0.63f, 0.38f), -0.78f), Vector2.Zero, new Vector2(0.075f, 0.05f), 0.015f);

        // The tile, from gold at the top to orange below.
        if (RoundedBox(p, new Vector2(0.5f, 0.5f), new Vector2(0.47f, 0.47f), 0.2f) <= 0)
        {
            colour = Opaque(Vector3.Lerp(new Vector3(1.0f, 0.80f, 0.30f), new Vector3(0.91f, 0.42f, 0.16f), p.Y));
        }

        // A dark rim first, so the body stands out from the tile at 16 pixels too.
        if (Vector2.Distance(p, BodyCentre) <= BodyRadius + 0.03f)
        {
            colour = Opaque(new Vector3(0.10f, 0.07f, 0.06f));
        }

        if (cap <= 0.03f)
        {
            colour = Opaque(new Vector3(0.10f, 0.07f, 0.06f));
        }

        if (Vector2.Distance(p, BodyCentre) <= BodyRadius)
        {
            colour = Opaque(Body(p));
        }

        if (cap <= 0)
        {
            colour = Opaque(new Vector3(0.34f, 0.36f, 0.42f));
        }

        if (PolylineDistance(p, Fuse) <= 0.028f)
        {
            colour = Opaque(new Vector3(0.55f, 0.38f, 0.22f));
        }

        return SparkOver(colour, p);
    }

    /// <summary>The body: a dark sphere lit from the upper left, with a highlight.</summary>
    private static Vector3 Body(Vector2 p)
    {
        var d = (p - BodyCentre) / BodyRadius;
        var normal = new Vector3(d.X, -d.Y, MathF.Sqrt(MathF.Max(0, 1 - d.LengthSquared())));
        var light = Vector3.Normalize(new Vector3(-0.5f, 0.6f, 0.65f));
        var diffuse = MathF.Max(0, Vector3.Dot(normal, light));
        var highlight = MathF.Pow(MathF.Max(0, Vector3.Dot(Vector3.Reflect(-light, normal), Vector3.UnitZ)), 24);
        var baseColour = new Vector3(0.16f, 0.18f, 0.26f);
        return Vector3.Clamp(baseColour * (0.35f + 0.9f * diffuse) + new Vector3(0.85f) * highlight, Vector3.Zero, Vector3.One);
    }

    /// <summary>The spark at the fuse's end: eight rays and a white-hot core.</summary>
    private static Vector4 SparkOver(Vector4 colour, Vector2 p)
    {
        var offset = p - Spark;
        var distance = offset.Length();
        var angle = MathF.Atan2(offset.Y, offset.X);
        var ray = 0.05f + 0.06f * MathF.Pow(MathF.Abs(MathF.Cos(angle * 4)), 6);
        if (distance <= ray)
        {
            colour = Opaque(new Vector3(1.0f, 0.45f, 0.10f));
        }

        if (distance <= 0.055f)
        {
            colour = Opaque(new Vector3(1.0f, 0.86f, 0.30f));
        }

        if (distance <= 0.03f)
        {
            colour = Opaque(new Vector3(1.0f, 1.0f, 0.92f));
        }

        return colour;
    }

    private static Vector4 Opaque(Vector3 colour) => new(colour, 1);

    private static float RoundedBox(Vector2 p, Vector2 centre, Vector2 half, float radius)
    {
        var q = Vector2.Abs(p - centre) - half + new Vector2(radius);
        return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0) - radius;
    }

    private static Vector2 Rotate(Vector2 p, float angle)
    {
        var (sin, cos) = MathF.SinCos(angle);
        return new Vector2(p.X * cos - p.Y * sin, p.X * sin + p.Y * cos);
    }

    private static float PolylineDistance(Vector2 p, Vector2[] points)
    {
        var best = float.MaxValue;
        for (var i = 0; i + 1 < points.Length; i++)
        {
            var a = points[i];
            var ab = points[i + 1] - a;
            var t = Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0, 1);
            best = MathF.Min(best, Vector2.Distance(p, a + ab * t));
        }

        return best;
    }

    private static byte ToByte(float value) => (byte)Math.Clamp((int)MathF.Round(value * 255), 0, 255);
}
