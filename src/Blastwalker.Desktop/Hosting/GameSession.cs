using Blastwalker.Engine;
using Blastwalker.Game;

namespace Blastwalker.Desktop.Hosting;

/// <summary>One game as the host runs it: the settings it was given and the runtime on its first scene.</summary>
internal sealed class GameSession
{
    private GameSession(Runtime runtime, ISettingsStore settings, string firstScene, int seed, GameOptions options, string? arenaText)
    {
        Runtime = runtime;
        Settings = settings;
        FirstScene = firstScene;
        Seed = seed;
        Options = options;
        ArenaText = arenaText;
    }

    public int Seed { get; }

    /// <summary>The game's own options that change play (the variant, the camera, an arena of a file).</summary>
    public GameOptions Options { get; }

    /// <summary>The arena file's text as read, kept for a recording's header.</summary>
    public string? ArenaText { get; }

    public Runtime Runtime { get; }

    public ISettingsStore Settings { get; }

    public string FirstScene { get; }

    /// <summary>
    /// Builds the game. Without a settings file a headless run (or a measurement, or a game on an arena file) keeps
    /// its settings in memory, so that it can never touch the player's real ones; the window uses the player's file.
    /// </summary>
    public static GameSession Create(LaunchOptions options, bool headless, int seed, DiagnosticLog log, IReplayShelf? replays = null, INetworkLobby? network = null)
    {
        var arenaText = options.ArenaFile is { } arenaFile ? ReadArenaText(arenaFile) : null;
        var arena = options.Arena ?? (arenaText is not null ? ParseArena(options.ArenaFile!, arenaText) : null);
        var settings = OpenSettings(options, headless);
        var gameOptions = new GameOptions { Touch = options.Touch, Overview = options.Overview, Arena = arena, Versus = options.Versus, Replays = replays, Network = network };
        // The game opens on the start menu; a level or an arena asked for on the command line (and a measurement
        // of the arena's drawing) goes straight to the game scene.
        var straightToPlay = options.Level is not null || arena is not null || options.Mode is LaunchMode.BenchRender or LaunchMode.BenchLatency;
        return Build(settings, seed, gameOptions, log, straightToPlay, arenaText);
    }

    /// <summary>
    /// The game a recording was made of, on settings of its own in memory (the player's are never touched): the
    /// same seed, stored level, first scene, variant and arena.
    /// </summary>
    public static GameSession ForReplay(Recording recording, DiagnosticLog log)
    {
        var (seed, level, menu, touch, overview, replays, arena, arenaText) = GameRecordings.Settings(recording);
        var settings = new MemorySettings();
        settings.SetInt(Names.CurrentLevel, level);
        var versus = Network.NetworkRecordings.Versus(recording);
        var options = new GameOptions { Touch = touch, Overview = overview, Arena = arena, Versus = versus, Replays = replays ? new ReplayedShelf() : null, Network = replays ? new ReplayedLobby() : null };
        return Build(settings, seed, options, log, !menu, arenaText);
    }

    private static GameSession Build(ISettingsStore settings, int seed, GameOptions options, DiagnosticLog log, bool straightToPlay, string? arenaText)
    {
        var setup = GameBuild.CreateSetup(settings, seed, options, log);
        var runtime = new Runtime(setup);
        DefaultBindings.DefineSeats(runtime);
        var first = options.Versus is not null ? VersusScene.Name : straightToPlay ? GameBuild.PlayScene(options.Touch) : GameBuild.FirstScene;
        return new GameSession(runtime, settings, first, seed, options, arenaText);
    }

    /// <summary>
    /// The settings the game will use, with what the command line asks (<c>--level</c>) stored and saved at once,
    /// so that it holds even when the run ends early (no display, a signal). A <c>--settings</c> path that cannot
    /// hold settings (a FIFO, a device, a directory) is an error; the same path from the environment or the
    /// default place only warns, and the settings stay in memory.
    /// </summary>
    public static ISettingsStore OpenSettings(LaunchOptions options, bool headless)
    {
        var inMemory = headless || options.Arena is not null || options.ArenaFile is not null;
        if (options.SettingsFromOption && options.SettingsFile is { } given && JsonFileSettings.ProblemWith(given) is { } problem)
        {
            throw new LaunchException($"--settings {given} {problem}", CommandLine.ExitBadArguments);
        }

        ISettingsStore settings = options.SettingsFile is { } file
            ? new GuardedSettings(new JsonFileSettings(file))
            : inMemory ? new MemorySettings() : new GuardedSettings(new JsonFileSettings(DefaultSettingsPath()));
        if (options.Level is { } level)
        {
            settings.SetInt("current_level", level);
        }

        if (options.Opponents is { } opponents)
        {
            settings.SetInt(SettingKeys.Opponents, (int)opponents);
        }

        if ((options.Level is not null || options.Opponents is not null) && settings is GuardedSettings guarded)
        {
            guarded.SaveIfChanged();
        }

        return settings;
    }

    private static string DefaultSettingsPath()
    {
        try
        {
            return SettingsLocation.DefaultPath(GameBuild.SettingsFolder);
        }
        catch (DirectoryNotFoundException e)
        {
            throw new LaunchException(e.Message, CommandLine.ExitBadArguments);
        }
    }

    public void Start() => Runtime.Start(FirstScene);

    /// <summary>The largest arena file read: a 99 x 99 arena as printed takes about 20 KB.</summary>
    private const long MaxArenaFileBytes = 1 << 20;

    /// <summary>Reads and checks an arena file; a fault in it is the player's to fix, so it ends the launch with exit code 2.</summary>
    internal static ArenaLayout ReadArena(string path) => ParseArena(path, ReadArenaText(path));

    private static string ReadArenaText(string path)
    {
        try
        {
            // Only a regular file, never read past the limit, never blocking on a FIFO.
            return RegularFile.ReadAllText(path, MaxArenaFileBytes);
        }
        catch (FileTooLargeException)
        {
            throw new LaunchException($"--arena {path}: the file is too large for an arena (over {MaxArenaFileBytes} bytes)", CommandLine.ExitBadArguments);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new LaunchException($"cannot read the arena file {path}: {e.Message}", CommandLine.ExitBadArguments);
        }
    }

    private static ArenaLayout ParseArena(string path, string text)
    {
        try
        {
            return ArenaFile.Parse(text);
        }
        catch (ArenaFileException e)
        {
            throw new LaunchException($"--arena {path}: {e.Message}", CommandLine.ExitBadArguments);
        }
    }

    /// <summary>Saves the settings if the game changed them.</summary>
    public void SaveSettings()
    {
        if (Settings is GuardedSettings file)
        {
            file.SaveIfChanged();
        }
    }

    private bool leftoversRemoved;

    public void WriteState(string? path, TextWriter fallback)
    {
        var json = StateSnapshot.ToJson(Runtime);
        if (path is null)
        {
            try
            {
                fallback.WriteLine(json);
                fallback.Flush();
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // stdout on a full disk, /dev/full, a closed or broken pipe.
                throw new LaunchException($"cannot write the state to stdout: {e.Message}", CommandLine.ExitFailure);
            }

            return;
        }

        try
        {
            if (!leftoversRemoved)
            {
                // What runs killed while writing this file left beside it goes, once a run.
                OutputFile.RemoveLeftovers(path);
                leftoversRemoved = true;
            }

            // Whole or not at all, without waiting on a FIFO nobody reads (see OutputFile).
            OutputFile.Write(path, System.Text.Encoding.UTF8.GetBytes(json + "\n"));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new LaunchException($"cannot write the state to {path}: {e.Message}", CommandLine.ExitFailure);
        }
    }
}
