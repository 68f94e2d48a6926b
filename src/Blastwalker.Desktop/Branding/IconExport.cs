using Blastwalker.Desktop.Hosting;

namespace Blastwalker.Desktop.Branding;

/// <summary>
/// --export-icon: the icon as the release files carry it: a PNG a size, blastwalker.png (256 pixels) for the
/// desktop file, blastwalker.ico for the Windows executable and blastwalker.icns for the macOS app.
/// </summary>
internal static class IconExport
{
    public const string Name = "blastwalker";

    public static int Run(string dir, TextWriter stdout)
    {
        try
        {
            Directory.CreateDirectory(dir);
            var pictures = GameIcon.Sizes.Select(size => (size, IconFiles.Png(size, size, GameIcon.Draw(size)))).ToList();
            foreach (var (size, png) in pictures)
            {
                Write(dir, $"{Name}-{size}.png", png, stdout);
            }

            Write(dir, $"{Name}.png", pictures[^1].Item2, stdout);
            Write(dir, $"{Name}.ico", IconFiles.Ico(pictures), stdout);
            Write(dir, $"{Name}.icns", IconFiles.Icns(pictures), stdout);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new LaunchException($"cannot write the icon to {dir}: {e.Message}", CommandLine.ExitFailure);
        }

        return CommandLine.ExitOk;
    }

    private static void Write(string dir, string name, byte[] bytes, TextWriter stdout)
    {
        var path = Path.Combine(dir, name);
        File.WriteAllBytes(path, bytes);
        stdout.WriteLine(path);
    }
}
