using Blastwalker.Engine;
using Blastwalker.Game;

namespace Blastwalker.Desktop.Hosting;

/// <summary>One game as the host runs it: the settings it was given and the runtime on its first scene.</summary>
internal sealed class GameSession
{
    private GameSession(Runtime runtime, ISettingsStore settings, string firstScene)
    {
        Runtime = runtime;
        Settings = settings;
        FirstScene = firstScene;
    }

    public Runtime Runtime { get; }

    public ISettingsStore Settings { get; }

    public string FirstScene { get; }

    /// <summary>
    /// Builds the game. Without a settings file a headless run (or a measurement) keeps its settings in memory, so
    /// that it can never touch the player's real ones; the window uses the player's file.
    /// </summary>
    public static GameSession Create(LaunchOptions options, bool headless, int seed, DiagnosticLog log)
    {
        ISettingsStore settings = options.SettingsFile is { } file
            ? new GuardedSettings(new JsonFileSettings(file))
            : headless ? new MemorySettings() : new GuardedSettings(new JsonFileSettings(SettingsLocation.DefaultPath(GameBuild.SettingsFolder)));
        if (options.Level is { } level)
        {
            settings.SetInt("current_level", level);
        }

        var setup = GameBuild.CreateSetup(settings, seed, new GameOptions { Touch = options.Touch, Overview = options.Overview }, log);
        var runtime = new Runtime(setup);
        DefaultBindings.Define(runtime.Actions);
        return new GameSession(runtime, settings, GameBuild.FirstScene(options.Touch));
    }

    public void Start() => Runtime.Start(FirstScene);

    /// <summary>Saves the settings if the game changed them.</summary>
    public void SaveSettings()
    {
        if (Settings is GuardedSettings file)
        {
            file.SaveIfChanged();
        }
    }

    public void WriteState(string? path, TextWriter fallback)
    {
        var json = StateSnapshot.ToJson(Runtime);
        if (path is null)
        {
            fallback.WriteLine(json);
            return;
        }

        try
        {
            File.WriteAllText(path, json + "\n");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new LaunchException($"cannot write the state to {path}: {e.Message}", CommandLine.ExitFailure);
        }
    }
}
