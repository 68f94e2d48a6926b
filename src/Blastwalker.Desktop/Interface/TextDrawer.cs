using System.Numerics;
using System.Text;
using Blastwalker.Engine;
using Raylib_cs;

namespace Blastwalker.Desktop.Interface;

/// <summary>
/// Text in the interface's fonts: a TrueType font from the machine when there is one (loaded large, with
/// mipmaps so that small sizes stay smooth), else raylib's own; large text (the title, the banners) in the
/// game's own display face, shipped beside the program (Fonts/, under its licence). Lines are encoded into one
/// reused buffer.
/// </summary>
internal sealed unsafe class TextDrawer : IDisposable
{
    private const int AtlasSize = 64;

    private static readonly string[] FontCandidates =
    {
        "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/dejavu/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/TTF/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/truetype/liberation/LiberationSans-Bold.ttf",
        "/usr/share/fonts/truetype/noto/NotoSans-Bold.ttf",
        "/Library/Fonts/Arial Bold.ttf",
        "/System/Library/Fonts/Supplemental/Arial Bold.ttf",
        "C:\\Windows\\Fonts\\arialbd.ttf",
    };

    /// <summary>Text from this size up is set in the display face.</summary>
    public const float DisplaySize = 44f;

    /// <summary>The display face: chunky geometric capitals that suit the title, shipped with its licence.</summary>
    private static readonly string[] DisplayCandidates =
    {
        Path.Combine(AppContext.BaseDirectory, "Fonts", "LeagueSpartan-Bold.otf"),
        "/usr/share/fonts/opentype/league-spartan/LeagueSpartan-Bold.otf",
    };

    private readonly Font font;
    private readonly bool ownsFont;
    private readonly float spacingFactor;
    private readonly Font display;
    private readonly bool ownsDisplay;
    private byte[] buffer = new byte[256];

    public TextDrawer()
    {
        var path = FontCandidates.FirstOrDefault(File.Exists);
        if (path is not null)
        {
            var codepoints = Codepoints();
            font = Raylib.LoadFontEx(path, AtlasSize, codepoints, codepoints.Length);
        }

        if (path is not null && Raylib.IsFontValid(font) && font.Texture.Id != Raylib.GetFontDefault().Texture.Id)
        {
            ownsFont = true;
            var texture = font.Texture;
            Raylib.GenTextureMipmaps(ref texture);
            font.Texture = texture;
            Raylib.SetTextureFilter(font.Texture, TextureFilter.Trilinear);
            spacingFactor = 0f;
            FontName = Path.GetFileName(path);
        }
        else
        {
            font = Raylib.GetFontDefault();
            spacingFactor = 0.1f;
            FontName = "raylib default";
        }

        var displayPath = DisplayCandidates.FirstOrDefault(File.Exists);
        if (displayPath is not null && ownsFont)
        {
            var codepoints = Codepoints();
            display = Raylib.LoadFontEx(displayPath, AtlasSize * 2, codepoints, codepoints.Length);
            ownsDisplay = Raylib.IsFontValid(display) && display.Texture.Id != Raylib.GetFontDefault().Texture.Id;
        }

        if (ownsDisplay)
        {
            var texture = display.Texture;
            Raylib.GenTextureMipmaps(ref texture);
            display.Texture = texture;
            Raylib.SetTextureFilter(display.Texture, TextureFilter.Trilinear);
            DisplayName = Path.GetFileName(displayPath!);
        }
        else
        {
            display = font;
            DisplayName = FontName;
        }
    }

    /// <summary>The face of large text.</summary>
    public string DisplayName { get; }

    private Font FaceFor(float size) => size >= DisplaySize ? display : font;

    public string FontName { get; }

    /// <summary>ASCII, Latin-1 and the few symbols a game's interface is likely to use.</summary>
    private static int[] Codepoints()
    {
        var list = new List<int>();
        for (var c = 32; c <= 126; c++)
        {
            list.Add(c);
        }

        for (var c = 160; c <= 255; c++)
        {
            list.Add(c);
        }

        list.AddRange(new[] { 0x2013, 0x2014, 0x2022, 0x2026, 0x2190, 0x2191, 0x2192, 0x2193, 0x25B2, 0x25B6, 0x25BC, 0x25C0, 0x2605, 0x2665 });
        return list.ToArray();
    }

    public static float LineHeight(float size) => size * 1.18f;

    public float Width(ReadOnlySpan<char> line, float size)
    {
        if (line.IsEmpty)
        {
            return 0;
        }

        fixed (byte* p = Encode(line))
        {
            return Raylib.MeasureTextEx(FaceFor(size), (sbyte*)p, size, size * spacingFactor).X;
        }
    }

    public void Draw(ReadOnlySpan<char> line, Vector2 position, float size, Color color)
    {
        if (line.IsEmpty)
        {
            return;
        }

        fixed (byte* p = Encode(line))
        {
            Raylib.DrawTextEx(FaceFor(size), (sbyte*)p, position, size, size * spacingFactor, color);
        }
    }

