using System.Text.Json;
using Blastwalker.Desktop.Tests.Support;

namespace Blastwalker.Desktop.Tests;

/// <summary>The real program, run as a process, in the modes that need no window.</summary>
public class ProgramTests
{
    [Theory]
    [InlineData("--frobnicate")]
    [InlineData("--level", "seven")]
    [InlineData("--headless", "--frames", "-3")]
    public void Bad_arguments_exit_2_with_a_message_on_stderr(params string[] args)
    {
        var result = ProgramRun.Run(args);
        Assert.True(result.ExitCode == 2, result.ToString());
        Assert.Contains("blastwalker:", result.Stderr);
        Assert.Equal("", result.Stdout);
    }

    [Fact]
    public void Print_arena_prints_the_rows_and_exits_0()
    {
        var result = ProgramRun.Run(["--print-arena", "8"]);
        Assert.True(result.ExitCode == 0, result.ToString());
        var lines = result.Stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.True(lines.Length >= 15, result.ToString());
    }

    [Theory]
    [InlineData(null)]
    [InlineData(":93")]
    public void Without_a_display_the_window_exits_3_and_says_so(string? display)
    {
        // No crash inside the window library: a clear message and exit 3.
        var result = ProgramRun.Run(["--frames", "1", "--settings", Path.Combine(Path.GetTempPath(), "unused.json")],
            new Dictionary<string, string?> { ["DISPLAY"] = display, ["WAYLAND_DISPLAY"] = null });
        Assert.True(result.ExitCode == 3, result.ToString());
        Assert.Contains("no display", result.Stderr);
        Assert.Contains("xvfb-run", result.Stderr);
    }

    [Fact]
    public void Headless_prints_only_the_state_and_never_touches_the_players_settings()
    {
        using var home = new TempDir();
        var result = ProgramRun.Run(["--headless", "--frames", "30", "--level", "3"],
            new Dictionary<string, string?> { ["HOME"] = home.Path, ["XDG_CONFIG_HOME"] = home.Path, ["BLASTWALKER_SETTINGS"] = null });
        Assert.True(result.ExitCode == 0, result.ToString());

        // All of stdout is one JSON document: no log line may slip in.
        using var state = JsonDocument.Parse(result.Stdout);
        Assert.Equal(30, state.RootElement.GetProperty("frames").GetInt64());
        Assert.Equal(3, state.RootElement.GetProperty("current_level").GetInt32());
        Assert.Empty(Directory.EnumerateFileSystemEntries(home.Path, "*", SearchOption.AllDirectories));
    }

    [Fact]
    public void Headless_follows_the_input_script_and_writes_the_state_file()
    {
        using var dir = new TempDir();
        File.WriteAllText(dir.File("idle.txt"), "# nothing pressed\n");
        File.WriteAllText(dir.File("bomb.txt"), "5-6 Submit\n");

        JsonElement Human(string script)
        {
            var outFile = dir.File(script + ".json");
            var result = ProgramRun.Run(["--headless", "--frames", "20", "--seed", "7", "--level", "1", "--input", dir.File(script), "--state-out", outFile]);
            Assert.True(result.ExitCode == 0, result.ToString());
            Assert.Equal("", result.Stdout.Trim());
            using var doc = JsonDocument.Parse(File.ReadAllText(outFile));
            return doc.RootElement.GetProperty("characters").EnumerateArray().First(c => c.GetProperty("human").GetBoolean()).Clone();
        }

        var idle = Human("idle.txt");
        var bombing = Human("bomb.txt");
        Assert.Equal(idle.GetProperty("bombs").GetInt32() - 1, bombing.GetProperty("bombs").GetInt32());
    }

    [Fact]
    public void A_settings_file_from_the_environment_or_the_option_keeps_the_level()
    {
        using var dir = new TempDir();
        var fromEnvironment = dir.File("env.json");
        var fromOption = dir.File("option.json");
        var environment = new Dictionary<string, string?> { ["BLASTWALKER_SETTINGS"] = fromEnvironment };

        var first = ProgramRun.Run(["--headless", "--frames", "1", "--level", "5"], environment);
        Assert.True(first.ExitCode == 0, first.ToString());
        var second = ProgramRun.Run(["--headless", "--frames", "1", "--level", "4", "--settings", fromOption], environment);
        Assert.True(second.ExitCode == 0, second.ToString());

        Assert.Equal(5, LevelIn(fromEnvironment));
        Assert.Equal(4, LevelIn(fromOption));
    }

    private static int LevelIn(string settingsFile)
    {
        using var settings = JsonDocument.Parse(File.ReadAllText(settingsFile));
        return settings.RootElement.GetProperty("current_level").GetInt32();
    }

    [Theory]
    [InlineData("missing.txt", null)]
    [InlineData("broken.txt", "3-1 Up\n")]
    public void A_bad_input_script_exits_2(string name, string? content)
    {
        using var dir = new TempDir();
        if (content is not null)
        {
            File.WriteAllText(dir.File(name), content);
        }

        var result = ProgramRun.Run(["--headless", "--frames", "5", "--input", dir.File(name)]);
        Assert.True(result.ExitCode == 2, result.ToString());
        Assert.Contains(name, result.Stderr);
    }
}
