/*
 * Checks which settings path is chosen from the two environment values XDG_CONFIG_HOME and HOME.
 * The values are handed in through a lookup function, so the real environment of the process is
 * neither read for them nor changed.
 */
namespace Blastwalker.Engine.Tests;

/// <summary>Where the settings go by default on Linux: the XDG rules, and no folder relative to the working one.</summary>
public class SettingsLocationTests
{
    /// <summary>
    /// An absolute XDG folder wins even when the home does not exist. A null, empty or relative one
    /// is passed over in favour of .config under the home, which must then be an existing absolute
    /// folder.
    /// </summary>
    [Theory]
    [InlineData("/xdg", "HOME", "/xdg/game/settings.json")]
    [InlineData(null, "HOME", "HOME/.config/game/settings.json")]
    [InlineData("", "HOME", "HOME/.config/game/settings.json")]
    [InlineData("relative-xdg", "HOME", "HOME/.config/game/settings.json")]
    [InlineData("/xdg", "/nonexistent-home", "/xdg/game/settings.json")]
    [InlineData(null, "/nonexistent-home", null)]
    [InlineData(null, "relative-home", null)]
    public void TheConfigFolderFollowsTheXdgRulesAndAHomeThatIsNoFolderIsRefused(string? xdg, string home, string? expected)
    {
        // On other systems the test returns early and counts as passed.
        if (!OperatingSystem.IsLinux())
        {
            return;
        }

        using var dir = new TempDirectory();
        // Upper-case HOME stands for a temporary folder that really exists. The replacement
        // respects case, so "/nonexistent-home" and "relative-home" stay as they are.
        home = home.Replace("HOME", dir.Path, StringComparison.Ordinal);
        var environment = new Dictionary<string, string?> { ["XDG_CONFIG_HOME"] = xdg, ["HOME"] = home };
        string Path() => SettingsLocation.DefaultPath("game", "settings.json", name => environment.GetValueOrDefault(name));
        if (expected is null)
        {
            var e = Assert.Throws<DirectoryNotFoundException>(Path);
            // The error must name the refused home and the option that gets round it.
            Assert.Contains($"HOME ({home})", e.Message);
            Assert.Contains("--settings", e.Message);
            return;
        }

        Assert.Equal(expected.Replace("HOME", dir.Path, StringComparison.Ordinal), Path());
    }
}
