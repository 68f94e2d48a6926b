/*
 * Runs the program with --replay on recordings written to a temporary folder and judges it by exit
 * code, standard output and standard error. A playable recording must end with code 0 and print
 * its state as JSON, which is compared with a scripted run or with the expected frame count. A
 * recording that is refused must end with code 2 and give its reason.
 */
using System.Text.Json;
using Blastwalker.Desktop.Tests.Support;

namespace Blastwalker.Desktop.Tests;

/// <summary>The real program playing recordings back headless, and refusing those it cannot play.</summary>
public class ReplayProgramTests
{
    /// <summary>
    /// Input lines are mixed with "# frames" marks that tell how far the game had got, and the "#
    /// end" line gives the final frame, 75. The tests compare against these numbers, so change them
    /// together.
    /// </summary>
    private const string Recording = "blastwalker-recording 2\nseed 3\nlevel 1\nstart play\ninput\n2-20 Down\n25 Submit\n# frames 30\n40-44 Up\n# frames 60\n# end 75 quit\n";

    private static readonly Dictionary<string, string?> NoDisplay = new() { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null };

    [Fact]
    public void A_recording_plays_headless_to_its_end_as_its_input_script_does()
    {
        using var dir = new TempDir();
        var file = dir.File("game.rec");
        File.WriteAllText(file, Recording);
        var replayed = ProgramRun.Run(["--headless", "--replay", file]);
        Assert.True(replayed.ExitCode == 0, replayed.ToString());

        // The same game from the command line: the recording is its seed, level and input.
        File.WriteAllText(dir.File("input.txt"), "2-20 Down\n25 Submit\n40-44 Up\n");
        // --frames 75 stands in for the recording's end line, which an input script does not have.
        var scripted = ProgramRun.Run(["--headless", "--frames", "75", "--level", "1", "--seed", "3", "--input", dir.File("input.txt")]);
        using var a = JsonDocument.Parse(replayed.Stdout);
        using var b = JsonDocument.Parse(scripted.Stdout);
        Assert.Equal(75, a.RootElement.GetProperty("frames").GetInt64());
        // Comparing the raw JSON text makes any difference in a character's values count, down to
        // the last digit.
        Assert.Equal(b.RootElement.GetProperty("characters").GetRawText(), a.RootElement.GetProperty("characters").GetRawText());
    }

    [Fact]
    public void A_recording_cut_short_plays_as_far_as_it_goes()
    {
        using var dir = new TempDir();
        var file = dir.File("game.rec");
        // Killed while writing the line after frame 30's mark.
        File.WriteAllText(file, Recording[..(Recording.IndexOf("40-44", StringComparison.Ordinal) + 3)]);
        var result = ProgramRun.Run(["--headless", "--replay", file]);
        Assert.True(result.ExitCode == 0, result.ToString());
        using var state = JsonDocument.Parse(result.Stdout);
        Assert.Equal(30, state.RootElement.GetProperty("frames").GetInt64());
    }

    [Theory]
    [InlineData("--headless", "blastwalker-recording 9\ninput\n", "format version 9 is newer than this game reads (2)")]
    [InlineData("--headless", "blastwalker-recording 2\nseed 3\ninput\n0-5 Fly\n", "line 4: \"Fly\" is not a name")]
    [InlineData("--headless", "blastwalker-recording 2\nseed x\nlevel 1\ninput\n", "the header's \"seed\" is missing or not a whole number")]
    [InlineData("--window", "just some text\n", "not a recording")]
    public void A_recording_that_cannot_be_played_exits_2_with_the_reason(string mode, string text, string reason)
    {
        using var dir = new TempDir();
        var file = dir.File("game.rec");
        File.WriteAllText(file, text);
        // The window run has no display either: the recording is read before anything opens.
        var result = ProgramRun.Run(mode == "--headless" ? ["--headless", "--replay", file] : ["--replay", file], NoDisplay);
        Assert.True(result.ExitCode == 2, result.ToString());
        Assert.Contains($"--replay {file}: {reason}", result.Stderr);
    }
}
