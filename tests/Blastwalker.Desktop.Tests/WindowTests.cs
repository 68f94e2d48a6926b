using System.Text.Json;
using Blastwalker.Desktop.Tests.Support;

namespace Blastwalker.Desktop.Tests;

/// <summary>The real window under a (virtual) screen: what it draws and how it answers keys sent from outside.</summary>
[Collection(WindowCollection.Name)]
public class WindowTests
{
    [WindowFact]
    public void The_window_draws_the_arena_and_the_interface_and_saves_the_settings()
    {
        using var dir = new TempDir();
        var shot = dir.File("shot.png");
        var settings = dir.File("settings.json");
        var stateFile = dir.File("state.json");

        var result = ProgramRun.Run(["--screenshot", shot, "--frames", "45", "--level", "2", "--seed", "3", "--settings", settings, "--state-out", stateFile]);

        Assert.True(result.ExitCode == 0, result.ToString());
        // Without a sound card the sound library's own complaints stay quiet; the game's one notice remains.
        var errorLines = result.Stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.True(errorLines.All(l => l == "blastwalker: no sound device; the game plays without sound"), result.Stderr);
        Assert.True(errorLines.Length <= 1, result.Stderr);
        var picture = PngPicture.Load(shot);
        Assert.Equal((1280, 720), (picture.Width, picture.Height));
        // Lit faces, floor, characters and smooth text give many colours; a blank or one-colour frame does not.
        Assert.True(picture.DistinctColours > 300, $"{picture.DistinctColours} colours");
        Assert.True(picture.LargestColourShare < 0.6, $"one colour covers {picture.LargestColourShare:P0}");
        // The heads-up display's corner holds lettering, not a flat patch.
        Assert.True(picture.DistinctColoursIn(12, 10, 300, 58) > 20, "no text in the top-left display");

        using var state = JsonDocument.Parse(File.ReadAllText(stateFile));
        Assert.Equal(45, state.RootElement.GetProperty("frames").GetInt64());
        Assert.Equal(1f, state.RootElement.GetProperty("timeScale").GetSingle());
        Assert.DoesNotContain(state.RootElement.GetProperty("panels").EnumerateArray(), p => p.GetProperty("shown").GetBoolean());

        using var saved = JsonDocument.Parse(File.ReadAllText(settings));
        Assert.Equal(2, saved.RootElement.GetProperty("current_level").GetInt32());
    }

    /// <summary>
    /// The largest level's number stays in its own box: in the heads-up display, the lettering of the ten-digit
    /// level ends well before the enemy counter's caption begins (it used to run into the count).
    /// </summary>
    [WindowFact]
    public void A_ten_digit_level_ends_before_the_enemy_counter()
    {
        using var dir = new TempDir();
        File.WriteAllText(dir.File("arena.txt"), "WWWWWWW\nW1...aW\nW.W.W.DG\nW.....W\nWWWWWWW\n");
        var shot = dir.File("level.png");
        var result = ProgramRun.Run(["--screenshot", shot, "--frames", "40", "--level", "2147483647", "--seed", "1", "--arena", dir.File("arena.txt")]);
        Assert.True(result.ExitCode == 0, result.ToString());
        var picture = PngPicture.Load(shot);

        // Lettering is light; the display's dark bar lets little of the arena through.
        bool Ink(int x, int y0, int y1) => Enumerable.Range(y0, y1 - y0).Any(y =>
        {
            var p = picture.Pixels[y * picture.Width + x];
            return ((p >> 24) + ((p >> 16) & 0xFF) + ((p >> 8) & 0xFF)) / 3 > 150;
        });

        // Where the first run of lettering from the left edge ends (letters and digits have gaps under 20 pixels)
        // and where the next begins.
        (int End, int Next) Runs(int y0, int y1)
        {
            var x = 20;
            while (!Ink(x, y0, y1))
            {
                x++;
            }

            var end = x;
            for (; x < end + 20; x++)
            {
                if (Ink(x, y0, y1))
                {
                    end = x;
                }
            }

            while (x < 640 && !Ink(x, y0, y1))
            {
                x++;
            }

            return (end, x);
        }

        var captions = Runs(16, 32);
        var level = Runs(36, 64);
        Assert.True(level.End + 10 < captions.Next, $"the level's digits end at x = {level.End}, the enemy caption starts at x = {captions.Next}");
    }

    [WindowInputFact]
    public void The_window_opens_on_the_menu_and_a_tap_of_Return_on_Start_reaches_the_arena_of_level_0()
    {
        using var dir = new TempDir();
        File.WriteAllText(dir.File("settings.json"), "{ \"current_level\": 4 }\n");
        using var window = WatchedWindow.Open(dir, "--seed", "2");

        var menu = window.WaitFor(s => s.GetProperty("scene").GetString() == "Menu", "the menu");
        Assert.Equal("Start", menu.GetProperty("focus").GetString());
        Assert.Contains(menu.GetProperty("texts").EnumerateArray(), t => t.GetString()!.StartsWith("Welcome This is the story about ", StringComparison.Ordinal));

        Xdotool.Tap("Return");

        var arena = window.WaitFor(s => s.GetProperty("scene").GetString() == "Game" && s.GetProperty("characters").GetArrayLength() > 0, "the arena after Return");
        Assert.Equal(0, arena.GetProperty("current_level").GetInt32());
        Assert.Equal(15, arena.GetProperty("arena").GetProperty("width").GetInt32());
        Assert.Equal(2, arena.GetProperty("sceneLoads").GetInt32());
        Assert.Contains(arena.GetProperty("texts").EnumerateArray(), t => t.GetString() == "LEVEL 0");
    }

