namespace Blastwalker.Desktop;

/// <summary>What the program was asked to do.</summary>
internal enum LaunchMode
{
    /// <summary>Open the window and play.</summary>
    Window,

    /// <summary>Step the game without a window and write its state as JSON.</summary>
    Headless,

    /// <summary>Print one level's arena as text.</summary>
    PrintArena,

    /// <summary>Run some frames in the window and save the screen as PNG.</summary>
    Screenshot,

    /// <summary>Measure the frame rate of the window at 1280x720.</summary>
    BenchRender,

    /// <summary>Measure in the window the time from a press to the character moving on screen.</summary>
    BenchLatency,

    /// <summary>Write the sound effects as WAV files.</summary>
    ExportSounds,

    /// <summary>Play from another program over stdin and stdout.</summary>
    Serve,

    /// <summary>Play from other programs over a Unix socket.</summary>
    ServeSocket,
    /// <summary>Write the icon's files.</summary>
    ExportIcon,
}

/// <summary>The command line after parsing and checking.</summary>
internal sealed record LaunchOptions
{
    public LaunchMode Mode { get; init; } = LaunchMode.Window;

    public int? Level { get; init; }

    /// <summary>The computer opponents asked for with <c>--opponents</c>, stored in the settings; null leaves them as they are.</summary>
    public Blastwalker.Game.OpponentKind? Opponents { get; init; }

    /// <summary>The settings file from the option or the environment, or null for the default.</summary>
    public string? SettingsFile { get; init; }

    /// <summary>The settings file came from <c>--settings</c> (a path that cannot hold settings is then an error).</summary>
    public bool SettingsFromOption { get; init; }

    public int? Seed { get; init; }

    public bool Touch { get; init; }

    /// <summary>The camera frames the whole arena (screenshots and benchmarks of a whole level).</summary>
    public bool Overview { get; init; }

    public int ArenaLevel { get; init; }

    /// <summary>Frames to run; null runs until the game or the player ends it.</summary>
    public long? Frames { get; init; }

    public string? InputFile { get; init; }

    public string? StateOut { get; init; }

    public string? ScreenshotFile { get; init; }

    /// <summary>The screenshot scaled down to this width; null keeps the window's size.</summary>
    public int? ScreenshotWidth { get; init; }

    public double BenchSeconds { get; init; } = 5;

    /// <summary>An arena file to play instead of the level's own arena.</summary>
    public string? ArenaFile { get; init; }

    /// <summary>The arena file's arena once read (before any window opens, so a faulty file is reported first).</summary>
    public Blastwalker.Game.ArenaLayout? Arena { get; init; }

    /// <summary>Where a headless run writes its frame trace (one JSON line per frame).</summary>
    public string? TraceFile { get; init; }

    /// <summary>In the window, also write the state file every this many frames while the game runs.</summary>
    public long? StateEvery { get; init; }

    /// <summary>The folder --export-sounds writes its WAV files into.</summary>
    public string? ExportSoundsDir { get; init; }

    /// <summary>The folder --export-icon writes the icon's files into.</summary>
    public string? ExportIconDir { get; init; }

    /// <summary>An SDL-style game-pad mapping file to hand to the window library.</summary>
    public string? GamepadMappingsFile { get; init; }

    /// <summary>Where --serve-socket makes its socket.</summary>
    public string? ServeSocket { get; init; }
    /// <summary>A versus match to play past the menu (<c>--versus</c>).</summary>
    public Blastwalker.Game.VersusSetup? Versus { get; init; }

    /// <summary>Drawn frames a second at most in the window (--fps-cap); null leaves it to the setting.</summary>
    public int? FpsCap { get; init; }

    /// <summary>Record the game played in the window into this file instead of the kept recordings.</summary>
    public string? RecordFile { get; init; }

    /// <summary>Play this recording back, in the window or headless.</summary>
    public string? ReplayFile { get; init; }

    /// <summary>A versus match over the network (<c>--host</c> or <c>--join</c>).</summary>
    public Network.NetworkOptions? Network { get; init; }
}
