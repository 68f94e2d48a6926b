/*
 * Carries a network match from parsed launch options to an exit code. The outer Run opens the
 * transport, wraps it when latency and loss are to be simulated, and puts a hosting or joining
 * LockstepMatch on top. Headless play then goes to a NetworkGame that Loop pumps, while window
 * play goes to InTheWindow, which sits through the lobby before WindowMode takes over. One
 * stopwatch times the match, the simulation and the lobby limit. Failures leave as a
 * LaunchException with its exit code.
 */
using System.Diagnostics;
using System.Net.Sockets;
using Blastwalker.Desktop.Hosting;
using Blastwalker.Engine;
using Blastwalker.Game;

namespace Blastwalker.Desktop.Network;

/// <summary>
/// <c>--headless --host</c> and <c>--headless --join</c>: one machine of a networked match over LiteNetLib, run to
/// its frames (or until the match ends), recorded, traced when asked, and its state written as any headless run's.
/// </summary>
internal static class NetworkMode
{
    public static int Run(LaunchOptions options, TextWriter stdout)
    {
        var net = options.Network!;
        using var interruption = Interruption.Listen();
        var script = options.InputFile is { } path ? HeadlessMode.ReadScript(path) : null;
        LiteNetTransport transport;
        try
        {
            transport = net.IsHost ? LiteNetTransport.Host(net.Listen!.Address, net.Listen.Port) : LiteNetTransport.Join(net.HostAddress!);
        }
        catch (SocketException e)
        {
            throw new LaunchException(net.IsHost ? $"cannot listen on {net.Listen}: {e.Message}" : $"cannot reach {net.HostAddress}: {e.Message}", CommandLine.ExitNetwork);
        }

        var clock = Stopwatch.StartNew();
        // The pattern fails on null, so an unset or malformed variable leaves the plain transport;
        // "80,5" gives 80 ms each way and 5 percent loss.
        INetTransport carrier = LiteNetTransport.Simulation(Environment.GetEnvironmentVariable(LiteNetTransport.SimulateVariable)) is var (latency, loss)
            ? new SimulatedTransport(transport, latency, loss, () => clock.Elapsed.TotalSeconds, Environment.ProcessId)
            : transport;
        using (carrier)
        {
            // A given seed wins. Without one a headless host uses 0, so runs repeat, and a window
            // host mixes clock ticks with the process id, unchecked because the ticks don't fit an
            // int. A joiner passes no terms: it reads the host's once the match starts.
            var match = net.IsHost
                ? LockstepMatch.Hosting(carrier, NetworkGame.Version, GameActions.Script, net.SeatOwners, MatchTerms.Write(options.Seed ?? (options.Mode == LaunchMode.Headless ? 0 : unchecked((int)DateTime.UtcNow.Ticks ^ Environment.ProcessId)), options.Versus!), net.OnDrop)
                : LockstepMatch.Joining(carrier, NetworkGame.Version, GameActions.Script);
            Console.Error.WriteLine(net.IsHost
                ? $"blastwalker: hosting on {net.Listen}, waiting for {match.MachinesNeeded} {(match.MachinesNeeded == 1 ? "player" : "players")} to join"
                : $"blastwalker: joining {net.HostAddress}");
            if (options.Mode != LaunchMode.Headless)
            {
                return InTheWindow(options, match, () => clock.Elapsed.TotalSeconds, interruption);
            }

            using var game = new NetworkGame(match, options, script, () => clock.Elapsed.TotalSeconds, Console.Error);
            // Called from within Pump once the session exists and before its first frame, so the
            // recording misses nothing; if the lobby fails, there is no recorder.
            game.Built = g =>
            {
                Console.Error.WriteLine($"blastwalker: the match starts: {match.SeatCount} players, this machine plays {string.Join(" and ", Enumerable.Range(1, match.SeatCount).Where(match.IsLocal).Select(s => $"player {s}"))}; input delay {match.Delay} frames{(net.IsHost ? $" (round trip {match.RoundTripMs:0} ms)" : "")}");
                g.Recorder = GameRecordings.Start(g.Session!, options.RecordFile, Console.Error);
            };

            Run(game, options.TraceFile, interruption);
            // A failure outranks an interruption, and only with neither did the frames run out.
            var ending = game.Failure ?? (interruption.Requested ? $"stopped by {interruption.SignalName}" : "its frames ran");
            game.Recorder?.End(ending);
            Console.Error.WriteLine($"blastwalker: network: {game.Frame} frames at {game.FramesPerSecond:0.0} a second, input delay {match.Delay}, {match.RejectedPackets} packets dropped, {match.RefusedJoins} joins refused");
            // Null when the match never got as far as a game. This comes before the throw below,
            // so a failed match still leaves its state.
            if (game.Session is { } session)
            {
                session.SaveSettings();
                session.WriteState(options.StateOut, stdout);
            }

            if (game.Failure is { } failure)
            {
                var kept = match.OutOfSyncFrame is not null && game.Recorder is not null
                    ? $"; the recording is kept ({options.RecordFile ?? GameRecordings.Folder()})"
                    : "";
                throw new LaunchException(failure + kept, match.Refusal == NetRefusal.Version ? CommandLine.ExitBadArguments : CommandLine.ExitNetwork);
            }

            return interruption.Requested ? interruption.ExitCode : CommandLine.ExitOk;
        }
    }