    [WindowInputFact]
    public void A_click_shorter_than_a_frame_on_Quit_ends_the_game_from_the_menu()
    {
        using var dir = new TempDir();
        using var window = WatchedWindow.Open(dir, "--seed", "2");
        window.WaitFor(s => s.GetProperty("focus").GetString() == "Start", "the menu");

        // Quit sits 268 reference pixels below the middle of the 1280x720 window.
        Xdotool.ClickAt(window.WindowId, 640, 360 + 268);

        var result = window.WaitForExit();
        Assert.True(result.ExitCode == 0, result.ToString());
        using var state = JsonDocument.Parse(File.ReadAllText(dir.File("state.json")));
        Assert.Equal("Menu", state.RootElement.GetProperty("scene").GetString());
        Assert.True(state.RootElement.GetProperty("frames").GetInt64() < 9000);
    }

    [WindowInputFact]
    public void A_quick_tap_of_escape_sent_to_the_window_opens_the_pause_panel_and_stops_time()
    {
        using var dir = new TempDir();
        using var window = WatchedWindow.Open(dir, "--seed", "1", "--level", "1");

        Xdotool.Tap("Escape");

        var paused = window.WaitFor(s => s.GetProperty("timeScale").GetSingle() == 0f, "pause after Escape");
        var shown = ShownPanels(paused);
        var panel = Assert.Single(shown);
        Assert.NotEqual("gameover", panel);

        // One tap is one toggle: frames go on, time stays stopped and the panel stays up.
        var frames = paused.GetProperty("frames").GetInt64();
        var later = window.WaitFor(s => s.GetProperty("frames").GetInt64() >= frames + 20, "frames while paused");
        Assert.Equal(0f, later.GetProperty("timeScale").GetSingle());
        Assert.Equal(shown, ShownPanels(later));
    }

    [WindowInputFact]
    public void Keys_sent_to_the_window_drop_a_bomb_and_walk_the_character_away()
    {
        using var dir = new TempDir();
        using var start = JsonDocument.Parse(ProgramRun.Run(["--headless", "--frames", "1", "--seed", "5", "--level", "1"]).Stdout);
        var baseline = WatchedWindow.Human(start.RootElement);
        var blocks = WatchedWindow.Tagged(start.RootElement, "Breakable");
        Assert.Equal((1, 8), Cell(baseline));
        using var window = WatchedWindow.Open(dir, "--seed", "5", "--level", "1");

        // A bomb at the spawn point, whose blast runs down the spawn's column and breaks the block above it.
        Xdotool.Tap("space");
        var bombs = baseline.GetProperty("bombs").GetInt32();
        window.WaitFor(s => WatchedWindow.Human(s).GetProperty("bombs").GetInt32() == bombs - 1, "bomb dropped after Space");

        // Down and right together: down the column, then right into the cell beside it, out of the blast's
        // cross; the walls stop the character there however late the keys are let go. They are let go once it is
        // clear of the column's blast (half a blast's width and a character's radius from the column's middle):
        // a character that has just crossed into the cell slides on only a little once its keys are up.
        Xdotool.KeyDown("Down");
        Xdotool.KeyDown("Right");
        try
        {
            window.WaitFor(s => Cell(WatchedWindow.Human(s)) == (2, 7) && X(WatchedWindow.Human(s)) > 1 + Clear, "the character in the cell out of the blast");
        }
        finally
        {
            Xdotool.KeyUp("Right");
            Xdotool.KeyUp("Down");
        }

        var after = window.WaitFor(s => WatchedWindow.Tagged(s, "Breakable") < blocks, "the bomb going off");
        var human = WatchedWindow.Human(after);
        Assert.Equal((2, 7), Cell(human));
        Assert.False(human.GetProperty("dead").GetBoolean(), "the blast caught the character");
        Assert.Equal(baseline.GetProperty("lifes").GetInt32(), human.GetProperty("lifes").GetInt32());
    }

    [WindowInputFact]
    public void With_the_mouse_resting_on_one_button_and_the_keys_moving_the_focus_one_button_is_highlighted()
    {
        using var dir = new TempDir();
        using var window = WatchedWindow.Open(dir, "--seed", "2");
        window.WaitFor(s => s.GetProperty("focus").GetString() == "Start", "the menu");

        // The pointer comes to rest on Quit (268 reference pixels below the middle), then Up moves the focus.
        Xdotool.MoveTo(window.WindowId, 640, 360 + 268);
        window.WaitFor(s => Highlighted(s) == "Veil/Quit:hover", "Quit lit under the pointer");
        Xdotool.Tap("Up");
        var moved = window.WaitFor(s => s.GetProperty("focus").GetString() == "Options", "the focus on Options after Up");
        Assert.Equal("Veil/Options:focus", Highlighted(moved));
    }

    private static string Highlighted(JsonElement state) => string.Join(",", state.GetProperty("buttons").EnumerateArray()
        .Where(b => b.GetProperty("highlight").GetString() != "none")
        .Select(b => b.GetProperty("name").GetString() + ":" + b.GetProperty("highlight").GetString()));

    /// <summary>How far from a blast's middle a character stands clear of it: half a blast's width (0.5) and its radius (0.42).</summary>
    private const float Clear = 0.25f + 0.42f;

    private static float X(JsonElement character) => character.GetProperty("position")[0].GetSingle();

    private static (int X, int Z) Cell(JsonElement character) => (character.GetProperty("x").GetInt32(), character.GetProperty("z").GetInt32());

    private static List<string?> ShownPanels(JsonElement state) =>
        state.GetProperty("panels").EnumerateArray().Where(p => p.GetProperty("shown").GetBoolean()).Select(p => p.GetProperty("tag").GetString()).ToList();
}
