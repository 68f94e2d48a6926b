/*
 * Checks the network options in two ways: by parsing command lines inside the test, and by
 * starting real processes that meet on a loopback port. The process tests pick a free port, start
 * host and joiner with files in one temporary folder, wait for both to exit, and then compare
 * their traces. The host's recording is replayed by a further process once the host has exited,
 * and must give the same trace again.
 */
using Blastwalker.Desktop.Tests.Support;

namespace Blastwalker.Desktop.Tests.Network;

/// <summary>The program's --host and --join: the command line, and two real processes in one match on the loopback.</summary>
public class NetworkProgramTests
{
    /// <summary>
    /// The lookup handed to the parser answers null to every name, so a result depends on the
    /// arguments alone.
    /// </summary>
    private static (LaunchOptions? Options, string? Error) Parse(params string[] args) => CommandLine.Parse(args, _ => null);

    /// <summary>
    /// The first string of a row is a piece of the expected message and the rest are the arguments.
    /// The second row has no --headless, so --host with --join is refused for a window too. Port
    /// 70000 is past 65535, and "--versus 3" contradicts a list of two players.
    /// </summary>
    [Theory]
    [InlineData("--host and --join", "--headless", "--frames", "9", "--host", "27960", "--join", "127.0.0.1:27960")]
    [InlineData("--host and --join", "--host", "27960", "--join", "localhost:27960")]
    [InlineData("a port (1 to 65535)", "--headless", "--frames", "9", "--host", "0")]
    [InlineData("a port (1 to 65535)", "--headless", "--frames", "9", "--host", "example.org:80")]
    [InlineData("HOST:PORT", "--headless", "--frames", "9", "--join", "127.0.0.1")]
    [InlineData("HOST:PORT", "--headless", "--frames", "9", "--join", "somewhere:27960")]
    [InlineData("HOST:PORT", "--headless", "--frames", "9", "--join", "127.0.0.1:70000")]
    [InlineData("the host's to give", "--headless", "--frames", "9", "--join", "127.0.0.1:27960", "--versus", "2")]
    [InlineData("the host's to give", "--headless", "--frames", "9", "--join", "127.0.0.1:27960", "--seed", "3")]
    [InlineData("at least one remote", "--headless", "--frames", "9", "--host", "27960", "--players", "human,classic")]
    [InlineData("computer or draw", "--headless", "--frames", "9", "--host", "27960", "--on-drop", "pause")]
    [InlineData("only for --host", "--headless", "--frames", "9", "--on-drop", "draw")]
    [InlineData("only for --host", "--headless", "--frames", "9", "--versus", "2", "--players", "human,remote")]
    [InlineData("names 2 players", "--headless", "--frames", "9", "--host", "27960", "--versus", "3", "--players", "human,remote")]
    public void BadNetworkCommandLinesAreRefused(string expected, params string[] args)
    {
        // A refused line gives no options at all, so a caller cannot go on with half of them.
        var (options, error) = Parse(args);
        Assert.Null(options);
        Assert.Contains(expected, error);
    }

    [Fact]
    public void AHostsSeatsComeFromItsPlayersList()
    {
        var (options, _) = Parse("--headless", "--frames", "9", "--host", "127.0.0.1:4000", "--players", "human,remote,classic,remote", "--on-drop", "draw");
        var net = options!.Network!;
        Assert.Equal("127.0.0.1:4000", net.Listen!.ToString());
        // Remote seats are numbered 1, 2 and so on in list order, and a computer's seat uses up no
        // number: the fourth seat belongs to machine 2, not 3.
        Assert.Equal(new byte[] { 0, 1, Engine.LockstepMatch.ComputerSeat, 2 }, net.SeatOwners);
        Assert.Equal(Engine.DropRule.Draw, net.OnDrop);
        Assert.Equal(4, options.Versus!.Players);
        // A remote seat counts as Human in the set-up: who sits at which machine is told by
        // SeatOwners alone.
        Assert.Equal([Game.PlayerKind.Human, Game.PlayerKind.Human, Game.PlayerKind.Classic, Game.PlayerKind.Human], options.Versus.Who);

        // A bare port listens on all addresses, and without --players the match has the host and
        // one remote seat.
        var (plain, _) = Parse("--headless", "--frames", "9", "--host", "27960");
        Assert.Equal("0.0.0.0:27960", plain!.Network!.Listen!.ToString());
        Assert.Equal(new byte[] { 0, 1 }, plain.Network.SeatOwners);
    }

