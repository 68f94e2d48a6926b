using Blastwalker.Engine;
using Raylib_cs;

namespace Blastwalker.Desktop.Hosting;

internal static unsafe class Screenshot
{
    /// <summary>
    /// Saves what has been drawn so far in this frame, scaled down to <paramref name="width"/> if given; call
    /// before the frame ends. The PNG is made in memory and written as every output is: whole or not at all.
    /// Throws <see cref="IOException"/> or <see cref="UnauthorizedAccessException"/> when it cannot be written.
    /// </summary>
    public static void Save(string path, int? width = null)
    {
        // Flush raylib's pending 2D batch so the interface is in the picture.
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        byte[] png;
        try
        {
            if (width is { } w && w < image.Width)
            {
                Raylib.ImageResize(ref image, w, Math.Max(1, (int)Math.Round((double)image.Height * w / image.Width)));
            }

            png = Encode(image);
        }
        finally
        {
            Raylib.UnloadImage(image);
        }

        var full = Path.GetFullPath(path);
        if (Path.GetDirectoryName(full) is { Length: > 0 } dir)
        {
            Directory.CreateDirectory(dir);
        }

        OutputFile.Write(full, png);
    }

    private static byte[] Encode(Image image)
    {
        var size = 0;
        byte* data;
        fixed (byte* type = ".png\0"u8)
        {
            data = (byte*)Raylib.ExportImageToMemory(image, (sbyte*)type, &size);
        }

        if (data is null || size <= 0)
        {
            throw new IOException("the picture could not be encoded as PNG");
        }

        try
        {
            return new ReadOnlySpan<byte>(data, size).ToArray();
        }
        finally
        {
            Raylib.MemFree(data);
        }
    }
}
