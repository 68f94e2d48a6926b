using System.Numerics;

namespace Blastwalker.Engine;

/// <summary>Everything a game is made of before it runs: its scenes, its templates and its services.</summary>
public sealed class GameSetup
{
    public required SceneCatalog Scenes { get; init; }

    public required Resources Resources { get; init; }

    public ISettingsStore Settings { get; init; } = new MemorySettings();

    public int Seed { get; init; }

    public DiagnosticLog Log { get; init; } = new();

    /// <summary>A game played by touch: buttons show no keyboard focus until a key or pad button is used.</summary>
    public bool PointerFirst { get; init; }
}

/// <summary>
/// The running game: the engine's services (time, input, settings, random, log) and the active scene, driven
/// one frame at a time by a host. Nothing here is global: each runtime is a game of its own.
/// </summary>
public sealed class Runtime
{
    private readonly List<Animator> animators = new();
    private readonly UISystem ui = new();
    private string? pendingScene;
    private long panelOrder;

    public Runtime(GameSetup setup)
    {
        Scenes = setup.Scenes;
        Resources = setup.Resources;
        Settings = setup.Settings;
        Random = new GameRandom(setup.Seed);
        Log = setup.Log;
        Actions = new ActionMap(setup.Settings);
        ui.PointerLast = setup.PointerFirst;
    }

    public SceneCatalog Scenes { get; }

    public Resources Resources { get; }

    public ISettingsStore Settings { get; }

    public GameRandom Random { get; }

    public DiagnosticLog Log { get; }

    public GameTime Time { get; } = new();

    public InputState Input { get; } = new();

    /// <summary>The named actions and their bindings; fed from <see cref="Devices"/> at the start of each frame.</summary>
    public ActionMap Actions { get; }

    /// <summary>The host's keyboard and game-pads, or null where input comes from elsewhere (a script, a test).</summary>
    public IDeviceState? Devices { get; set; }

    /// <summary>The sounds the game asked for in the last frame, for the host to play.</summary>
    public SoundEvents Sound { get; } = new();

    /// <summary>The size of the screen in pixels, as the host last reported it (UI layout and pointer).</summary>
    public Vector2 ScreenSize { get; set; } = new(UIElement.ReferenceWidth, UIElement.ReferenceHeight);

    public Scene? ActiveScene { get; private set; }

    /// <summary>Hears every structural change of the active scene (the host's drawing caches).</summary>
    public ISceneObserver? Observer { get; set; }

    public bool QuitRequested { get; private set; }

    /// <summary>
    /// Whether something draws this game (on unless a host runs it without a window). Without, animators keep
    /// their clocks, flags and clips as ever but leave the visual-only pieces unposed: nothing would see them.
    /// </summary>
    public bool HasRenderer { get; set; } = true;

    /// <summary>Scene loads so far, the first one included.</summary>
    public int SceneLoads { get; private set; }

    /// <summary>Whether a scene of that name is part of the build and can be loaded.</summary>
    public bool IsSceneInBuild(string name) => Scenes.Contains(name);

    /// <summary>Replaces the whole scene at the end of this frame; time scale and settings stay.</summary>
    public void LoadScene(string name)
    {
        if (!Scenes.Contains(name))
        {
            throw new ArgumentException($"no scene named \"{name}\" in this build", nameof(name));
        }

        pendingScene = name;
    }

    /// <summary>The shown panel that has the keyboard and game-pad focus, if any.</summary>
    public UIPanel? FocusedPanel => ui.FocusedPanel;

    internal long NextPanelOrder() => ++panelOrder;

    /// <summary>Asks the host to end the application after this frame.</summary>
    public void Quit() => QuitRequested = true;

    /// <summary>Loads the first scene at once (before the first frame).</summary>
    public void Start(string firstScene)
    {
        LoadNow(firstScene);
    }

    private void LoadNow(string name)
    {
        var build = Scenes.Get(name);
        ActiveScene?.Unload();

        // The old scene's on-screen controls are gone, and so is what they held.
        Input.ReleaseTouch();
        var scene = new Scene(this, name);
        ActiveScene = scene;
        SceneLoads++;
        Observer?.SceneStarted(scene);
        scene.BeginBuild();
        try
        {
            build(scene);
        }
        finally
        {
            scene.EndBuild();
        }
    }

    /// <summary>Runs one frame of <paramref name="unscaledDelta"/> real seconds.</summary>
    public void Frame(float unscaledDelta)
    {
        var scene = ActiveScene ?? throw new InvalidOperationException("no scene has been started");
        Time.BeginFrame(unscaledDelta);
        Sound.Clear();
        if (Devices is { } devices)
        {
            Actions.Apply(devices, Input);
        }

        Input.BeginFrame();

        scene.RunStartPhase();
        ui.Process(scene, Input, ScreenSize);
        scene.RunPhysicsPhase(Time.DeltaTime);
        scene.RunUpdatePhase();
        scene.FindObjectsOfType(animators);
        foreach (var animator in animators)
        {
            animator.Advance(Time.DeltaTime, HasRenderer);
        }

        scene.RunScheduledPhase();
        scene.RunEndOfFrame();

        if (pendingScene is { } next)
        {
            pendingScene = null;
            LoadNow(next);
        }

        Input.EndFrame();
    }
}
