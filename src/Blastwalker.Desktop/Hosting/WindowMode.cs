using System.Globalization;
using Blastwalker.Engine;
using Blastwalker.Game;

namespace Blastwalker.Desktop.Hosting;

/// <summary>The program with a window: play, a fixed number of frames, a screenshot or the render benchmark.</summary>
internal static class WindowMode
{
    /// <param name="network">A networked match that has started: the window plays it in lockstep.</param>
    public static int Run(LaunchOptions options, LockstepMatch? network = null, Func<double>? clock = null)
    {
        using var interruption = Interruption.Listen();
        var bench = options.Mode is LaunchMode.BenchRender or LaunchMode.BenchLatency;

        // A recording that cannot be played is the command line's fault, said before any window is tried.
        var replay = options.ReplayFile is { } replayFile ? GameRecordings.Read(replayFile) : null;

        // The window library crashes the process without a display or without OpenGL 3.3: ask first. What the
        // command line asked is stored all the same.
        if (DisplayCheck.Problem(out var displayThere) is { } problem)
        {
            GameSession.OpenSettings(options, headless: bench);
            Console.Error.WriteLine(displayThere
                ? $"blastwalker: cannot open the window: {problem}"
                : $"blastwalker: no display: {problem} (set DISPLAY or run under xvfb-run)");
            return CommandLine.ExitNoDisplay;
        }

        var log = new DiagnosticLog();
        if (!bench)
        {
            // The benchmark's stdout is its one result line. A stdout that cannot take more (a full disk)
            // silences the log instead of ending the game.
            var stdoutWorks = true;
            log.Sink = line =>
            {
                if (stdoutWorks)
                {
                    try
                    {
                        Console.Out.WriteLine(line);
                    }
                    catch (IOException)
                    {
                        stdoutWorks = false;
                    }
                }
            };
        }

        var seed = options.Seed ?? unchecked((int)DateTime.UtcNow.Ticks ^ Environment.ProcessId);
        // A replay builds the recorded game; a measurement keeps its settings in memory unless given a file, like
        // a headless run.
        // The menu of play (and its screenshots) lists the kept games; one chosen there plays in the window, then a
        // new game opens. Test runs of a set number of frames keep the menu as it was.
        var shelf = replay is null && network is null && ((options.Mode == LaunchMode.Window && options.Frames is null) || options.Mode == LaunchMode.Screenshot) ? new KeptGames() : null;
        // The same menus host or join a networked match from the versus set-up panel.
        var lobby = shelf is not null ? new Network.WindowLobby() : null;
        GameSession NewGame(int gameSeed) => GameSession.Create(options, headless: bench, gameSeed, log, shelf, lobby);
        var session = replay is not null ? GameSession.ForReplay(replay, log) : NewGame(seed);

        // Every game played is recorded: into --record's file, or kept with the last ones (not the test runs of a
        // set number of frames). A recording holds seat 1's input alone, so a versus match from the command line is
        // not kept: its replay would not be the game that was played.
        var records = options.Mode == LaunchMode.Window && replay is null && options.Versus is null && (options.RecordFile is not null || options.Frames is null);
        // A networked match records every seat: always kept.
        var recorder = records || network is not null ? GameRecordings.Start(session, options.RecordFile, Console.Error) : null;
        var lockstep = network is null ? null : new Network.NetworkFrames(network, session.Runtime, recorder, clock!);
        var host = new WindowHost(session, WindowPlan.From(options) with { Interruption = interruption, Recorder = recorder, Replay = replay, Network = lockstep })
        {
            Shelf = shelf,
            MenuAgain = () => NewGame(unchecked((int)DateTime.UtcNow.Ticks ^ Environment.ProcessId)),
            Lobby = lobby,
            NetworkGameOf = started => MatchTerms.Read(started.Terms) is var (matchSeed, setup)
                ? GameSession.Create(options with { Versus = setup, Seed = matchSeed }, headless: false, matchSeed, log)
                : null,
        };
        if (lobby is not null)
        {
            lobby.Started = () => host.Session.Runtime.Quit();
        }

        if (shelf is not null)
        {
            shelf.Chosen = () => host.Session.Runtime.Quit();
            shelf.Recording = () => host.Recorder?.File;
        }

        try
        {
            host.Run();
        }
        finally
        {
            lobby?.Cancel();
            session = host.Session;
            session.SaveSettings();
            host.Recorder?.End(interruption.Requested ? $"stopped by {interruption.SignalName}" : session.Runtime.QuitRequested ? "quit" : host.StoppedAtFrames ? "its frames ran" : "window closed");
            host.Recorder?.Dispose();
        }

        if (options.StateOut is not null)
        {
            session.WriteState(options.StateOut, Console.Out);
        }

        if (interruption.Requested)
        {
            Console.Error.WriteLine($"blastwalker: closed by {interruption.SignalName} after {host.FramesRun} frames");
            return interruption.ExitCode;
        }

        if (host.ScreenshotProblem is { } why)
        {
            Console.Error.WriteLine($"blastwalker: cannot write the screenshot to {options.ScreenshotFile}: {why}");
            return CommandLine.ExitFailure;
        }

        if (options.ScreenshotFile is not null && !host.ScreenshotSaved)
        {
            Console.Error.WriteLine($"blastwalker: the game ended after {host.FramesRun} frames, before the screenshot at frame {options.Frames}");
            return CommandLine.ExitFailure;
        }

        if (host.Bench is not null || host.Latency is not null)
        {
            try
            {
                var what = options.Versus is { } versus
                    ? string.Create(CultureInfo.InvariantCulture, $"versus, {versus.Players} players on {versus.Size} x {versus.Size}")
                    : string.Create(CultureInfo.InvariantCulture, $"level {options.Level ?? session.Settings.GetInt("current_level", 1)}");
                Console.Out.WriteLine(host.Bench?.Report(what)
                    ?? host.Latency!.Report(what + string.Create(CultureInfo.InvariantCulture, $", fps cap {host.FpsCap}")));
            }
            catch (IOException e)
            {
                throw new LaunchException($"cannot write the measurement to stdout: {e.Message}", CommandLine.ExitFailure);
            }
        }

        return CommandLine.ExitOk;
    }
}
