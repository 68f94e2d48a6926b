/*
 * Starts the real program with outputs that are blocked, closed, broken or shared, and checks its
 * exit code, its last line on stderr and the files it leaves. AssertEndsWith does the common check
 * for the headless and window tests alike. The signal tests first wait for proof that the run is
 * under way, a saved settings file or a first byte in a pipe, and send the signal after that. Many
 * tests return early on systems without the needed FIFOs, shell or signals, and so pass there
 * without checking anything.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using Blastwalker.Desktop.Tests.Support;

namespace Blastwalker.Desktop.Tests;

/// <summary>
/// The program's outputs against what a user can put in their way: a FIFO nobody reads, a closed or broken
/// stdout, a planted link, another run writing the same file, a signal while an output is stuck. Nothing blocks,
/// nothing is torn, and each run ends with its one line and its exit code.
/// </summary>
public class OutputProgramTests
{
    /// <summary>
    /// Looks at the last line that is not empty, so earlier output is allowed but the reason must
    /// come last, with the program's name in front. The whole result is shown when the exit code is
    /// wrong.
    /// </summary>
    internal static void AssertEndsWith(ProgramResult result, int exitCode, string contains)
    {
        Assert.True(result.ExitCode == exitCode, result.ToString());
        var lines = result.Stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.True(lines.Length >= 1, result.ToString());
        Assert.StartsWith("blastwalker: ", lines[^1]);
        Assert.Contains(contains, lines[^1]);
    }

    /// <summary>
    /// "{fifo}" and "{dir}" stand for paths that exist only once the test runs, and are filled in
    /// just before the start.
    /// </summary>
    [Theory]
    [InlineData("cannot write the state to", "--headless", "--frames", "3", "--state-out", "{fifo}")]
    [InlineData("cannot write the trace to", "--headless", "--frames", "3", "--trace", "{fifo}")]
    [InlineData("cannot write the sounds to", "--export-sounds", "{dir}")]
    public void An_output_that_is_a_fifo_nobody_reads_is_refused_at_once_with_exit_1(string message, params string[] args)
    {
        if (!OperatingSystem.IsLinux())
        {
            return;
        }

        using var dir = new TempDir();
        var fifo = dir.Fifo("out");
        Directory.CreateDirectory(dir.File("sounds"));
        // One of the sound files to be written is already a FIFO, so the export meets it inside a
        // folder that is otherwise ordinary.
        dir.Fifo("sounds/explosion.wav");
        var result = ProgramRun.Run(args.Select(a => a.Replace("{fifo}", fifo).Replace("{dir}", dir.File("sounds"))));
        AssertEndsWith(result, 1, message);
        Assert.Contains("a FIFO that nobody reads", result.Stderr);
        // The FIFO must still be one: the program refused it and did not put a regular file in its
        // place.
        Assert.Equal(Blastwalker.Engine.FileKind.Fifo, Blastwalker.Engine.RegularFile.KindOf(fifo));
    }

    [Fact]
    public async Task A_state_file_shared_by_two_runs_at_once_is_written_whole_by_both_and_never_through_a_planted_link()
    {
        if (OperatingSystem.IsWindows())
        {
            return;
        }

        using var dir = new TempDir();
        var stateFile = dir.File("state.json");
        var victim = dir.File("victim");
        File.WriteAllText(victim, "precious");
        // The name the state used to be written through first.
        File.CreateSymbolicLink(stateFile + ".tmp", victim);

        // Run blocks until its process exits, so each goes on a task of its own; one after the
        // other they would never compete for the file.
        var results = await Task.WhenAll(Enumerable.Range(0, 2)
            .Select(_ => Task.Run(() => ProgramRun.Run(["--headless", "--frames", "30", "--state-out", stateFile]))));
        foreach (var result in results)
        {
            Assert.True(result.ExitCode == 0, result.ToString());
        }

        // Parsing fails on a file that is cut short or mixed from two writers, so this is the
        // check that it was written whole.
        using var state = JsonDocument.Parse(File.ReadAllText(stateFile));
        Assert.Equal(30, state.RootElement.GetProperty("frames").GetInt64());
        Assert.Equal("precious", File.ReadAllText(victim));
        // The planted link is still there and no temporary file of either run is left beside the
        // state.
        Assert.Equal(new[] { "state.json", "state.json.tmp", "victim" }, dir.Entries());
    }

    /// <summary>
    /// Each script closes or breaks a stream and then runs the program in the shell's place through
    /// "$@". A null message means that nothing can be read from stderr, as it is closed there; then
    /// it must be empty and the exit code alone tells the outcome.
    /// </summary>
    [Theory]
    [InlineData("exec \"$@\" 2>&-", 2, null, "--frobnicate")]
    [InlineData("exec \"$@\" >&-", 1, "stdout is closed", "--print-arena", "1")]
    [InlineData("exec \"$@\" >&- 2>&-", 1, null, "--headless", "--frames", "3")]
    [InlineData("exec \"$@\" >&-", 1, "stdout is closed", "--headless", "--frames", "3")]
    [InlineData(BrokenPipe, 1, "Broken pipe", "--headless", "--frames", "30")]
    [InlineData(BrokenPipe, 1, "Broken pipe", "--print-arena", "1")]
    public void A_closed_or_broken_stdout_or_stderr_ends_with_its_exit_code_not_an_abort(string script, int exitCode, string? message, params string[] args)
    {
        if (!OperatingSystem.IsLinux())
        {
            return;
        }

        using var dir = new TempDir();
        // The folder becomes "$0" in the script. BrokenPipe first opens its FIFO for reading and
        // writing, since opening it for writing alone would wait for a reader. It then closes that
        // first descriptor, which leaves a writer with no reader as stdout.
        var result = ProgramRun.RunInShell(script, dir.Path, args);
        if (message is null)
        {
            Assert.True(result.ExitCode == exitCode, result.ToString());
            Assert.Equal("", result.Stderr);
        }
        else
        {
            AssertEndsWith(result, exitCode, message);
        }
    }

    /// <summary>stdout is a pipe whose reader is gone before the program starts: every write there fails.</summary>
    private const string BrokenPipe = "mkfifo \"$0/pipe\" && exec 3<>\"$0/pipe\" 4>\"$0/pipe\" 3<&- && exec \"$@\" >&4 4>&-";

    /// <summary>
    /// The exit codes are 128 plus the signal's number: TERM is 15 and gives 143, INT is 2 and
    /// gives 130, HUP is 1 and gives 129.
    /// </summary>
    [Theory]
    [InlineData("TERM", 143)]
    [InlineData("INT", 130)]
    [InlineData("HUP", 129)]
    public void A_signal_ends_a_headless_run_with_the_state_so_far_and_its_exit_code(string signal, int exitCode)
    {
        if (!OperatingSystem.IsLinux())
        {
            return;
        }

        using var dir = new TempDir();
        var settings = dir.File("settings.json");
        var stateFile = dir.File("state.json");
        // So many frames that the run cannot finish before the signal comes.
        using var run = ProgramRun.Start(["--headless", "--frames", "100000000", "--level", "2", "--settings", settings, "--state-out", stateFile]);

        // The level from the command line is saved before the first frame, after the signals are caught.
        WaitUntil(() => File.Exists(settings) || run.HasExited);
        // The wait above also ends when the run exits early or time is up; this tells those cases
        // from a run that is ready for its signal.
        Assert.True(File.Exists(settings), "the run never saved its level");
        Kill(signal, run.Id);

        var result = run.Wait(ProgramRun.DefaultTimeout);
        AssertEndsWith(result, exitCode, $"stopped by SIG{signal}");
        using var state = JsonDocument.Parse(File.ReadAllText(stateFile));
        // Fewer frames than asked for shows that the state is that of the interrupted run; 0 is
        // allowed, since the signal may come before the first frame ends.
        Assert.InRange(state.RootElement.GetProperty("frames").GetInt64(), 0, 100000000 - 1);
        Assert.Equal(2, state.RootElement.GetProperty("current_level").GetInt32());
        Assert.Equal(new[] { "settings.json", "state.json" }, dir.Entries());
    }

    [Fact]
    public void A_signal_ends_a_run_stuck_writing_into_a_pipe_that_nobody_empties()
    {
        if (!OperatingSystem.IsLinux())
        {
            return;
        }

        using var dir = new TempDir();
        var fifo = dir.Fifo("trace");

        // A reader that is there but never reads on: once the pipe is full, every write waits.
        using var reader = new FileStream(fifo, FileMode.Open, FileAccess.ReadWrite);
        // The reader above is opened for reading and writing, so that open does not wait for the
        // program to come. Holding it open also keeps the pipe from breaking, so the writes get
        // stuck and do not fail.
        using var run = ProgramRun.Start(["--headless", "--frames", "100000000", "--trace", fifo]);

        // The first lines have arrived, so the pipe is filling.
        Assert.Equal(1, reader.Read(new byte[1]));
        // The read above returned a byte, so the program is past its start and writing. The signal
        // must end it even while a write waits.
        Kill("TERM", run.Id);

        var result = run.Wait(ProgramRun.DefaultTimeout);
        AssertEndsWith(result, 143, "stopped by SIGTERM");
    }

    /// <summary>
    /// Gives up silently after the default timeout, so a caller has to check afterwards whether its
    /// condition came true.
    /// </summary>
    private static void WaitUntil(Func<bool> done)
    {
        var clock = Stopwatch.StartNew();
        while (!done() && clock.Elapsed < ProgramRun.DefaultTimeout)
        {
            Thread.Sleep(20);
        }
    }

    /// <summary>
    /// Uses the system's kill command, since Process.Kill cannot choose the signal. It waits for
    /// that command and not for the target, whose exit the caller awaits.
    /// </summary>
    internal static void Kill(string signal, int pid)
    {
        using var kill = Process.Start("kill", [$"-{signal}", pid.ToString(CultureInfo.InvariantCulture)]);
        kill.WaitForExit();
    }
}

/// <summary>The window's outputs: a screenshot that cannot be written still leaves the state, and no output blocks.</summary>
[Collection(WindowCollection.Name)]
public class WindowOutputTests
{
    /// <summary>
    /// Three ways for the write to fail: a path below a regular file, a device that is always full,
    /// and a FIFO without a reader.
    /// </summary>
    [WindowTheory]
    [InlineData("a file as its folder")]
    [InlineData("/dev/full")]
    [InlineData("a fifo nobody reads")]
    public void A_screenshot_that_cannot_be_written_exits_1_and_the_state_is_still_written(string what)
    {
        using var dir = new TempDir();
        var shot = what switch
        {
            "/dev/full" => what,
            "a fifo nobody reads" => dir.Fifo("shot.png"),
            _ => dir.File("file/shot.png"),
        };
        // Makes "file" a regular file, so "file/shot.png" names a path that cannot exist. The
        // other two cases do not use it.
        File.WriteAllText(dir.File("file"), "");
        var stateFile = dir.File("state.json");

        var result = ProgramRun.Run(["--screenshot", shot, "--frames", "3", "--settings", dir.File("settings.json"), "--state-out", stateFile]);

        OutputProgramTests.AssertEndsWith(result, 1, $"cannot write the screenshot to {shot}");
        // The failed screenshot must not cost the state: it is complete, with all 3 frames
        // counted, and no temporary file is left.
        using var state = JsonDocument.Parse(File.ReadAllText(stateFile));
        Assert.Equal(3, state.RootElement.GetProperty("frames").GetInt64());
        Assert.DoesNotContain(dir.Entries(), e => e.EndsWith(".tmp", StringComparison.Ordinal));
    }

    /// <summary>
    /// The state is written every 2 frames, so the refusal comes early. The 100000 frames make sure
    /// that it is the failed write that ends the run and not its frame count.
    /// </summary>
    [WindowFact]
    public void A_state_file_a_fifo_nobody_reads_ends_the_window_at_its_first_write()
    {
        using var dir = new TempDir();
        var fifo = dir.Fifo("state.json");
        var result = ProgramRun.Run(["--frames", "100000", "--settings", dir.File("settings.json"), "--state-out", fifo, "--state-every", "2"]);
        OutputProgramTests.AssertEndsWith(result, 1, "a FIFO that nobody reads");
    }

    /// <summary>
    /// With stderr closed there is no message to read, so success shows in the exit code and in a
    /// picture that loads at its full 1280 by 720.
    /// </summary>
    [WindowFact]
    public void A_window_with_stderr_closed_runs_and_saves_its_screenshot()
    {
        using var dir = new TempDir();
        var shot = dir.File("shot.png");
        var result = ProgramRun.RunInShell("exec \"$@\" 2>&-", dir.Path, ["--screenshot", shot, "--frames", "3", "--settings", dir.File("settings.json")]);
        Assert.True(result.ExitCode == 0, result.ToString());
        Assert.Equal((1280, 720), (PngPicture.Load(shot).Width, PngPicture.Load(shot).Height));
    }
}
