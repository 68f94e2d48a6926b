using Blastwalker.Engine;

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
        runner.Run(options.Frames ?? 0);
        session.SaveSettings();
        session.WriteState(options.StateOut, stdout);
        return CommandLine.ExitOk;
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
