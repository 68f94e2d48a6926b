using Blastwalker.Engine;

namespace Blastwalker.Desktop.Hosting;

/// <summary>How a window run ends and what it leaves behind.</summary>
internal sealed record WindowPlan
{
    /// <summary>Stop after this many frames; null runs until the game or the player ends it.</summary>
    public long? MaxFrames { get; init; }

    /// <summary>Save the last frame as PNG here.</summary>
    public string? ScreenshotFile { get; init; }

    /// <summary>Scale the saved screenshot down to this width.</summary>
    public int? ScreenshotWidth { get; init; }

    /// <summary>Scripted input in place of the devices, with frames of exactly 1/30 s (reproducible screenshots).</summary>
    public InputScript? Script { get; init; }

    /// <summary>Measure the frame rate for this many seconds after a warm-up, ignoring the game's target rate.</summary>
    public double? BenchSeconds { get; init; }

    /// <summary>Time presses to the screen for this many seconds after a warm-up (<see cref="LatencyBench"/>).</summary>
    public double? LatencySeconds { get; init; }

    /// <summary>A measurement of the window (frame rate or latency): silent, in a window, never paused, at no cap of the game's.</summary>
    public bool Measures => BenchSeconds is not null || LatencySeconds is not null;

    /// <summary>Game-pad mappings in the SDL text format, read from --gamepad-mappings.</summary>
    public string? GamepadMappings { get; init; }

    /// <summary>A caught SIGINT or SIGTERM closes the window as the game's quit does.</summary>
    public Interruption? Interruption { get; init; }

    /// <summary>
    /// Write the state file every this many frames while running (atomically, so a reader never sees half of
    /// one): a test outside the process can wait for what the game did instead of for a fixed time.
    /// </summary>
    public long? StateEvery { get; init; }

    /// <summary>The state file those writes go to.</summary>
    public string? StateFile { get; init; }

    /// <summary>Drawn frames a second at most (--fps-cap), over the fps_cap setting; null leaves it to the setting.</summary>
    public int? FpsCap { get; init; }

    /// <summary>Where the game played is recorded as it goes; null records nothing.</summary>
    public RecordingWriter? Recorder { get; init; }

    /// <summary>A recording played back in place of the devices, with its own keys (pause, one frame, speed).</summary>
    public Recording? Replay { get; init; }

    /// <summary>
    /// Only play pauses when the window loses the focus: a run of a set number of frames (a screenshot, a script,
    /// the benchmark) must show the same whatever the window manager does with the focus.
    /// </summary>
    public bool PausesOnFocusLoss => MaxFrames is null && Script is null && !Measures && Replay is null && Network is null;

    /// <summary>A networked match: the game frames run as the match hands them over (never paused here alone).</summary>
    public Network.NetworkFrames? Network { get; init; }

    public static WindowPlan From(LaunchOptions options) =>
        Base(options) with
        {
            StateEvery = options.StateOut is null ? null : options.StateEvery,
            StateFile = options.StateOut,
            GamepadMappings = ReadMappings(options.GamepadMappingsFile),
            FpsCap = options.FpsCap,
        };

    /// <summary>The mappings file's text; a missing or unreadable file ends the launch with exit code 2.</summary>
    internal static string? ReadMappings(string? path)
    {
        if (path is null)
        {
            return null;
        }

        try
        {
            // Only a regular file and never unbounded (the full public list of pads is under 1 MB).
            return RegularFile.ReadAllText(path, 16L * 1024 * 1024);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new LaunchException($"cannot read the game-pad mappings {path}: {e.Message}", CommandLine.ExitBadArguments);
        }
    }

    private static WindowPlan Base(LaunchOptions options) => options.Mode switch
    {
        LaunchMode.Screenshot => new WindowPlan
        {
            MaxFrames = Math.Max(1, options.Frames ?? 1),
            ScreenshotFile = options.ScreenshotFile,
            ScreenshotWidth = options.ScreenshotWidth,
            Script = options.InputFile is { } path ? HeadlessMode.ReadScript(path) : null,
        },
        LaunchMode.BenchRender => new WindowPlan { BenchSeconds = options.BenchSeconds },
        LaunchMode.BenchLatency => new WindowPlan { LatencySeconds = options.BenchSeconds },
        _ => new WindowPlan { MaxFrames = options.Frames },
    };
}
