/*
 * Runs the built program as a child through ProgramRun and judges it from outside, by exit code,
 * stderr, the JSON state on stdout and the trace file it leaves. The faulty-file tests expect exit
 * code 2 before any play. The traced run plays the same seed, level, arena and script twice,
 * compares the two traces as text, then walks through the first one frame by frame. The last two
 * tests stay in process: they call CommandLine.Parse directly, and one goes on to create a
 * GameSession to see which settings store it picks.
 */
using System.Text.Json;
using Blastwalker.Desktop.Tests.Support;

namespace Blastwalker.Desktop.Tests;

/// <summary>The real program on an arena file of its own, and the frame trace of a headless run.</summary>
public class ArenaAndTraceProgramTests
{
    /// <summary>
    /// Seven columns by five rows, the width the state JSON must report. The 1 stands in column 1
    /// of the second row from the top, yet the trace gives that character's cell as [1, 3]: columns
    /// count from 0 at the left and rows from 0 at the bottom, so 5 - 1 - 1 = 3. Moving the 1 or
    /// adding a row changes that expected cell.
    /// </summary>
    private const string Arena = """
        WWWWWWW
        W1..B.W
        W.W.W.DG
        W..r..W
        WWWWWWW
        """;

    /// <summary>
    /// Both folder variables point at the test's own folder, so a settings file written under
    /// either one would land there and upset the entry count at the end of the traced run.
    /// </summary>
    private static Dictionary<string, string?> NoSettings(TempDir home) =>
        new() { ["HOME"] = home.Path, ["XDG_CONFIG_HOME"] = home.Path, ["BLASTWALKER_SETTINGS"] = null };

    [Theory]
    [InlineData("--headless", "WWWWW\nW1.xW\nWWWWW\n", "line 2, column 4: unknown cell 'x'")]
    [InlineData("--window", "WWWWW\nW1...\nWWWWW\n", "line 2, column 5: a gap in the outer wall")]
    public void A_faulty_arena_file_exits_2_naming_the_file_line_and_column(string mode, string text, string message)
    {
        using var dir = new TempDir();
        var file = dir.File("arena.txt");
        File.WriteAllText(file, text);

        // The window run has no display either: the file is looked at before anything opens.
        string[] args = mode == "--headless" ? ["--headless", "--frames", "5", "--arena", file] : ["--frames", "5", "--arena", file];
        var result = ProgramRun.Run(args, new Dictionary<string, string?> { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null });
        // The whole result is passed as the failure message, so a wrong exit code shows what the
        // program printed.
        Assert.True(result.ExitCode == 2, result.ToString());
        Assert.Contains($"--arena {file}: {message}", result.Stderr);
        Assert.Equal("", result.Stdout);
    }

    [Fact]
    public void A_missing_arena_file_exits_2()
    {
        using var dir = new TempDir();
        var result = ProgramRun.Run(["--headless", "--frames", "1", "--arena", dir.File("none.txt")]);
        Assert.True(result.ExitCode == 2, result.ToString());
        Assert.Contains("none.txt", result.Stderr);
    }

