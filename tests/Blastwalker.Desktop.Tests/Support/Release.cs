using System.Reflection;

namespace Blastwalker.Desktop.Tests.Support;

/// <summary>The release files tools/package.sh makes in the repository's dist/ folder.</summary>
public static class Release
{
    /// <summary>The version the program carries, which names the release files.</summary>
    public static string Version =>
        typeof(CommandLine).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()!.InformationalVersion;

    /// <summary>The path of a file or folder in dist/, or null where it is not there.</summary>
    public static string? File(string name)
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (System.IO.File.Exists(Path.Combine(dir.FullName, "Blastwalker.slnx")))
            {
                var path = Path.Combine(dir.FullName, "dist", name);
                return System.IO.File.Exists(path) || Directory.Exists(path) ? path : null;
            }
        }

        return null;
    }

    public static string Archive(string platform, string extension) => $"blastwalker-{Version}-{platform}.{extension}";

    public static string? Problem() =>
        File(Archive("linux-x64", "tar.gz")) is null ? "no release files: run tools/package.sh first" : null;
}

/// <summary>A test of the release files: skipped, saying why, where they were not made; on CI a failure.</summary>
public sealed class ReleaseFactAttribute : FactAttribute
{
    public ReleaseFactAttribute()
    {
        if (Release.Problem() is { } reason && !WindowFactAttribute.OnCi)
        {
            Skip = reason;
        }
    }
}
