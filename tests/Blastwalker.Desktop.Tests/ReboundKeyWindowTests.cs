/*
 * Writes key bindings into a settings file, opens the game's window on it, sends keys with Xdotool
 * and judges the effect from the state WatchedWindow.WaitFor returns once its condition holds. A
 * value is read before the key is sent, because the tests compare against that starting point. The
 * class belongs to the window collection, whose tests xUnit does not run in parallel with one
 * another.
 */
using System.Text.Json;
using Blastwalker.Desktop.Tests.Support;

namespace Blastwalker.Desktop.Tests;

/// <summary>A binding kept in the settings file drives the character in the real window.</summary>
[Collection(WindowCollection.Name)]
public class ReboundKeyWindowTests
{
    [WindowInputFact]
    public void A_key_bound_in_the_settings_file_walks_the_character_in_the_window()
    {
        using var dir = new TempDir();

        // Down's first slot holds J (key code 74) instead of the arrow.
        File.WriteAllText(dir.File("settings.json"), "{\"current_level\": 1, \"bind_Down_0\": 74}");
        using var window = WatchedWindow.Open(dir, "--seed", "5", "--level", "1");
        var start = window.WaitFor(s => s.GetProperty("scene").GetString() == "Game", "the arena");
        var z = WatchedWindow.Human(start).GetProperty("z").GetSingle();

        // J is held until the state shows the movement, and released in the finally block so that
        // a failed wait does not leave it down for later tests.
        Xdotool.KeyDown("j");
        try
        {
            window.WaitFor(s => WatchedWindow.Human(s).GetProperty("z").GetSingle() < z - 0.8f, "the character walking down on J");
        }
        finally
        {
            Xdotool.KeyUp("j");
        }

        using var saved = JsonDocument.Parse(File.ReadAllText(dir.File("settings.json")));
        Assert.Equal(74, saved.RootElement.GetProperty("bind_Down_0").GetInt32());
    }

    [WindowInputFact]
    public void A_bomb_rebound_to_J_drops_on_J_and_Return_no_longer_drops_one()
    {
        using var dir = new TempDir();

        // The bomb's first slot holds J, the others are empty (0): Space, Return and keypad Enter are gone.
        File.WriteAllText(dir.File("settings.json"), "{\"current_level\": 1, \"bind_Submit_0\": 74, \"bind_Submit_1\": 0, \"bind_Submit_2\": 0, \"bind_Submit_3\": 0}");
        using var window = WatchedWindow.Open(dir, "--seed", "5", "--level", "1");
        // Waits for a character as well as the scene, since Human is read from this state.
        var start = window.WaitFor(s => s.GetProperty("scene").GetString() == "Game" && s.GetProperty("characters").GetArrayLength() > 0, "the arena");
        var bombs = WatchedWindow.Human(start).GetProperty("bombs").GetInt32();

        Xdotool.Tap("Return");
        // Any state will do: it only supplies a frame number to count from. A bomb that does not
        // drop cannot be waited for, so the test lets ten more frames pass, say from 50 to 60, and
        // then compares.
        var frame = window.WaitFor(_ => true, "the state after Return").GetProperty("frames").GetInt64();
        var later = window.WaitFor(s => s.GetProperty("frames").GetInt64() >= frame + 10, "ten frames after Return");
        Assert.Equal(bombs, WatchedWindow.Human(later).GetProperty("bombs").GetInt32());

        Xdotool.Tap("j");
        // Shows that keys do reach the window, so the unchanged count after Return was not merely
        // lost input.
        window.WaitFor(s => WatchedWindow.Human(s).GetProperty("bombs").GetInt32() == bombs - 1, "a bomb dropped on J");
    }
}
