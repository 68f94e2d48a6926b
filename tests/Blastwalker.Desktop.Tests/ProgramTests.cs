/*
 * Starts the program as a child process through ProgramRun and checks what a shell would see: exit
 * code, stdout, stderr and the files left behind. The codes asserted are 0 for success, 1 for
 * output that cannot be written, 2 for bad arguments or input, and 3 when no usable display is
 * found. Headless runs report their final state as JSON, on stdout or in the file given by
 * --state-out, and the tests parse that to see what the game did. Scripts, settings and state
 * files live in a TempDir of the test's own, so tests share no files.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using Blastwalker.Desktop.Tests.Support;

namespace Blastwalker.Desktop.Tests;

/// <summary>The real program, run as a process, in the modes that need no window.</summary>
public class ProgramTests
{
    /// <summary>
    /// Three ways to be wrong: an option that does not exist, a level that is not a number, and a
    /// negative frame count. Stdout must stay empty, so a caller piping it never reads an error as
    /// data.
    /// </summary>
    [Theory]
    [InlineData("--frobnicate")]
    [InlineData("--level", "seven")]
    [InlineData("--headless", "--frames", "-3")]
    public void Bad_arguments_exit_2_with_a_message_on_stderr(params string[] args)
    {
        var result = ProgramRun.Run(args);
        // Assert.True with the result's text as message, because a bare comparison would report
        // only two numbers and not the run that went wrong.
        Assert.True(result.ExitCode == 2, result.ToString());
        Assert.Contains("blastwalker:", result.Stderr);
        Assert.Equal("", result.Stdout);
    }

    [Fact]
    public void Print_arena_prints_the_rows_and_exits_0()
    {
        var result = ProgramRun.Run(["--print-arena", "8"]);
        Assert.True(result.ExitCode == 0, result.ToString());
        // Dropping empty entries keeps the final newline from counting as a row.
        var lines = result.Stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.True(lines.Length >= 15, result.ToString());
    }

    /// <summary>
    /// One case gives no display name; the other names :93, so the program must also notice a
    /// display that does not answer. That case relies on no X server running under that number.
    /// </summary>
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
        // Both home variables point into the empty folder, so a settings file written to a default
        // place under either one would turn up in the last assertion.
        var result = ProgramRun.Run(["--headless", "--frames", "30", "--level", "3"],
            new Dictionary<string, string?> { ["HOME"] = home.Path, ["XDG_CONFIG_HOME"] = home.Path, ["BLASTWALKER_SETTINGS"] = null });
        Assert.True(result.ExitCode == 0, result.ToString());

        // All of stdout is one JSON document: no log line may slip in.
        using var state = JsonDocument.Parse(result.Stdout);
        Assert.Equal(30, state.RootElement.GetProperty("frames").GetInt64());
        Assert.Equal(3, state.RootElement.GetProperty("current_level").GetInt32());
        // The enumeration covers folders as well as files, at any depth, so even an empty
        // configuration folder would fail.
        Assert.Empty(Directory.EnumerateFileSystemEntries(home.Path, "*", SearchOption.AllDirectories));
    }

    /// <summary>
    /// The two runs share seed, level and frame count and differ only in the script, so a
    /// difference in bombs can come only from the Submit press.
    /// </summary>
    [Fact]
    public void Headless_follows_the_input_script_and_writes_the_state_file()
    {
        using var dir = new TempDir();
        File.WriteAllText(dir.File("idle.txt"), "# nothing pressed\n");
        File.WriteAllText(dir.File("bomb.txt"), "5-6 Submit\n");

        JsonElement Human(string script)
        {
            // Named after the script (idle.txt.json, bomb.txt.json), so the second run cannot be
            // judged by the first one's state.
            var outFile = dir.File(script + ".json");
            var result = ProgramRun.Run(["--headless", "--frames", "20", "--seed", "7", "--level", "1", "--input", dir.File(script), "--state-out", outFile]);
            Assert.True(result.ExitCode == 0, result.ToString());
            // With --state-out the state goes to the file alone; stdout must not carry a second
            // copy.
            Assert.Equal("", result.Stdout.Trim());
            using var doc = JsonDocument.Parse(File.ReadAllText(outFile));
            // Clone detaches the element from its document, which is disposed on return; reading
            // the element afterwards would otherwise throw.
            return doc.RootElement.GetProperty("characters").EnumerateArray().First(c => c.GetProperty("human").GetBoolean()).Clone();
        }

        var idle = Human("idle.txt");
        var bombing = Human("bomb.txt");
        // Submit is held over frames 5 and 6 yet costs exactly one bomb, so holding the button
        // must not drop a second, and the bomb must not be back in hand by frame 20.
        Assert.Equal(idle.GetProperty("bombs").GetInt32() - 1, bombing.GetProperty("bombs").GetInt32());
    }

    /// <summary>
    /// The first run has only the environment variable; the second has both the variable and
    /// --settings, and the option must win.
    /// </summary>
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

        // Checked after both runs: still 5 here shows that the second run, at level 4, did not
        // write to the environment's file as well.
        Assert.Equal(5, LevelIn(fromEnvironment));
        Assert.Equal(4, LevelIn(fromOption));
    }

    /// <summary>
    /// No --level is passed, which leaves the run on the menu. Return comes at frame 3 of 40, so
    /// the game has time to start before the state is taken.
    /// </summary>
    [Fact]
    public void Headless_starts_on_the_menu_where_Return_starts_level_0_keeping_the_old_files_other_keys()
    {
        using var dir = new TempDir();
        var settings = dir.File("settings.json");
        File.WriteAllText(settings, "{\"current_level\": 6, \"from_a_later_version\": 9}");
        File.WriteAllText(dir.File("start.txt"), "3 Return\n");
        var stateFile = dir.File("state.json");

        var result = ProgramRun.Run(["--headless", "--frames", "40", "--input", dir.File("start.txt"), "--settings", settings, "--state-out", stateFile]);

        Assert.True(result.ExitCode == 0, result.ToString());
        using var state = JsonDocument.Parse(File.ReadAllText(stateFile));
        Assert.Equal("Game", state.RootElement.GetProperty("scene").GetString());
        // The first log entry matches the level stored in the file, 6, although the game then
        // started is level 0.
        Assert.Equal("6", state.RootElement.GetProperty("log")[0].GetString());
        Assert.Contains(state.RootElement.GetProperty("texts").EnumerateArray(), t => t.GetString() == "LEVEL 0");
        using var saved = JsonDocument.Parse(File.ReadAllText(settings));
        Assert.Equal(0, saved.RootElement.GetProperty("current_level").GetInt32());
        // A key the program does not know must survive the rewrite of current_level from 6 to 0.
        Assert.Equal(9, saved.RootElement.GetProperty("from_a_later_version").GetInt32());
    }

    /// <summary>
    /// Focus begins on Start: Down reaches Continue, then the three Tabs reach Versus, Options and
    /// Quit, and Space presses it. With no Continue entry the same keys would not end on Quit, so
    /// the stored level matters.
    /// </summary>
    [Fact]
    public void Headless_quit_from_the_menu_ends_the_run_early_and_keeps_the_level()
    {
        using var dir = new TempDir();
        var settings = dir.File("settings.json");
        File.WriteAllText(settings, "{\"current_level\": 2}");
        // Stored level 2 shows Continue: Start, Continue, Versus, Options, Quit.
        File.WriteAllText(dir.File("quit.txt"), "1 Down\n2 Tab\n4 Tab\n6 Tab\n7 Space\n");

        var result = ProgramRun.Run(["--headless", "--frames", "500", "--input", dir.File("quit.txt"), "--settings", settings]);

        Assert.True(result.ExitCode == 0, result.ToString());
        using var state = JsonDocument.Parse(result.Stdout);
        Assert.Equal("Menu", state.RootElement.GetProperty("scene").GetString());
        // Frames count from 0, so Space at frame 7 falls in the eighth frame and the run ends with
        // 8, far short of the 500 allowed.
        Assert.Equal(8, state.RootElement.GetProperty("frames").GetInt64());
        Assert.Equal(2, LevelIn(settings));
    }

    /// <summary>
    /// Throws if the file or its current_level is missing, so a run that saved nothing fails the
    /// test too. The number is read out before the document is disposed.
    /// </summary>
    private static int LevelIn(string settingsFile)
    {
        using var settings = JsonDocument.Parse(File.ReadAllText(settingsFile));
        return settings.RootElement.GetProperty("current_level").GetInt32();
    }

    /// <summary>
    /// Null content means the file is never created; the other script has a range that runs
    /// backwards, from 3 to 1.
    /// </summary>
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

/// <summary>The real program against what a user can get wrong: each ends in one line on stderr and its exit code.</summary>
public class HostileInputTests
{
    /// <summary>
    /// Counts the non-empty lines of stderr, so a stack trace or an extra warning fails even when
    /// the right message is among them. The exit code comes first because its failure shows the
    /// whole result.
    /// </summary>
    private static void AssertOneLine(ProgramResult result, int exitCode, string contains)
    {
        Assert.True(result.ExitCode == exitCode, result.ToString());
        var lines = result.Stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.True(lines.Length == 1, result.ToString());
        Assert.StartsWith("blastwalker: ", lines[0]);
        Assert.Contains(contains, lines[0]);
    }

    /// <summary>
    /// The first string is the option the message must name; the rest form the command line. Some
    /// cases are not headless and must still exit 2, not the 3 of a missing display, so arguments
    /// have to be checked before a window is tried.
    /// </summary>
    [Theory]
    [InlineData("--input", "--headless", "--frames", "1", "--input", "")]
    [InlineData("--state-out", "--headless", "--frames", "1", "--state-out", "")]
    [InlineData("--state-out", "--frames", "1", "--state-out", "")]
    [InlineData("--input", "--screenshot", "x.png", "--input", "")]
    [InlineData("--settings", "--settings", "")]
    [InlineData("--level", "--headless", "--frames", "1", "--level", "-1")]
    public void Empty_paths_and_a_level_below_zero_exit_2(string option, params string[] args)
    {
        AssertOneLine(ProgramRun.Run(args), 2, option);
    }

    /// <summary>
    /// Content is null where the switch below makes something other than a text file. The text
    /// cases expect the number of the offending line, counted from 1: the unknown name Jump stands
    /// on the second line.
    /// </summary>
    [Theory]
    [InlineData("unknown name", "0-3 Up\n4 Jump\n", "line 2")]
    [InlineData("stray dash", "0 - 5 Right\n", "line 1")]
    [InlineData("value on a button", "0 Submit=1\n", "line 1")]
    [InlineData("fifo", null, "a FIFO")]
    [InlineData("directory", null, "a directory")]
    [InlineData("oversized", null, "larger than 64 MB")]
    [InlineData("device", null, "a character device")]
    public void A_bad_input_script_exits_2_naming_the_problem(string what, string? content, string expected)
    {
        using var dir = new TempDir();
        var script = dir.File("script.txt");
        switch (what)
        {
            case "fifo":
                // Opening a FIFO for reading normally blocks until a writer comes, and none does
                // here, so the program has to recognise it first or the run would hang.
                using (var mkfifo = Process.Start("mkfifo", [script]))
                {
                    mkfifo.WaitForExit();
                }

                break;
            case "directory":
                Directory.CreateDirectory(script);
                break;
            case "oversized":
                using (var file = File.Create(script))
                {
                    // Sparse: no time or disk spent on the 64 MB.
                    file.SetLength(64L * 1024 * 1024 + 1);
                }

                break;
            case "device":
                // The device yields zeros without end, so reading it to the end would never
                // finish. The variable is reassigned so that the last assertion looks for this
                // path in the message.
                script = "/dev/zero";
                break;
            default:
                File.WriteAllText(script, content);
                break;
        }

        var result = ProgramRun.Run(["--headless", "--frames", "5", "--input", script]);
        AssertOneLine(result, 2, expected);
        Assert.Contains(script, result.Stderr);
    }

    /// <summary>
    /// The same bad path is treated by where it came from: given as an option it stops the run,
    /// while from the environment the game goes on without saving and says so.
    /// </summary>
    [Theory]
    [InlineData("fifo")]
    [InlineData("directory")]
    public void A_settings_path_that_is_no_regular_file_exits_2_from_the_option_and_only_warns_from_the_environment(string what)
    {
        using var dir = new TempDir();
        var path = dir.File("settings.json");
        if (what == "fifo")
        {
            using var mkfifo = Process.Start("mkfifo", [path]);
            mkfifo.WaitForExit();
        }
        else
        {
            Directory.CreateDirectory(path);
        }

        var fromOption = ProgramRun.Run(["--headless", "--frames", "3", "--level", "2", "--settings", path]);
        AssertOneLine(fromOption, 2, "not a regular file");

        var fromEnvironment = ProgramRun.Run(["--headless", "--frames", "3", "--level", "2"], new Dictionary<string, string?> { ["BLASTWALKER_SETTINGS"] = path });
        Assert.True(fromEnvironment.ExitCode == 0, fromEnvironment.ToString());
        Assert.Contains("kept in memory", fromEnvironment.Stderr);
        // The warning went to stderr, so stdout must still parse as one JSON document.
        using var state = JsonDocument.Parse(fromEnvironment.Stdout);
        Assert.Equal(2, state.RootElement.GetProperty("current_level").GetInt32());

        // Still what it was, and nothing new beside it.
        Assert.Equal(what == "fifo", File.Exists(path));
        // File.Exists is true for a FIFO and false for a directory, so the two checks together
        // show that the path kept its kind.
        Assert.Equal(what == "directory", Directory.Exists(path));
        // A temporary or backup file left next to the path would make this more than one entry.
        Assert.Single(Directory.GetFileSystemEntries(dir.Path));
    }

    /// <summary>
    /// Writes to /dev/full fail as if the disk were full. Each kind of output must turn that into
    /// its own message and exit 1.
    /// </summary>
    [Theory]
    [InlineData("cannot write the state to stdout", "--headless", "--frames", "30")]
    [InlineData("cannot write the arena to stdout", "--print-arena", "3")]
    [InlineData("cannot write to stdout", "--help")]
    [InlineData("cannot write to stdout", "--version")]
    public void A_full_stdout_exits_1_with_one_line(string message, params string[] args)
    {
        // Where the device does not exist the test returns early and passes without checking
        // anything.
        if (!File.Exists("/dev/full"))
        {
            return;
        }

        AssertOneLine(ProgramRun.RunWithStdoutTo("/dev/full", args), 1, message);
    }

    /// <summary>
    /// Minor 3 accepts whatever is written, so the run succeeds; minor 7 refuses it, so the run
    /// must exit 1.
    /// </summary>
    [Theory]
    [InlineData("3", 0)]
    [InlineData("7", 1)]
    public void A_state_file_that_is_a_device_is_written_into_never_replaced(string minor, int exitCode)
    {
        // Device nodes of our own (the null and the full device), never the machine's: only root can make them.
        if (!OperatingSystem.IsLinux() || Environment.UserName != "root")
        {
            return;
        }

        using var dir = new TempDir();
        var device = dir.File("device");
        using (var mknod = Process.Start("mknod", [device, "c", "1", minor]))
        {
            mknod.WaitForExit();
        }

        var result = ProgramRun.Run(["--headless", "--frames", "3", "--state-out", device]);
        Assert.True(result.ExitCode == exitCode, result.ToString());
        if (exitCode != 0)
        {
            AssertOneLine(result, exitCode, "cannot write the state");
        }

        // Writing a temporary file and renaming it over the target would leave a regular file
        // here, so the kind is checked after the run in both cases.
        Assert.Equal(Blastwalker.Engine.FileKind.CharacterDevice, Blastwalker.Engine.RegularFile.KindOf(device));
        Assert.Single(Directory.GetFileSystemEntries(dir.Path));
    }

    /// <summary>
    /// The parent folders do not exist and are not created for the user. This is a failure to
    /// write, exit 1, not a bad argument, exit 2.
    /// </summary>
    [Fact]
    public void An_unwritable_state_file_exits_1_with_one_line()
    {
        using var dir = new TempDir();
        var result = ProgramRun.Run(["--headless", "--frames", "3", "--state-out", dir.File("no/such/folder/state.json")]);
        AssertOneLine(result, 1, "cannot write the state");
    }

    [Theory]
    [InlineData("no OpenGL", "-extension GLX")]
    [InlineData("the game needs OpenGL 3.3", "", "env", "LIBGL_ALWAYS_INDIRECT=1")]
    [InlineData("offers OpenGL 2.1 only; the game needs OpenGL 3.3", "", "env", "MESA_GL_VERSION_OVERRIDE=2.1")]
    public void A_display_without_opengl_3_3_exits_3_and_keeps_the_level_asked_for(string message, string serverOptions, params string[] launcher)
    {
        // A virtual screen of our own without the GLX extension, or a client that cannot get OpenGL 3.3 from it
        // (indirect rendering, as over ssh -X; a driver that stops at 2.1), where xvfb-run is there.
        var xvfbRun = (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Select(d => Path.Combine(d, "xvfb-run")).FirstOrDefault(File.Exists);
        // Without xvfb-run on the PATH, or off Linux, the test passes without checking anything.
        if (xvfbRun is null || !OperatingSystem.IsLinux())
        {
            return;
        }

        using var dir = new TempDir();
        var settings = dir.File("settings.json");
        // The -a option makes xvfb-run pick a free server number, so other virtual screens do not
        // collide with this one. The launcher words follow its options, so env sets its variable
        // within that screen's session.
        var result = ProgramRun.RunWithStdoutTo("/dev/null", ["--level", "4", "--settings", settings, "--frames", "1"],
            [xvfbRun, "-a", "-s", $"-screen 0 640x480x24 {serverOptions}", .. launcher]);
        AssertOneLine(result, 3, message);
        // The level must have been saved even though no window could be used, so a failed start
        // does not lose the choice.
        using var saved = JsonDocument.Parse(File.ReadAllText(settings));
        Assert.Equal(4, saved.RootElement.GetProperty("current_level").GetInt32());
    }
}
