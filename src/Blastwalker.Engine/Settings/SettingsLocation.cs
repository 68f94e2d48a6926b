namespace Blastwalker.Engine;

/// <summary>Where the settings file lives when nothing overrides it.</summary>
public static class SettingsLocation
{
    /// <summary>
    /// XDG_CONFIG_HOME (else ~/.config) on Linux, Application Support on macOS, %APPDATA% on Windows,
    /// each with a folder of the application's own.
    /// </summary>
    public static string DefaultPath(string appFolder, string fileName = "settings.json")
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
            var xdg = Environment.GetEnvironmentVariable("XDG_CONFIG_HOME");
            baseDir = !string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)
                ? xdg
                : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".config");
        }

        return Path.Combine(baseDir, appFolder, fileName);
    }
}
