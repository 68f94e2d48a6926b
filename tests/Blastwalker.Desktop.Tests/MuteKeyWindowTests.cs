using System.Text.Json;
using Blastwalker.Desktop.Tests.Support;

namespace Blastwalker.Desktop.Tests;

/// <summary>The window's own keys (M, F11, Alt+Enter) in the real window.</summary>
[Collection(WindowCollection.Name)]
public class MuteKeyWindowTests
{
    [WindowInputTheory]
    [InlineData("m", "sound_muted", false)]
    [InlineData("F11", "fullscreen", false)]
    [InlineData("alt+Return", "fullscreen", false)]
    [InlineData("alt+Return", "fullscreen", true)] // Alt let go again before the frame that sees Return
    public void A_window_key_stores_its_setting_at_once_and_presses_nothing_on_the_menu(string key, string setting, bool atOnce)
    {
        using var dir = new TempDir();
        var settings = dir.File("settings.json");
        using var window = WatchedWindow.Open(dir, "--seed", "2");
        window.WaitFor(s => s.GetProperty("focus").GetString() == "Start", "the menu");

        if (atOnce)
        {
            Xdotool.TapAtOnce(key);
        }
        else
        {
            Xdotool.Tap(key);
        }

        // The game is still on the menu: only a save at the press can have written the file.
        var stored = window.WaitFor(_ => Stored(settings, setting) == 1, $"{setting} in the settings file").GetProperty("frames").GetInt64();

        // Start had the focus: a press would have begun its fade into the arena by now.
        var later = window.WaitFor(s => s.GetProperty("frames").GetInt64() >= stored + 40, "frames after the save");
        Assert.Equal(("Menu", "Start"), (later.GetProperty("scene").GetString(), later.GetProperty("focus").GetString()));
    }

    private static int? Stored(string path, string setting)
    {
        try
        {
            using var saved = JsonDocument.Parse(File.ReadAllText(path));
            return saved.RootElement.TryGetProperty(setting, out var value) ? value.GetInt32() : null;
        }
        catch (Exception e) when (e is IOException or JsonException)
        {
            return null;
        }
    }
}
