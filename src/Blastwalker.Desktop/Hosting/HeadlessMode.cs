using Blastwalker.Engine;
using Blastwalker.Game;

namespace Blastwalker.Desktop.Hosting;

/// <summary>The game without a window: fixed frames of 1/30 s, scripted input, the state as JSON at the end.</summary>
internal static class HeadlessMode
{
    public static int Run(LaunchOptions options, TextWriter stdout)
    {
        var script = options.InputFile is { } path ? ReadScript(path) : null;

        // stdout carries the JSON: log lines go nowhere (the state holds them).
        var log = new DiagnosticLog();
        var session = GameSession.Create(options, headless: true, options.Seed ?? 0, log);
        session.Start();
        var runner = new HeadlessRunner(session.Runtime, script, HeadlessRunner.DefaultFrameTime);
        if (options.TraceFile is { } tracePath)
        {
            RunTraced(runner, options.Frames ?? 0, tracePath);
        }
        else
        {
            runner.Run(options.Frames ?? 0);
        }

        session.SaveSettings();
        session.WriteState(options.StateOut, stdout);
        return CommandLine.ExitOk;
    }

    /// <summary>Runs the frames as <see cref="HeadlessRunner.Run"/> does, writing each one's trace line as it ends.</summary>
    private static void RunTraced(HeadlessRunner runner, long frames, string path)
    {
        FileStream file;
        try
        {
            file = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read, bufferSize: 1 << 16);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new LaunchException($"cannot write the trace to {path}: {e.Message}", CommandLine.ExitFailure);
        }

        try
        {
            using (file)
            using (var trace = new FrameTrace(file))
            {
                for (long i = 0; i < frames && !runner.Runtime.QuitRequested; i++)
                {
                    runner.Step();
                    trace.Write(runner.Runtime);
                }
            }
        }
        catch (IOException e)
        {
            throw new LaunchException($"cannot write the trace to {path}: {e.Message}", CommandLine.ExitFailure);
        }
    }

    internal static InputScript ReadScript(string path)
    {
        string text;
        try
        {
            text = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new LaunchException($"cannot read the input script {path}: {e.Message}", CommandLine.ExitBadArguments);
        }

        try
        {
            return InputScript.Parse(text);
        }
        catch (FormatException e)
        {
            throw new LaunchException($"input script {path}: {e.Message}", CommandLine.ExitBadArguments);
        }
    }
}
