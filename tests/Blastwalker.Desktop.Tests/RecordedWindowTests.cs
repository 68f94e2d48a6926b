/*
 * Covers recordings of a game: made in the window and replayed headless, steered by the replay
 * keys, chosen from the menu, and drawn with the control strip. The window tests send keys with
 * Xdotool and wait on frame numbers from the reported state instead of on time, so a slow machine
 * does not change the outcome. The screenshot tests run the program to its end and then inspect
 * the picture, the state file or the folder of kept games. All the classes share one collection,
 * which keeps xUnit from running them side by side.
 */
using System.Text.Json;
using Blastwalker.Desktop.Tests.Support;

namespace Blastwalker.Desktop.Tests;

/// <summary>A game played in the real window by keys sent from outside, recorded, then replayed headless.</summary>
[Collection(WindowCollection.Name)]
public class RecordedWindowTests
{
    /// <summary>
    /// Leaves out drawnFrames, which concerns drawing and not the rules, and joins the other
    /// properties in document order. Two states match only if their properties, values and order
    /// agree.
    /// </summary>
    private static string RulesState(string json)
    {
        using var doc = JsonDocument.Parse(json);
        return string.Join("\n", doc.RootElement.EnumerateObject().Where(p => p.Name != "drawnFrames").Select(p => p.ToString()));
    }

    /// <summary>
    /// Plays fixed keys for a run of 300 frames, then replays the recording and compares the two
    /// final states. The keys land on slightly different frames each time, which does no harm
    /// because the recording holds what really happened.
    /// </summary>
    private static void PlayRecordAndReplay(string level)
    {
        using var dir = new TempDir();
        var recording = dir.File("game.rec");
        string windowState;
        using (var window = WatchedWindow.OpenFor(dir, "300", "--seed", "4", "--level", level, "--record", recording))
        {
            long Frames(JsonElement s) => s.GetProperty("frames").GetInt64();
            var at = Frames(window.WaitFor(s => s.GetProperty("scene").GetString() == "Game", "the arena"));
            // Keeps the key down for at least the given number of frames and moves the shared mark
            // on: from frame 40, a hold of 12 ends at 52 or a little later, and the next wait
            // counts from there.
            void Hold(string key, long frames)
            {
                Xdotool.KeyDown(key);
                at = Frames(window.WaitFor(s => Frames(s) >= at + frames, $"{frames} frames of {key}"));
                Xdotool.KeyUp(key);
            }

            Hold("Down", 12);
            Xdotool.Tap("space");
            at = Frames(window.WaitFor(s => Frames(s) >= at + 3, "frames after the bomb"));
            Hold("Up", 15);
            Hold("Right", 8);
            Xdotool.Tap("Left");
            Xdotool.Tap("Left");
            // Nothing closes the window from here; the run ends by itself, and only then does the
            // state file hold the final state.
            var result = window.WaitForExit();
            Assert.True(result.ExitCode == 0, result.ToString());
            windowState = File.ReadAllText(window.StateFile);
        }

        // The recording must say it ended because its 300 frames were used up; otherwise the two
        // states might belong to different moments.
        Assert.Contains("# end 300 its frames ran", File.ReadAllText(recording));
        // No seed or level is passed, so both have to come from the recording.
        var replayed = ProgramRun.Run(["--headless", "--replay", recording]);
        Assert.True(replayed.ExitCode == 0, replayed.ToString());
        Assert.Equal(RulesState(windowState), RulesState(replayed.Stdout));
    }

    [WindowInputFact]
    public void Level_0_played_by_keys_replays_headless_to_the_same_state() => PlayRecordAndReplay("0");

    [WindowInputFact]
    public void Level_3_played_by_keys_replays_headless_to_the_same_state() => PlayRecordAndReplay("3");

    [WindowInputFact]
    public void Level_8_played_by_keys_replays_headless_to_the_same_state() => PlayRecordAndReplay("8");
}

