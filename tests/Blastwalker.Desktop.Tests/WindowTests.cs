using System.Numerics;
using System.Text.Json;
using Blastwalker.Desktop.Tests.Support;

namespace Blastwalker.Desktop.Tests;

/// <summary>The real window under a (virtual) screen: what it draws and how it answers keys sent from outside.</summary>
[Collection(WindowCollection.Name)]
public class WindowTests
{
    private static readonly TimeSpan WindowTimeout = TimeSpan.FromSeconds(20);

    [WindowFact]
    public void The_window_draws_the_arena_and_the_interface_and_saves_the_settings()
    {
        using var dir = new TempDir();
        var shot = dir.File("shot.png");
        var settings = dir.File("settings.json");
        var stateFile = dir.File("state.json");

        var result = ProgramRun.Run(["--screenshot", shot, "--frames", "45", "--level", "2", "--seed", "3", "--settings", settings, "--state-out", stateFile]);

        Assert.True(result.ExitCode == 0, result.ToString());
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

    [WindowInputFact]
    public void A_quick_tap_of_escape_sent_to_the_window_opens_the_pause_panel_and_stops_time()
    {
        using var dir = new TempDir();
        var stateFile = dir.File("state.json");
        using var run = ProgramRun.Start(["--frames", "120", "--seed", "1", "--settings", dir.File("settings.json"), "--state-out", stateFile]);
        Assert.True(Xdotool.WaitForWindow(run, WindowTimeout), "the window never appeared");
        Thread.Sleep(300);

        Xdotool.Tap("Escape");

        var result = run.Wait(ProgramRun.DefaultTimeout);
        Assert.True(result.ExitCode == 0, result.ToString());
        using var state = JsonDocument.Parse(File.ReadAllText(stateFile));
        Assert.Equal(0f, state.RootElement.GetProperty("timeScale").GetSingle());
        var shown = state.RootElement.GetProperty("panels").EnumerateArray().Where(p => p.GetProperty("shown").GetBoolean()).ToList();
        var panel = Assert.Single(shown);
        Assert.NotEqual("gameover", panel.GetProperty("tag").GetString());
    }

    [WindowInputFact]
    public void Keys_sent_to_the_window_drop_a_bomb_and_walk_the_character_away()
    {
        using var dir = new TempDir();
        var baseline = Human(ProgramRun.Run(["--headless", "--frames", "1", "--seed", "5", "--level", "1"]).Stdout);

        var stateFile = dir.File("state.json");
        using var run = ProgramRun.Start(["--frames", "75", "--seed", "5", "--level", "1", "--settings", dir.File("settings.json"), "--state-out", stateFile]);
        Assert.True(Xdotool.WaitForWindow(run, WindowTimeout), "the window never appeared");
        Thread.Sleep(150);

        // Drop a bomb at the spawn point, then one cell down and one right: out of the blast's cross.
        Xdotool.Tap("space");
        Xdotool.Hold("Down", TimeSpan.FromMilliseconds(200));
        Xdotool.Hold("Right", TimeSpan.FromMilliseconds(300));

        var result = run.Wait(ProgramRun.DefaultTimeout);
        Assert.True(result.ExitCode == 0, result.ToString());
        var after = Human(File.ReadAllText(stateFile));
        Assert.True(Vector3.Distance(baseline.Position, after.Position) > 0.5f, $"still at {after.Position}, started at {baseline.Position}");
        // The bomb still lies there (one fewer in hand) or, on a slow machine, has gone off and broken a block.
        Assert.True(after.Bombs == baseline.Bombs - 1 || after.Breakables < baseline.Breakables,
            $"no bomb dropped: {after.Bombs} in hand (started with {baseline.Bombs}), {after.Breakables} blocks (started with {baseline.Breakables})");
    }

    private static (Vector3 Position, int Bombs, int Breakables) Human(string json)
    {
        using var state = JsonDocument.Parse(json);
        var human = state.RootElement.GetProperty("characters").EnumerateArray().First(c => c.GetProperty("human").GetBoolean());
        var p = human.GetProperty("position").EnumerateArray().Select(v => v.GetSingle()).ToArray();
        var breakables = state.RootElement.GetProperty("tags").TryGetProperty("Breakable", out var b) ? b.GetInt32() : 0;
        return (new Vector3(p[0], p[1], p[2]), human.GetProperty("bombs").GetInt32(), breakables);
    }
}
