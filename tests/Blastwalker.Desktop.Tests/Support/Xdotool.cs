using System.Diagnostics;

namespace Blastwalker.Desktop.Tests.Support;

/// <summary>Keys sent to the window from outside, as a player's keyboard would.</summary>
public static class Xdotool
{
    public static bool IsInstalled => (Environment.GetEnvironmentVariable("PATH") ?? "")
        .Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries)
        .Any(dir => File.Exists(Path.Combine(dir, "xdotool")));

    /// <summary>Waits until the program's window is mapped; false if it never shows.</summary>
    public static bool WaitForWindow(ProgramRun run, TimeSpan timeout)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < timeout && !run.HasExited)
        {
            var (code, output) = Run("search", "--onlyvisible", "--pid", run.Id.ToString(System.Globalization.CultureInfo.InvariantCulture), "--name", "Blastwalker");
            if (code == 0 && output.Trim().Length > 0)
            {
                return true;
            }

            Thread.Sleep(100);
        }

        return false;
    }

    /// <summary>
    /// A tap as xdotool sends it: press and release about 12 ms apart, often both between two frames, so the
    /// window must take it from its queue of key events rather than from the held state.
    /// </summary>
    public static void Tap(string key) => Run("key", key);

    /// <summary>Holds a key down for a while.</summary>
    public static void Hold(string key, TimeSpan duration)
    {
        Run("keydown", key);
        Thread.Sleep(duration);
        Run("keyup", key);
    }

    private static (int Code, string Output) Run(params string[] args)
    {
        var info = new ProcessStartInfo("xdotool")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in args)
        {
            info.ArgumentList.Add(a);
        }

        using var p = Process.Start(info)!;
        var output = p.StandardOutput.ReadToEnd();
        p.StandardError.ReadToEnd();
        p.WaitForExit();
        return (p.ExitCode, output);
    }
}