/// <summary>A recording played back in the real window: pause, one frame at a time, faster, and the player's keys ignored.</summary>
[Collection(WindowCollection.Name)]
public class ReplayWindowTests
{
    [WindowInputFact]
    public void The_replay_keys_pause_step_and_speed_up_and_the_arrows_do_not_steer()
    {
        using var dir = new TempDir();
        var recording = dir.File("game.rec");
        // No input rows stand between the header and the end, so the recording itself never moves
        // the human. Its 3000 frames leave ample room for the steps below.
        File.WriteAllText(recording, "blastwalker-recording 2\nseed 2\nlevel 1\nstart play\ninput\n# end 3000 quit\n");
        using var window = WatchedWindow.Open(dir, "--replay", recording);
        long Frames(JsonElement s) => s.GetProperty("frames").GetInt64();
        float Z(JsonElement s) => WatchedWindow.Human(s).GetProperty("position")[2].GetSingle();
        var start = window.WaitFor(s => s.GetProperty("scene").GetString() == "Game" && s.GetProperty("characters").GetArrayLength() > 0, "the arena");
        var (frames, z) = (Frames(start), Z(start));

        // Right pauses and steps one frame; once paused, each press is one frame and no more.
        var stepped = new List<long>();
        // Each wait asks for a frame beyond the last one seen, so a press that does nothing fails
        // at its own step.
        for (var i = 0; i < 3; i++)
        {
            Xdotool.Tap("Right");
            frames = Frames(window.WaitFor(s => Frames(s) > frames, $"step {i + 1}"));
            stepped.Add(frames);
        }

        // Only the last two steps are compared: the first press also pauses, and frames may have
        // run before it took effect. Stepped values of 57, 58, 59 pass; 57, 58, 60 do not.
        Assert.Equal(stepped[1] + 1, stepped[2]);

        // Resumed at 8x; Down, the player's own key, never moves the character.
        Xdotool.Tap("4");
        // Pressed while still paused, so Down is held from the first resumed frame.
        Xdotool.KeyDown("Down");
        try
        {
            Xdotool.Tap("space");
            var later = window.WaitFor(s => Frames(s) >= stepped[2] + 240, "frames after resuming");
            // Exact equality is meant: with no input in the recording, even a tiny change would
            // mean the key got through.
            Assert.Equal(z, Z(later));
        }
        finally
        {
            Xdotool.KeyUp("Down");
        }
    }
}

/// <summary>A kept game chosen on the menu of a scripted screenshot run.</summary>
[Collection(WindowCollection.Name)]
public class ChosenReplayScreenshotTests
{
    /// <summary>
    /// XDG_DATA_HOME points at the test's folder, so the hand-written recording is the one kept
    /// game the menu can list. The second Return, at frame 34, chooses it.
    /// </summary>
    [WindowFact]
    public void A_screenshot_run_that_chooses_a_kept_game_ends_at_its_frames_and_keeps_no_new_game()
    {
        using var dir = new TempDir();
        var kept = Path.Combine(dir.Path, "blastwalker", "replays");
        Directory.CreateDirectory(kept);
        File.WriteAllText(Path.Combine(kept, "20260101-120000-000.rec"), "blastwalker-recording 2\nseed 2\nlevel 1\nstart play\ninput\n0-9 Down\n# end 30 quit\n");
        File.WriteAllText(dir.File("settings.json"), "{}");
        // Start, Opponents, Versus, Options, then Replays beside it; its first row is the kept game.
        File.WriteAllText(dir.File("menu.txt"), "10 Down\n14 Down\n18 Down\n22 Right\n26 Return\n34 Return\n");
        var env = new Dictionary<string, string?> { ["XDG_DATA_HOME"] = dir.Path };

        var run = ProgramRun.Run(["--screenshot", dir.File("shot.png"), "--frames", "60", "--input", dir.File("menu.txt"),
            "--settings", dir.File("settings.json"), "--state-out", dir.File("state.json")], env);

        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.True(File.Exists(dir.File("shot.png")));
        // A plain text search, so it depends on the state file's spacing after the colon.
        Assert.Contains("\"scene\": \"Game\"", File.ReadAllText(dir.File("state.json")));
        // A second file here would mean that watching a kept game had been saved as a new one.
        Assert.Single(Directory.GetFiles(kept));
    }
}

/// <summary>The strip of a replay's controls along the bottom of the window.</summary>
[Collection(WindowCollection.Name)]
public class ReplayStripTests
{
    [WindowFact]
    public void The_replay_strip_hides_what_lies_under_it_on_the_menu_and_in_play_alike()
    {
        using var dir = new TempDir();
        File.WriteAllText(dir.File("settings.json"), "{}");
        // Both pictures use the same seed, level and frame count and differ only in where the
        // recording starts, so what lies behind the strip is what changes.
        PngPicture Shot(string start)
        {
            var file = dir.File(start + ".rec");
            File.WriteAllText(file, $"blastwalker-recording 2\nseed 2\nlevel 1\nstart {start}\ninput\n# end 60 quit\n");
            var run = ProgramRun.Run(["--replay", file, "--screenshot", dir.File(start + ".png"), "--frames", "30", "--settings", dir.File("settings.json")]);
            Assert.True(run.ExitCode == 0, run.ToString());
            return PngPicture.Load(dir.File(start + ".png"));
        }

        var menu = Shot("menu");
        var play = Shot("play");

        // The strip's left end, clear of its centred line: the menu's hint line and the arena lie under it.
        var y = menu.Height - 8;
        // Pixels are stored row by row, so y times the width plus x finds one. The first 120 of
        // the row are reduced to their distinct colours.
        var under = Enumerable.Range(0, 120).Select(x => menu.Pixels[(y * menu.Width) + x]).Distinct().ToArray();
        // Text or scenery showing through would add a second colour.
        Assert.Single(under);
        // The same colour over the arena as over the menu shows that the strip covers what is
        // behind it and does not blend with it.
        Assert.Equal(under[0], play.Pixels[(y * play.Width) + 60]);
    }
}
