/*
 * Runs a host in a real window against a headless joiner and checks that both played one game. The
 * host writes no trace here, so its recording is replayed by a third process and that trace is
 * compared with the joiner's. The helper below finds the free port that these tests and the
 * program tests hand to both processes.
 */
using Blastwalker.Desktop.Tests.Support;

namespace Blastwalker.Desktop.Tests.Network;

/// <summary>A networked match whose host plays in the real window, its joiner headless.</summary>
[Collection(WindowCollection.Name)]
public class NetworkWindowTests
{
    [WindowFact]
    public void AHostInTheWindowAndAHeadlessJoinerPlayOneGameWhichTheHostsRecordingReplays()
    {
        using var dir = new TempDir();
        File.WriteAllText(dir.File("s.txt"), "0-20 P2.Up\n30 P2.Submit\n");
        var port = NetworkProgramTestsPort.Free();
        var env = new Dictionary<string, string?> { ["XDG_DATA_HOME"] = dir.Path };
        // The host gets no --input, so the script moves player 2 alone, from the joiner. The frame
        // count ends the window without anyone closing it.
        using var host = ProgramRun.Start(["--host", $"127.0.0.1:{port}", "--versus", "2", "--seed", "3", "--frames", "90", "--screenshot", dir.File("host.png"), "--record", dir.File("host.rec")], env);
        using var joiner = ProgramRun.Start(["--headless", "--join", $"127.0.0.1:{port}", "--frames", "90", "--input", dir.File("s.txt"), "--trace", dir.File("join.tr"), "--record", dir.File("join.rec")], env);
        var joined = joiner.Wait(ProgramRun.DefaultTimeout);
        var hosted = host.Wait(ProgramRun.DefaultTimeout);
        Assert.True(hosted.ExitCode == 0, hosted.ToString());
        Assert.True(joined.ExitCode == 0, joined.ToString());
        // The screenshot is checked for being there and not for what it shows.
        Assert.True(File.Exists(dir.File("host.png")));

        var replay = ProgramRun.Run(["--headless", "--replay", dir.File("host.rec"), "--trace", dir.File("replay.tr")]);
        Assert.True(replay.ExitCode == 0, replay.ToString());
        Assert.Equal(File.ReadAllText(dir.File("join.tr")), File.ReadAllText(dir.File("replay.tr")));
    }
}

/// <summary>A UDP port on the loopback that nothing holds right now.</summary>
internal static class NetworkProgramTestsPort
{
    /// <summary>
    /// Binds to port 0 so that the system picks a free port, then reads which one it was. The
    /// socket is closed on return, which lets the program bind the port itself; nothing reserves
    /// it, so ask for it just before use.
    /// </summary>
    public static int Free()
    {
        using var socket = new System.Net.Sockets.UdpClient(new System.Net.IPEndPoint(System.Net.IPAddress.Loopback, 0));
        return ((System.Net.IPEndPoint)socket.Client.LocalEndPoint!).Port;
    }
}
