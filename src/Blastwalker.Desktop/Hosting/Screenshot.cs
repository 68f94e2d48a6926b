using Raylib_cs;

namespace Blastwalker.Desktop.Hosting;

internal static class Screenshot
{
    /// <summary>Saves what has been drawn so far in this frame, scaled down to <paramref name="width"/> if given; call before the frame ends.</summary>
    public static void Save(string path, int? width = null)
    {
        // Flush raylib's pending 2D batch so the interface is in the picture.
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        try
        {
            if (width is { } w && w < image.Width)
            {
                Raylib.ImageResize(ref image, w, Math.Max(1, (int)Math.Round((double)image.Height * w / image.Width)));
            }

            var full = Path.GetFullPath(path);
            var dir = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(dir))
            {
                Directory.CreateDirectory(dir);
            }

            if (!Raylib.ExportImage(image, full))
            {
                throw new LaunchException($"cannot write the screenshot to {full}", CommandLine.ExitFailure);
            }
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }
}
