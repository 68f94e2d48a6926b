using Raylib_cs;

namespace Blastwalker.Desktop.Tests.Support;

/// <summary>A PNG read back into pixels (raylib's image loader needs no window).</summary>
public sealed unsafe class PngPicture
{
    private PngPicture(int width, int height, uint[] pixels)
    {
        Width = width;
        Height = height;
        Pixels = pixels;
    }

    public int Width { get; }

    public int Height { get; }

    /// <summary>RGBA packed into one integer per pixel, rows from the top.</summary>
    public uint[] Pixels { get; }

    public static PngPicture Load(string path)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        var image = Raylib.LoadImage(path);
        if (image.Width == 0)
        {
            throw new InvalidDataException($"{path} is not a readable PNG");
        }

        try
        {
            var colors = Raylib.LoadImageColors(image);
            var pixels = new uint[image.Width * image.Height];
            for (var i = 0; i < pixels.Length; i++)
            {
                var c = colors[i];
                pixels[i] = (uint)(c.R << 24 | c.G << 16 | c.B << 8 | c.A);
            }

            Raylib.UnloadImageColors(colors);
            return new PngPicture(image.Width, image.Height, pixels);
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    public int DistinctColours => Pixels.Distinct().Count();

    /// <summary>The share of the picture taken by its most common colour.</summary>
    public double LargestColourShare => Pixels.GroupBy(p => p).Max(g => g.Count()) / (double)Pixels.Length;

    /// <summary>Distinct colours inside a rectangle of the picture.</summary>
    public int DistinctColoursIn(int x, int y, int width, int height)
    {
        var set = new HashSet<uint>();
        for (var j = y; j < y + height; j++)
        {
            for (var i = x; i < x + width; i++)
            {
                set.Add(Pixels[j * Width + i]);
            }
        }

        return set.Count;
    }
}
