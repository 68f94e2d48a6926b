using Raylib_cs;

namespace Blastwalker.Desktop.Hosting;

internal static class Screenshot
{
    /// <summary>Saves what has been drawn so far in this frame; call before the frame ends.</summary>
    public static void Save(string path)
    {
        // Flush raylib's pending 2D batch so the interface is in the picture.
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        try
        {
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