    [Fact]
    public void AHostAndAJoinerInTwoProcessesPlayTheSameGameWhichItsRecordingReplays()
    {
        using var dir = new TempDir();
        File.WriteAllText(dir.File("s.txt"), "0-20 Left\n25 Submit\n0-20 P2.Up\n30 P2.Submit\n");
        var port = FreeUdpPort();
        // Points the program's data folder into the temporary one, so the runs do not write into
        // the user's own.
        var env = new Dictionary<string, string?> { ["XDG_DATA_HOME"] = dir.Path };
        // The seed is given to the host alone; a joiner that names one is refused on its command
        // line.
        using var host = ProgramRun.Start(["--headless", "--host", $"127.0.0.1:{port}", "--frames", "90", "--seed", "3", "--input", dir.File("s.txt"), "--trace", dir.File("host.tr"), "--record", dir.File("host.rec")], env);
        using var joiner = ProgramRun.Start(["--headless", "--join", $"127.0.0.1:{port}", "--frames", "90", "--input", dir.File("s.txt"), "--trace", dir.File("join.tr"), "--state-out", dir.File("join.json")], env);
        var joined = joiner.Wait(ProgramRun.DefaultTimeout);
        var hosted = host.Wait(ProgramRun.DefaultTimeout);
        // The whole result is the failure message, so a failing run shows what the process
        // printed.
        Assert.True(hosted.ExitCode == 0, hosted.ToString());
        Assert.True(joined.ExitCode == 0, joined.ToString());
        Assert.Contains("this machine plays player 2; input delay 2 frames", joined.Stderr);
        Assert.Equal(File.ReadAllText(dir.File("host.tr")), File.ReadAllText(dir.File("join.tr")));
        // The trace has one line for each frame. Without this count, two equally short traces
        // would pass the comparison above.
        Assert.Equal(90, File.ReadAllLines(dir.File("host.tr")).Length);
        // Said as the window says it, since the Replays list shows it.
        Assert.EndsWith("# end 90 its frames ran\n", File.ReadAllText(dir.File("host.rec")), StringComparison.Ordinal);

        // Run only after the host has exited, when its recording is complete.
        var replay = ProgramRun.Run(["--headless", "--replay", dir.File("host.rec"), "--trace", dir.File("replay.tr")]);
        Assert.True(replay.ExitCode == 0, replay.ToString());
        Assert.Equal(File.ReadAllText(dir.File("host.tr")), File.ReadAllText(dir.File("replay.tr")));
    }

    [Fact]
    public void AJoinerKilledMidRoundLeavesItsSeatToAComputerPlayerAndTheOthersPlayOn()
    {
        using var dir = new TempDir();
        File.WriteAllText(dir.File("s.txt"), "0-20 Left\n0-20 P2.Up\n0-20 P3.Right\n");
        var port = FreeUdpPort();
        var env = new Dictionary<string, string?> { ["XDG_DATA_HOME"] = dir.Path };
        string[] Joiner(string trace) => ["--headless", "--join", $"127.0.0.1:{port}", "--frames", "300", "--input", dir.File("s.txt"), "--trace", dir.File(trace)];
        // Three players without a --players list leave two remote seats, one for each joiner.
        using var host = ProgramRun.Start(["--headless", "--host", $"127.0.0.1:{port}", "--versus", "3", "--frames", "300", "--input", dir.File("s.txt"), "--trace", dir.File("host.tr"), "--record", dir.File("host.rec")], env);
        using var first = ProgramRun.Start(Joiner("first.tr"), env);
        using var second = ProgramRun.Start(Joiner("second.tr"), env);
        // Once the second joiner's game runs, it is killed outright: no goodbye reaches anyone.
        var deadline = DateTime.UtcNow + ProgramRun.DefaultTimeout;
        // Killing earlier would hit the lobby and not a running match. The wait also ends at the
        // deadline, so it cannot hang the test.
        while (!second.StderrSoFar.Contains("the match starts", StringComparison.Ordinal) && DateTime.UtcNow < deadline)
        {
            Thread.Sleep(20);
        }

        // Kills the process from outside, so it has no chance to take its leave and the host must
        // notice the silence.
        System.Diagnostics.Process.GetProcessById(second.Id).Kill();
        var hosted = host.Wait(ProgramRun.DefaultTimeout);
        var joined = first.Wait(ProgramRun.DefaultTimeout);
        Assert.True(hosted.ExitCode == 0, hosted.ToString());
        Assert.True(joined.ExitCode == 0, joined.ToString());
        // The two joiners race for their seats, so the killed one may be player 2 or 3.
        Assert.Matches("player [23] left at frame [0-9]+; a computer player takes over", hosted.Stderr);
        Assert.Equal(File.ReadAllText(dir.File("host.tr")), File.ReadAllText(dir.File("first.tr")));
        // All 300 frames were played, so the match went on after the loss and did not end with it.
        Assert.Equal(300, File.ReadAllLines(dir.File("host.tr")).Length);
        var replay = ProgramRun.Run(["--headless", "--replay", dir.File("host.rec"), "--trace", dir.File("replay.tr")]);
        Assert.Equal(File.ReadAllText(dir.File("host.tr")), File.ReadAllText(dir.File("replay.tr")));
    }

    /// <summary>
    /// Nothing listens on the port just found free, so the joiner has to give up by itself, with
    /// the exit code kept for network failures.
    /// </summary>
    [Fact]
    public void AJoinWithNoHostThereEndsWithExitFourAndSaysWhy()
    {
        var result = ProgramRun.Run(["--headless", "--join", $"127.0.0.1:{FreeUdpPort()}", "--frames", "30"]);
        Assert.Equal(CommandLine.ExitNetwork, result.ExitCode);
        Assert.Contains("the host cannot be reached", result.Stderr);
    }

    private static int FreeUdpPort() => NetworkProgramTestsPort.Free();
}
