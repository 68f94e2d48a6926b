using System.Text.Json;
using Blastwalker.Desktop.Tests.Support;

namespace Blastwalker.Desktop.Tests;

/// <summary>The M key in the real window.</summary>
[Collection(WindowCollection.Name)]
public class MuteKeyWindowTests
{
    [WindowInputFact]
    public void M_mutes_and_the_settings_file_holds_it_while_the_game_still_runs()
    {
        using var dir = new TempDir();
        var settings = dir.File("settings.json");
        using var window = WatchedWindow.Open(dir, "--seed", "2");
        window.WaitFor(s => s.GetProperty("focus").GetString() == "Start", "the menu");

        Xdotool.Tap("m");

        // The game is still on the menu: only a save at the press can have written the file.
        window.WaitFor(_ => StoredMute(settings) == 1, "the mute in the settings file");
    }

    private static int? StoredMute(string path)
    {
        try
        {
            using var saved = JsonDocument.Parse(File.ReadAllText(path));
            return saved.RootElement.TryGetProperty("sound_muted", out var muted) ? muted.GetInt32() : null;
        }
        catch (Exception e) when (e is IOException or JsonException)
        {
            return null;
        }
    }
}
