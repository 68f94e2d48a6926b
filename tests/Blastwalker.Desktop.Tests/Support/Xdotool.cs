using System.Diagnostics;

namespace Blastwalker.Desktop.Tests.Support;

/// <summary>Keys sent to the window from outside, as a player's keyboard would.</summary>
public static class Xdotool
{
    private static readonly TimeSpan CommandTimeout = TimeSpan.FromSeconds(10);

    public static bool IsInstalled => (Environment.GetEnvironmentVariable("PATH") ?? "")
        .Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries)
        .Any(dir => File.Exists(Path.Combine(dir, "xdotool")));

    /// <summary>Waits until the program's window is mapped and returns its id; null if it never shows.</summary>
    public static string? FindWindow(ProgramRun run, TimeSpan timeout)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < timeout && !run.HasExited)
        {
            var (code, output) = Run("search", "--onlyvisible", "--pid", run.Id.ToString(System.Globalization.CultureInfo.InvariantCulture), "--name", "Blastwalker");
            var id = output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).FirstOrDefault();
            if (code == 0 && id is not null)
            {
                return id;
            }

            Thread.Sleep(50);
        }

        return null;
    }

    /// <summary>
    /// Gives the window the keyboard focus and waits until X says it has it. A window manager, where there is
    /// one, is asked to activate it; a bare virtual screen has none, and the focus is set directly.
    /// </summary>
    public static bool Focus(string window, TimeSpan timeout)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < timeout)
        {
            if (Run("getwindowfocus") is (0, var focused) && focused.Trim() == window)
            {
                return true;
            }

            Run("windowactivate", "--sync", window);
            Run("windowfocus", window);
            Thread.Sleep(50);
        }

        return false;
    }

    /// <summary>
    /// A tap as xdotool sends it: press and release about 12 ms apart, often both between two frames, so the
    /// window must take it from its queue of key events rather than from the held state.
    /// </summary>
    public static void Tap(string key) => Run("key", key);

    /// <summary>A tap with no time between its edges: a chord's keys go down and up again all between two frames.</summary>
    public static void TapAtOnce(string key) => Run("key", "--delay", "0", key);

    /// <summary>
    /// Moves the pointer to a point of the window and clicks there as xdotool does: press and release at once, both
    /// between two frames, as a quick click or a touchpad tap can be.
    /// </summary>
    public static void ClickAt(string window, int x, int y)
    {
        Run("mousemove", "--window", window, x.ToString(System.Globalization.CultureInfo.InvariantCulture), y.ToString(System.Globalization.CultureInfo.InvariantCulture));
        Run("click", "1");
    }

    /// <summary>Moves the pointer to a point of the window and leaves it resting there.</summary>
    public static void MoveTo(string window, int x, int y) =>
        Run("mousemove", "--window", window, x.ToString(System.Globalization.CultureInfo.InvariantCulture), y.ToString(System.Globalization.CultureInfo.InvariantCulture));

    /// <summary>Presses a key and keeps it down until <see cref="KeyUp"/>.</summary>
    public static void KeyDown(string key) => Run("keydown", key);

    public static void KeyUp(string key) => Run("keyup", key);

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
        var error = p.StandardError.ReadToEndAsync();
        var output = p.StandardOutput.ReadToEndAsync();
        // A --sync that waits for a window manager which never answers must not hang the test.
        if (!p.WaitForExit(CommandTimeout))
        {
            p.Kill();
            p.WaitForExit();
            return (-1, "");
        }

        p.WaitForExit();
        _ = error.Result;
        return (p.ExitCode, output.Result);
    }
}
