using Blastwalker.Engine;

namespace Blastwalker.Desktop.Hosting;

/// <summary>The program with a window: play, a fixed number of frames, a screenshot or the render benchmark.</summary>
internal static class WindowMode
{
    public static int Run(LaunchOptions options)
    {
        // The window library crashes the process without a display: ask first.
        if (DisplayCheck.Problem() is { } problem)
        {
            Console.Error.WriteLine($"blastwalker: no display: {problem} (set DISPLAY or run under xvfb-run)");
            return CommandLine.ExitNoDisplay;
        }

        var bench = options.Mode == LaunchMode.BenchRender;
        var log = new DiagnosticLog();
        if (!bench)
        {
            // The benchmark's stdout is its one result line.
            log.Sink = line => Console.Out.WriteLine(line);
        }

        var seed = options.Seed ?? unchecked((int)DateTime.UtcNow.Ticks ^ Environment.ProcessId);
        // A measurement keeps its settings in memory unless given a file, like a headless run.
        var session = GameSession.Create(options, headless: bench, seed, log);
        var host = new WindowHost(session, WindowPlan.From(options));
        try
        {
            host.Run();
        }
        finally
        {
            session.SaveSettings();
        }

        if (options.StateOut is not null)
        {
            session.WriteState(options.StateOut, Console.Out);
        }

        if (options.ScreenshotFile is not null && !host.ScreenshotSaved)
        {
            Console.Error.WriteLine($"blastwalker: the game ended after {host.FramesRun} frames, before the screenshot at frame {options.Frames}");
            return CommandLine.ExitFailure;
        }

        if (host.Bench is { } result)
        {
            Console.Out.WriteLine(result.Report(options.Level ?? session.Settings.GetInt("current_level", 1)));
        }

        return CommandLine.ExitOk;
    }
}
