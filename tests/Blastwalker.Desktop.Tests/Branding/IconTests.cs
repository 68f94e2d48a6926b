/*
 * Checks the icon from the pixels GameIcon.Draw returns up to the container files built from them.
 * The drawing tests sample a few points and compare a small size with an averaged large one. The
 * file tests then wrap drawn pixels with IconFiles as PNG, ICO and ICNS and read the bytes back by
 * hand or with PngPicture, and the last one has the real program write the whole set. Pixel
 * buffers are RGBA, four bytes a pixel, rows from the top, and the Pixel helper does that indexing
 * for the drawing tests.
 */
using System.Buffers.Binary;
using System.Text;
using Blastwalker.Desktop.Branding;
using Blastwalker.Desktop.Tests.Support;

namespace Blastwalker.Desktop.Tests.Branding;

/// <summary>The icon drawn in code and the files the release carries it in.</summary>
public class IconTests
{
    [Theory]
    [InlineData(16)]
    [InlineData(32)]
    [InlineData(256)]
    public void Every_size_is_the_tile_with_the_bomb_on_it_and_clear_corners(int size)
    {
        var icon = GameIcon.Draw(size);
        Assert.Equal(size * size * 4, icon.Length);
        Assert.Equal(0, Pixel(icon, size, 0, 0).A);
        Assert.Equal(0, Pixel(icon, size, size - 1, size - 1).A);

        // The bomb's body below the middle is dark, the tile's edge beside it warm (red above blue), both opaque.
        var body = Pixel(icon, size, size * 45 / 100, size * 62 / 100);
        var tile = Pixel(icon, size, size / 10, size / 2);
        Assert.Equal(255, body.A);
        Assert.True(body.R + body.G + body.B < 3 * 90, $"body {body}");
        Assert.Equal(255, tile.A);
        Assert.True(tile.R > 200 && tile.R > tile.B + 100, $"tile {tile}");
    }

    [Fact]
    public void A_small_size_is_the_large_one_scaled_down()
    {
        const int large = 256;
        const int small = 32;
        var big = GameIcon.Draw(large);
        var little = GameIcon.Draw(small);
        // 256 / 32 = 8, so one small pixel stands for a block of 8 by 8, or 64, large ones. The
        // division must come out even for the blocks to cover the large icon exactly.
        const int block = large / small;
        var worst = 0;
        for (var y = 0; y < small; y++)
        {
            for (var x = 0; x < small; x++)
            {
                // Premultiplied averages, so clear pixels' colours do not count.
                double r = 0, g = 0, b = 0, a = 0;
                for (var j = 0; j < block; j++)
                {
                    for (var i = 0; i < block; i++)
                    {
                        var p = Pixel(big, large, x * block + i, y * block + j);
                        r += p.R * p.A;
                        g += p.G * p.A;
                        b += p.B * p.A;
                        a += p.A;
                    }
                }

                var q = Pixel(little, small, x, y);
                // The alpha sum is averaged over all 64 pixels, clear ones included, because
                // coverage is what a half-filled edge pixel should show.
                var alpha = a / (block * block);
                worst = Math.Max(worst, (int)Math.Abs(alpha - q.A));
                // Colour is compared only where the block is more than about half opaque. This
                // also keeps a above zero, so the divisions by it below are defined; in a fully
                // clear block they would be 0 / 0.
                if (alpha > 128)
                {
                    // Dividing the weighted sum by the alpha sum undoes the premultiplication and
                    // gives a plain colour to set against q, whose colours are not premultiplied.
                    worst = Math.Max(worst, (int)Math.Max(Math.Abs(r / a - q.R), Math.Max(Math.Abs(g / a - q.G), Math.Abs(b / a - q.B))));
                }
            }
        }

        // Sixteen samples a pixel against 64: edges differ a little, shapes not at all.
        Assert.True(worst <= 40, $"worst channel difference {worst}");
    }

    [Fact]
    public void A_png_reads_back_as_the_pixels_it_was_made_of()
    {
        using var dir = new TempDir();
        var icon = GameIcon.Draw(48);
        File.WriteAllBytes(dir.File("icon.png"), IconFiles.Png(48, 48, icon));
        var picture = PngPicture.Load(dir.File("icon.png"));
        Assert.Equal(48, picture.Width);
        Assert.Equal(48, picture.Height);
        for (var i = 0; i < picture.Pixels.Length; i++)
        {
            // PngPicture packs a pixel with red in the highest byte and alpha in the lowest, so
            // bytes 10, 20, 30, FF in hex must read back as 102030FF.
            var expected = (uint)(icon[i * 4] << 24 | icon[i * 4 + 1] << 16 | icon[i * 4 + 2] << 8 | icon[i * 4 + 3]);
            Assert.True(expected == picture.Pixels[i], $"pixel {i}: {picture.Pixels[i]:X8} for {expected:X8}");
        }
    }