    [Fact]
    public void A_traced_run_on_an_arena_file_writes_one_line_a_frame_the_same_bytes_every_time()
    {
        using var home = new TempDir();
        var arena = home.File("arena.txt");
        var script = home.File("script.txt");
        File.WriteAllText(arena, Arena);
        File.WriteAllText(script, "0 Submit\n");

        // Only the trace name differs between calls; any other difference in the arguments would
        // make the comparison of the two traces meaningless. The final state on stdout is checked
        // on both runs before the trace is handed back.
        string Run(string name)
        {
            var trace = home.File(name);
            var result = ProgramRun.Run(["--headless", "--frames", "150", "--seed", "4", "--level", "2", "--arena", arena, "--input", script, "--trace", trace], NoSettings(home));
            Assert.True(result.ExitCode == 0, result.ToString());
            using var state = JsonDocument.Parse(result.Stdout);
            Assert.Equal(7, state.RootElement.GetProperty("arena").GetProperty("width").GetInt32());
            Assert.Equal(2, state.RootElement.GetProperty("current_level").GetInt32());
            foreach (var c in state.RootElement.GetProperty("characters").EnumerateArray())
            {
                var human = c.GetProperty("human").GetBoolean();
                Assert.Equal(human ? 1 : 2, c.GetProperty("id").GetInt32());
                // An opponent must carry both path and known_bombs. For the human the assertion
                // holds as soon as one of the two is missing.
                Assert.Equal(!human, c.TryGetProperty("path", out _) && c.TryGetProperty("known_bombs", out _));
            }

            return File.ReadAllText(trace);
        }

        var first = Run("a.jsonl");
        Assert.Equal(first, Run("b.jsonl"));

        // Dropping empty entries removes the piece after a closing line break, so 150 frames give
        // 150 lines and not 151.
        var lines = first.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(150, lines.Length);
        using (var start = JsonDocument.Parse(lines[0]))
        {
            var characters = start.RootElement.GetProperty("characters").EnumerateArray().ToList();
            Assert.Equal(new[] { 1, 2 }, characters.Select(c => c.GetProperty("id").GetInt32()));
            Assert.Equal(new[] { 1, 3 }, characters[0].GetProperty("cell").EnumerateArray().Select(v => v.GetInt32()));
            var opponent = characters[1];
            Assert.Equal("RANDOM", opponent.GetProperty("move_mode").GetString());
            Assert.Equal(JsonValueKind.Array, opponent.GetProperty("path").ValueKind);
            Assert.Equal(0, opponent.GetProperty("known_bombs").GetInt32());
            Assert.Equal(JsonValueKind.String, opponent.GetProperty("state").ValueKind);
        }

        var bombSeen = false;
        for (var k = 0; k < lines.Length; k++)
        {
            using var line = JsonDocument.Parse(lines[k]);
            var root = line.RootElement;
            // Frames count from 1 while k counts from 0: the first line is frame 1 and the last is
            // frame 150.
            Assert.Equal(k + 1, root.GetProperty("frame").GetInt64());
            // The bomb need not be there in the first or last frame; one line with a non-empty
            // bombs array is enough.
            bombSeen |= root.GetProperty("bombs").GetArrayLength() > 0;
        }

        Assert.True(bombSeen, "the human's bomb never shows in the trace");

        // The settings stayed in memory: nothing was written into the home folder but the test's own files.
        Assert.Equal(4, Directory.EnumerateFileSystemEntries(home.Path, "*", SearchOption.AllDirectories).Count());
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void A_window_game_on_an_arena_file_keeps_its_settings_in_memory_unless_given_a_file(bool settingsGiven, bool inMemory)
    {
        using var dir = new TempDir();
        var arena = dir.File("arena.txt");
        File.WriteAllText(arena, Arena);
        var args = settingsGiven ? new[] { "--arena", arena, "--settings", dir.File("s.json") } : new[] { "--arena", arena };
        // The variable lookup answers null for any name, so a settings path set on the developer's
        // machine cannot turn the in-memory case into a file case.
        var options = CommandLine.Parse(args, _ => null).Options!;
        Assert.Equal(LaunchMode.Window, options.Mode);

        var session = Hosting.GameSession.Create(options, headless: false, seed: 1, new Blastwalker.Engine.DiagnosticLog());
        Assert.Equal(inMemory, session.Settings is Blastwalker.Engine.MemorySettings);
    }

    /// <summary>
    /// Giving --frames does not make up for the missing --headless, as the second row shows: a
    /// trace is refused for a window run whether or not its length is fixed.
    /// </summary>
    [Theory]
    [InlineData("--trace", "t.jsonl")]
    [InlineData("--trace", "t.jsonl", "--frames", "3")]
    [InlineData("--arena", "a.txt", "--print-arena", "3")]
    [InlineData("--headless", "--frames", "3", "--trace", "")]
    public void Trace_needs_headless_and_an_arena_file_is_not_printed(params string[] args)
    {
        var (options, error) = CommandLine.Parse(args, _ => null);
        Assert.Null(options);
        Assert.False(string.IsNullOrWhiteSpace(error));
    }
}