    /// <summary>The lobby on the terminal, then the match in the window.</summary>
    private static int InTheWindow(LaunchOptions options, LockstepMatch match, Func<double> clock, Interruption interruption)
    {
        var begun = clock();
        while (match.Phase == MatchPhase.Lobby && !interruption.Requested && clock() - begun < NetworkGame.LobbySeconds)
        {
            match.Update(clock());
            Thread.Sleep(1);
        }

        // The terms are read only once the phase is Playing. Landing here means an interruption, a
        // lobby that timed out, a match that ended, or terms that can't be read.
        if (match.Phase != MatchPhase.Playing || MatchTerms.Read(match.Terms) is not var (seed, setup))
        {
            match.Leave();
            if (interruption.Requested)
            {
                return interruption.ExitCode;
            }

            throw new LaunchException(
                match.EndReason ?? (match.Phase == MatchPhase.Lobby ? $"the match did not start within {NetworkGame.LobbySeconds} s" : "the host's match is not one this game plays"),
                match.Refusal == NetRefusal.Version ? CommandLine.ExitBadArguments : CommandLine.ExitNetwork);
        }

        Console.Error.WriteLine($"blastwalker: the match starts: {match.SeatCount} players, this machine plays player {Enumerable.Range(1, match.SeatCount).FirstOrDefault(match.IsLocal)}; input delay {match.Delay} frames");
        // Signals are no longer listened for while the window runs. The caller's using disposes
        // this again, so Dispose must bear a second call.
        interruption.Dispose();
        var code = WindowMode.Run(options with { Versus = setup, Seed = seed }, match, clock);
        // Read before Leave, so that this machine's own leaving can't count as the failure.
        var failure = match.Phase == MatchPhase.Ended ? match.EndReason : null;
        match.Leave();
        Console.Error.WriteLine($"blastwalker: network: input delay {match.Delay}, {match.RejectedPackets} packets dropped, {match.RefusedJoins} joins refused");
        // A window that already returned an error keeps its own code.
        if (failure is not null && code == CommandLine.ExitOk)
        {
            throw new LaunchException(failure, CommandLine.ExitNetwork);
        }

        return code;
    }

    private static void Run(NetworkGame game, string? tracePath, Interruption interruption)
    {
        if (tracePath is null)
        {
            Loop(game, interruption);
            return;
        }

        try
        {
            OutputFile.RemoveLeftovers(tracePath);
            using var file = OutputFile.Open(tracePath);
            FrameTrace? trace = null;
            // The trace is made at the first traced frame, so a match that never starts writes
            // none.
            game.Traced = runtime => (trace ??= new FrameTrace(file.Stream)).Write(runtime);
            Loop(game, interruption);
            // Disposed before the commit, so the trace has finished with the stream by then; an
            // interrupted run is committed too.
            trace?.Dispose();
            file.Commit();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new LaunchException($"cannot write the trace to {tracePath}: {e.Message}", CommandLine.ExitFailure);
        }
    }

    private static void Loop(NetworkGame game, Interruption interruption)
    {
        while (!interruption.Requested && game.Pump())
        {
            // Pump steps at most one frame a call, and a paced frame lasts about 33 ms, so a short
            // sleep spares the processor without losing the pace.
            Thread.Sleep(1);
        }
    }
}