    [Fact]
    public void The_ico_lists_each_size_and_points_at_its_png()
    {
        var pictures = new[] { 16, 48, 256 }.Select(s => (s, IconFiles.Png(s, s, GameIcon.Draw(s)))).ToList();
        var ico = IconFiles.Ico(pictures);
        // Little-endian 16-bit fields: a reserved 0, type 1 for an icon, and a count of 3
        // pictures.
        Assert.Equal(new byte[] { 0, 0, 1, 0, 3, 0 }, ico[..6]);
        // The first PNG must start right after the header and the directory, at 6 + 16 * 3 = 54.
        // From then on end holds where the previous picture stopped, so a gap or an overlap shows
        // as a wrong offset.
        var end = 6 + 16 * pictures.Count;
        for (var i = 0; i < pictures.Count; i++)
        {
            var entry = ico.AsSpan(6 + 16 * i, 16);
            // The width field is one byte, and the format writes 256 as 0; the remainder gives 16,
            // 48 and 0.
            Assert.Equal(pictures[i].s % 256, entry[0]);
            Assert.Equal(32, BinaryPrimitives.ReadUInt16LittleEndian(entry[6..]));
            var length = BinaryPrimitives.ReadInt32LittleEndian(entry[8..]);
            var offset = BinaryPrimitives.ReadInt32LittleEndian(entry[12..]);
            Assert.Equal(end, offset);
            Assert.Equal(pictures[i].Item2, ico[offset..(offset + length)]);
            end = offset + length;
        }

        Assert.Equal(ico.Length, end);
    }

    [Fact]
    public void The_icns_holds_its_pngs_under_the_type_codes_of_their_sizes()
    {
        var pictures = GameIcon.Sizes.Select(s => (s, IconFiles.Png(s, s, GameIcon.Draw(s)))).ToList();
        var icns = IconFiles.Icns(pictures);
        Assert.Equal("icns", Encoding.ASCII.GetString(icns, 0, 4));
        Assert.Equal(icns.Length, BinaryPrimitives.ReadInt32BigEndian(icns.AsSpan(4)));
        var types = new Dictionary<string, int>();
        // A chunk is a four-letter type, a big-endian length and the data. The length counts its
        // own eight header bytes, which is why adding it to at lands on the next chunk.
        for (var at = 8; at < icns.Length;)
        {
            var length = BinaryPrimitives.ReadInt32BigEndian(icns.AsSpan(at + 4));
            // Skips the chunk's 8 header bytes, then 16 bytes of PNG: the 8-byte signature and the
            // length and type of the IHDR chunk, whose first field is the width.
            var width = BinaryPrimitives.ReadInt32BigEndian(icns.AsSpan(at + 8 + 16)); // the PNG's own header
            types[Encoding.ASCII.GetString(icns, at, 4)] = width;
            at += length;
        }

        // Widths 32, 64 and 256 stand under two codes apiece, because the format has separate
        // types for a plain size and for a double-density picture of half that size with the same
        // pixels.
        Assert.Equal(
            new Dictionary<string, int> { ["icp4"] = 16, ["icp5"] = 32, ["ic11"] = 32, ["icp6"] = 64, ["ic12"] = 64, ["ic07"] = 128, ["ic08"] = 256, ["ic13"] = 256 },
            types);
    }

    [Fact]
    public void The_program_exports_the_files_the_release_needs()
    {
        using var dir = new TempDir();
        var result = ProgramRun.Run(["--export-icon", dir.File("icon")]);
        Assert.True(result.ExitCode == 0, result.ToString());
        var names = Directory.GetFiles(dir.File("icon")).Select(Path.GetFileName).Order().ToArray();
        // Both sides are sorted because the file system promises no order for GetFiles. The
        // comparison is exact, so a new export must be added here as well.
        Assert.Equal(
            GameIcon.Sizes.Select(s => $"blastwalker-{s}.png").Concat(["blastwalker.icns", "blastwalker.ico", "blastwalker.png"]).Order(),
            names);
        Assert.Equal(256, PngPicture.Load(dir.File("icon/blastwalker.png")).Width);
    }

    private static (byte R, byte G, byte B, byte A) Pixel(byte[] rgba, int size, int x, int y)
    {
        // For size 32, the pixel at (1, 2) starts at byte (2 * 32 + 1) * 4 = 260.
        var i = (y * size + x) * 4;
        return (rgba[i], rgba[i + 1], rgba[i + 2], rgba[i + 3]);
    }
}
