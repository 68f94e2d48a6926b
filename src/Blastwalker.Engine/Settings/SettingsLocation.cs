namespace Blastwalker.Engine;

/// <summary>Where the settings file lives when nothing overrides it.</summary>
public static class SettingsLocation
{
    /// <summary>
    /// XDG_CONFIG_HOME (else ~/.config) on Linux, Application Support on macOS, %APPDATA% on Windows,
    /// each with a folder of the application's own. On Linux a home that is not an existing folder, with no
    /// XDG_CONFIG_HOME beside it, is a <see cref="DirectoryNotFoundException"/>: the settings would otherwise land
    /// in a folder relative to wherever the game was started.
    /// </summary>
    public static string DefaultPath(string appFolder, string fileName = "settings.json") =>
        DefaultPath(appFolder, fileName, Environment.GetEnvironmentVariable);

    internal static string DefaultPath(string appFolder, string fileName, Func<string, string?> environment)
    {
        string baseDir;
        if (OperatingSystem.IsWindows())
        {
            baseDir = Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData);
        }
        else if (OperatingSystem.IsMacOS())
        {
            baseDir = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), "Library", "Application Support");
        }
        else
        {
            // As the XDG rules say: an XDG_CONFIG_HOME that is not absolute counts as unset.
            var xdg = environment("XDG_CONFIG_HOME");
            baseDir = !string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg) ? xdg : Path.Combine(Home(environment), ".config");
        }

        return Path.Combine(baseDir, appFolder, fileName);
    }

    /// <summary>HOME, or the account's home when HOME is unset; it must be an absolute path to an existing folder.</summary>
    private static string Home(Func<string, string?> environment)
    {
        var variable = environment("HOME");
        var home = string.IsNullOrEmpty(variable)
            ? Environment.GetFolderPath(Environment.SpecialFolder.UserProfile, Environment.SpecialFolderOption.DoNotVerify)
            : variable;
        if (!Path.IsPathRooted(home) || !Directory.Exists(home))
        {
            var what = string.IsNullOrEmpty(variable) ? "HOME is not set and the account has no home folder" : $"HOME ({variable}) is not an absolute path to an existing folder";
            throw new DirectoryNotFoundException($"no place for the settings: {what} and XDG_CONFIG_HOME is not set; set one of them or give --settings FILE");
        }

        return home;
    }
}
