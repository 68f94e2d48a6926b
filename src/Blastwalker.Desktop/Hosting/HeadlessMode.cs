using Blastwalker.Engine;
using Blastwalker.Game;

namespace Blastwalker.Desktop.Hosting;

/// <summary>The game without a window: fixed frames of 1/30 s, scripted input, the state as JSON at the end.</summary>
internal static class HeadlessMode
{
    /// <summary>A script is frame ranges and names; anything this big is a mistake.</summary>
    public const long MaxScriptBytes = 64L * 1024 * 1024;

    public static int Run(LaunchOptions options, TextWriter stdout)
    {
        if (options.Network is not null)
        {
            return Network.NetworkMode.Run(options, stdout);
        }

        using var interruption = Interruption.Listen();
        var replay = options.ReplayFile is { } replayFile ? GameRecordings.Read(replayFile) : null;
        var script = replay?.Script ?? (options.InputFile is { } path ? ReadScript(path) : null);

        // No pad is read without a window, but a mappings file that is not there is the same mistake as in one.
        WindowPlan.ReadMappings(options.GamepadMappingsFile);

        // stdout carries the JSON: log lines go nowhere (the state holds them).
        var log = new DiagnosticLog();
        var session = replay is not null ? GameSession.ForReplay(replay, log) : GameSession.Create(options, headless: true, options.Seed ?? 0, log);
        // Nothing is drawn, so the animators' poses are left out.
        session.Runtime.HasRenderer = false;
        session.Start();
        var runner = new HeadlessRunner(session.Runtime, script, HeadlessRunner.DefaultFrameTime);
        // A replay runs as far as the recording goes, unless told how far.
        var frames = options.Frames ?? replay?.Frames ?? 0;
        // Between frames a caught SIGINT or SIGTERM ends the run as its last frame would.
        bool Going() => runner.Frame < frames && !session.Runtime.QuitRequested && !interruption.Requested;
        void Step()
        {
            // What a recording marks beside its input (a networked player who left) happens before its frame.
            if (replay is { Marks.Count: > 0 })
            {
                Network.NetworkRecordings.ApplyMarks(replay, runner.Frame, session.Runtime);
            }

            runner.Step();
        }

        if (options.TraceFile is { } tracePath)
        {
            RunTraced(runner, Going, Step, tracePath);
        }
        else
        {
            while (Going())
            {
                Step();
            }
        }

        session.SaveSettings();
        session.WriteState(options.StateOut, stdout);
        if (interruption.Requested)
        {
            Console.Error.WriteLine($"blastwalker: stopped by {interruption.SignalName} after {runner.Frame} of {frames} frames; the state so far was written");
            return interruption.ExitCode;
        }

        return CommandLine.ExitOk;
    }

    /// <summary>
    /// Runs frames while <paramref name="going"/> holds, writing each one's trace line as it ends. The trace is
    /// written as every output is: a regular file appears whole when the run ends (the frames so far when a
    /// signal stopped it), a pipe gets its lines as they come.
    /// </summary>
    private static void RunTraced(HeadlessRunner runner, Func<bool> going, Action step, string path)
    {
        try
        {
            OutputFile.RemoveLeftovers(path);
            using var file = OutputFile.Open(path);
            using (var trace = new FrameTrace(file.Stream))
            {
                while (going())
                {
                    step();
                    trace.Write(runner.Runtime);
                }
            }

            file.Commit();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new LaunchException($"cannot write the trace to {path}: {e.Message}", CommandLine.ExitFailure);
        }
    }

    internal static InputScript ReadScript(string path)
    {
        byte[] bytes;
        try
        {
            bytes = RegularFile.ReadAll(path, MaxScriptBytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The message names the file.
            throw new LaunchException($"cannot read the input script: {e.Message}", CommandLine.ExitBadArguments);
        }

        try
        {
            // UTF-8 is read line by line, never made into one string of the whole script.
            return RegularFile.HasWideByteOrderMark(bytes) ? InputScript.Parse(RegularFile.Decode(bytes), GameActions.Script) : InputScript.ParseUtf8(bytes, GameActions.Script);
        }
        catch (FormatException e)
        {
            throw new LaunchException($"input script {path}: {e.Message}", CommandLine.ExitBadArguments);
        }
    }
}