    /// <summary>
    /// A dark rim round the letters and a soft shadow below them, so that text reads over any part of the arena,
    /// bright fire included. The rim grows with the size; at small sizes it stays one pixel.
    /// </summary>
    public void DrawOutlined(ReadOnlySpan<char> line, Vector2 position, float size, Color color)
    {
        if (line.IsEmpty)
        {
            return;
        }

        var t = MathF.Max(1f, MathF.Round(size / 14f));
        var rim = new Color((byte)10, (byte)12, (byte)18, color.A);
        var shadow = new Color((byte)0, (byte)0, (byte)0, (byte)(color.A * 0.45f));
        fixed (byte* p = Encode(line))
        {
            var spacing = size * spacingFactor;
            Raylib.DrawTextEx(FaceFor(size), (sbyte*)p, position + new Vector2(t, 2 * t), size, spacing, shadow);
            for (var i = 0; i < 16; i++)
            {
                // Sixteen directions round a circle: a rim of even width, also on curves and diagonals.
                var a = i * MathF.PI / 8f;
                var d = new Vector2(MathF.Round(MathF.Cos(a) * t), MathF.Round(MathF.Sin(a) * t));
                if (i % 2 == 1 && t < 2)
                {
                    continue;
                }

                Raylib.DrawTextEx(FaceFor(size), (sbyte*)p, position + d, size, spacing, rim);
            }

            Raylib.DrawTextEx(FaceFor(size), (sbyte*)p, position, size, spacing, color);
        }
    }

    /// <summary>Lines of <paramref name="text"/> aligned in the rectangle, the block centred vertically.</summary>
    public void DrawBlock(string text, UIRect rect, float size, TextAlign align, Color color, bool outline)
    {
        if (text.Length == 0)
        {
            return;
        }

        var lineHeight = LineHeight(size);
        var lines = CountLines(text);
        var y = rect.Y + (rect.Height - lines * lineHeight) / 2 + (lineHeight - size) / 2;
        var rest = text.AsSpan();
        while (true)
        {
            var end = rest.IndexOf('\n');
            var line = end < 0 ? rest : rest[..end];
            line = line.TrimEnd('\r');
            var x = align switch
            {
                TextAlign.Center => rect.X + (rect.Width - Width(line, size)) / 2,
                TextAlign.Right => rect.X + rect.Width - Width(line, size),
                _ => rect.X,
            };
            var at = new Vector2(MathF.Round(x), MathF.Round(y));
            if (outline)
            {
                DrawOutlined(line, at, size, color);
            }
            else
            {
                Draw(line, at, size, color);
            }

            if (end < 0)
            {
                break;
            }

            rest = rest[(end + 1)..];
            y += lineHeight;
        }
    }

    /// <summary>
    /// <paramref name="text"/> with line breaks put in at blanks so that no line is wider than
    /// <paramref name="width"/>; a word longer than the width keeps a line of its own.
    /// </summary>
    public string Wrap(string text, float width, float size)
    {
        var result = new StringBuilder(text.Length + 8);
        var lineStart = 0;
        var lastBlank = -1;
        for (var i = 0; i <= text.Length; i++)
        {
            var end = i == text.Length || text[i] == '\n';
            if (!end && text[i] != ' ')
            {
                continue;
            }

            // A candidate end of line: does the line up to here still fit?
            if (lastBlank >= lineStart && Width(text.AsSpan(lineStart, i - lineStart).TrimEnd(' '), size) > width)
            {
                result.Append(text.AsSpan(lineStart, lastBlank - lineStart).TrimEnd(' ')).Append('\n');
                lineStart = lastBlank + 1;
            }

            if (end)
            {
                result.Append(text, lineStart, i - lineStart);
                if (i < text.Length)
                {
                    result.Append('\n');
                }

                lineStart = i + 1;
                lastBlank = -1;
            }
            else
            {
                lastBlank = i;
            }
        }

        return result.ToString();
    }

    public void DrawCentred(string text, Vector2 centre, float size, Color color, bool outline)
    {
        var lines = CountLines(text);
        var height = lines * LineHeight(size);
        var width = 0f;
        var rest = text.AsSpan();
        while (true)
        {
            var end = rest.IndexOf('\n');
            width = MathF.Max(width, Width(end < 0 ? rest : rest[..end], size));
            if (end < 0)
            {
                break;
            }

            rest = rest[(end + 1)..];
        }

        DrawBlock(text, new UIRect(centre.X - width / 2, centre.Y - height / 2, width, height), size, TextAlign.Center, color, outline);
    }

    private static int CountLines(string text)
    {
        var lines = 1;
        foreach (var c in text)
        {
            if (c == '\n')
            {
                lines++;
            }
        }

        return lines;
    }

    private byte[] Encode(ReadOnlySpan<char> text)
    {
        var needed = Encoding.UTF8.GetMaxByteCount(text.Length) + 1;
        if (buffer.Length < needed)
        {
            buffer = new byte[Math.Max(needed, buffer.Length * 2)];
        }

        var written = Encoding.UTF8.GetBytes(text, buffer);
        buffer[written] = 0;
        return buffer;
    }

    public void Dispose()
    {
        if (ownsFont)
        {
            Raylib.UnloadFont(font);
        }

        if (ownsDisplay)
        {
            Raylib.UnloadFont(display);
        }
    }
}
