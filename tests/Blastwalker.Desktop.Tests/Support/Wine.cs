namespace Blastwalker.Desktop.Tests.Support;

/// <summary>
/// The Windows release build, run under Wine. The build is the folder tools/package.sh leaves in dist/ (or the
/// one BLASTWALKER_WINDOWS_BUILD names); Wine is Debian's (tools/setup.sh installs it).
/// </summary>
public static class Wine
{
    public const string BuildVariable = "BLASTWALKER_WINDOWS_BUILD";

    public static readonly TimeSpan Timeout = TimeSpan.FromSeconds(180);

    private static readonly Lazy<string?> Loader = new(() =>
        new[] { "wine", "wine64" }.Select(OnPath).FirstOrDefault(p => p is not null)
        ?? (File.Exists("/usr/lib/wine/wine64") ? "/usr/lib/wine/wine64" : null));

    /// <summary>The wine program, or null where Wine is not installed.</summary>
    public static string? Program => Loader.Value;

    /// <summary>The folder holding blastwalker.exe, or null where none was built.</summary>
    public static string? Build
    {
        get
        {
            var given = Environment.GetEnvironmentVariable(BuildVariable);
            if (!string.IsNullOrEmpty(given))
            {
                return File.Exists(Path.Combine(given, "blastwalker.exe")) ? Path.GetFullPath(given) : null;
            }

            var built = Release.File($"blastwalker-{Release.Version}-windows-x64");
            return built is not null && File.Exists(Path.Combine(built, "blastwalker.exe")) ? built : null;
        }
    }

    public static string? Problem() =>
        Program is null ? "Wine is not installed (tools/setup.sh installs Debian's wine64)"
        : Build is null ? $"no Windows build: run tools/package.sh first (or set {BuildVariable})"
        : null;

    /// <summary>A Linux path as the Windows program is given it: Wine's drive Z: is the root, with backslashes.</summary>
    public static string WindowsPath(string path) => "Z:" + Path.GetFullPath(path).Replace('/', '\\');

    /// <summary>
    /// Runs the Windows program (blastwalker.exe unless told otherwise) under Wine. A shared prefix under the
    /// temporary folder is made at the first run. Wine's own ALSA driver, which prints libasound's lines about a
    /// missing sound card, is left out: on Windows there is no libasound, and the game then says in its own one
    /// line that there is no sound device. The menu builder stays out of the user's desktop menus, making the
    /// prefix offers no browser engine to install, and a crash ends the run at once instead of waiting in Wine's
    /// debugger. With a
    /// <paramref name="display"/> ("1600x900") the run gets a virtual screen of that size to itself.
    /// </summary>
    public static ProgramResult Run(IEnumerable<string> args, string executable = "blastwalker.exe", string? display = null)
    {
        if (Problem() is { } problem)
        {
            throw new InvalidOperationException(problem);
        }

        var program = Path.Combine(Build!, executable);
        var environment = WineEnvironment();
        _ = Prefix.Value;
        using var run = display is null
            ? ProgramRun.StartOther(Program!, [program, .. args], environment)
            : ProgramRun.StartOther("xvfb-run", ["-a", "-s", $"-screen 0 {display}x24", "/bin/sh", "-c", "\"$0\" \"$@\"; status=$?; \"$WINESERVER\" -w; exit $status", Program!, program, .. args], environment);
        return run.Wait(Timeout);
    }

    // The prefix is made once, by one run, before the test classes' runs share it.
    private static readonly Lazy<bool> Prefix = new(() =>
    {
        using var run = ProgramRun.StartOther(Program!, ["cmd", "/c", "exit"], WineEnvironment());
        return run.Wait(Timeout).ExitCode == 0;
    });

    private static Dictionary<string, string?> WineEnvironment() =>
        new()
        {
            ["WINEPREFIX"] = Path.Combine(Path.GetTempPath(), "blastwalker-tests-wine"),
            ["WINEDEBUG"] = "-all",
            ["WINEDLLOVERRIDES"] = "winealsa.drv,winemenubuilder.exe,winedbg.exe=d;mshtml=",
            ["WINESERVER"] = Server(),
        };

    private static string Server()
    {
        var beside = Path.Combine(Path.GetDirectoryName(Path.GetFullPath(Program!))!, "wineserver");
        return File.Exists(beside) ? beside : OnPath("wineserver") ?? "/usr/lib/wine/wineserver64";
    }

    private static string? OnPath(string name) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries)
            .Select(dir => Path.Combine(dir, name))
            .FirstOrDefault(File.Exists);
}

/// <summary>
/// A test of the Windows build under Wine. Without Wine or the build it is skipped, saying why; on CI (CI=true)
/// that is a failure instead, since CI installs Wine and builds the release files first.
/// </summary>
public sealed class WineFactAttribute : FactAttribute
{
    public WineFactAttribute()
    {
        if (Wine.Problem() is { } reason && !WindowFactAttribute.OnCi)
        {
            Skip = reason;
        }
    }
}

/// <inheritdoc cref="WineFactAttribute"/>
public sealed class WineTheoryAttribute : TheoryAttribute
{
    public WineTheoryAttribute()
    {
        if (Wine.Problem() is { } reason && !WindowFactAttribute.OnCi)
        {
            Skip = reason;
        }
    }
}
