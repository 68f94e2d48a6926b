using Blastwalker.Engine;

namespace Blastwalker.Game;

/// <summary>How a build of the game is put together.</summary>
public sealed record GameOptions
{
    /// <summary>The touch variant: scene "Game_mobile" with on-screen controls instead of "Game".</summary>
    public bool Touch { get; init; }

    /// <summary>The camera frames the whole arena instead of following the character.</summary>
    public bool Overview { get; init; }

    /// <summary>An arena read from a file (<see cref="ArenaFile.Parse"/>), played in place of the level's own arena.</summary>
    public ArenaLayout? Arena { get; init; }

    /// <summary>A versus match to begin at once (the host then starts on <see cref="VersusScene.Name"/>).</summary>
    public VersusSetup? Versus { get; init; }

    /// <summary>The host's kept games: with one, the menu offers "Replays".</summary>
    public IReplayShelf? Replays { get; init; }

    /// <summary>The host's network play: with it, the versus set-up panel offers Host and Join.</summary>
    public INetworkLobby? Network { get; init; }
}

/// <summary>Puts the game together for a host: its scenes, its templates and its services.</summary>
public static class GameBuild
{
    public const string GameScene = "Game";
    public const string MobileScene = "Game_mobile";

    /// <summary>The start menu: the scene the game opens with, never loaded by name.</summary>
    public const string MenuScene = "Menu";
    public const string SettingsFolder = "blastwalker";

    public static GameSetup CreateSetup(ISettingsStore settings, int seed, bool touch, DiagnosticLog? log = null) =>
        CreateSetup(settings, seed, new GameOptions { Touch = touch }, log);

    /// <summary>The game of one build: the keyboard variant holds "Game", the touch variant "Game_mobile".</summary>
    public static GameSetup CreateSetup(ISettingsStore settings, int seed, GameOptions options, DiagnosticLog? log = null)
    {
        var scenes = new SceneCatalog();
        var resources = new Resources();
        Content.Templates.Register(resources);
        Content.Scenes.Register(scenes, options);
        return new GameSetup
        {
            Scenes = scenes,
            Resources = resources,
            Settings = settings,
            Seed = seed,
            Log = log ?? new DiagnosticLog(),
            MenuActions = GameActions.Menu,
            PointerFirst = options.Touch,
        };
    }

    /// <summary>The scene the application opens with: the start menu.</summary>
    public static string FirstScene => MenuScene;

    /// <summary>The game scene of the build: "Game", or "Game_mobile" in the touch variant.</summary>
    public static string PlayScene(bool touch) => touch ? MobileScene : GameScene;
}
