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

    /// <summary>The actions the interface's focus follows, in the game's own names.</summary>
    public MenuActions? MenuActions { get; init; }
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
    private readonly UISystem ui;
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
        ui = new UISystem(setup.MenuActions);
        seatActions[0] = Actions;
        for (var seat = 2; seat <= Seats.Max; seat++)
        {
            seatActions[seat - 1] = new ActionMap(setup.Settings, Seats.Prefix(seat));
        }
        ui.PointerLast = setup.PointerFirst;
    }

    private readonly ActionMap[] seatActions = new ActionMap[Seats.Max];
    private readonly SeatDevice?[] seatDevices = new SeatDevice?[Seats.Max];
    private readonly SeatDeviceView seatView = new();
    private readonly FrameInput seatFrame = new();

    /// <summary>The action map of a seat (1 to <see cref="Seats.Max"/>); seat 1's is <see cref="Actions"/>.</summary>
    public ActionMap SeatActions(int seat) => seatActions[seat - 1];

    /// <summary>
    /// The device serving each seat, or null. With none set (the story) seat 1's map reads every device; once a
    /// mode sets any, each seat's map reads its own device alone and a seat without one reads nothing.
    /// </summary>
    public SeatDevice? DeviceOf(int seat) => seatDevices[seat - 1];

    public void SetDevice(int seat, SeatDevice? device) => seatDevices[seat - 1] = device;

    /// <summary>Back to the story's one player on every device.</summary>
    public void ClearDevices() => Array.Clear(seatDevices);

    /// <summary>Whether a mode has given any seat a device of its own (versus).</summary>
    public bool AnySeatDevice => Array.Exists(seatDevices, d => d is not null);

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

    /// <summary>
    /// The devices as a host that samples them itself (the window, once a drawn frame) last saw them, for the game to
    /// look at directly (a pad's button taking a versus seat); never fed into the action maps.
    /// </summary>
    public IDeviceState? DeviceView { get; set; }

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

    /// <summary>Frames the host drew so far (none without a window); the rules never read it.</summary>
    public long DrawnFrames { get; set; }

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
            if (!AnySeatDevice)
            {
                Actions.Apply(devices, Input);
            }
            else
            {
                if (seatDevices[0] is { } first)
                {
                    Actions.Apply(seatView.Over(devices, first), Input);
                }
                else
                {
                    Actions.Release(Input);
                }

                seatFrame.Clear();
                for (var seat = 2; seat <= Seats.Max; seat++)
                {
                    if (seatDevices[seat - 1] is { } device)
                    {
                        seatActions[seat - 1].Sample(seatView.Over(devices, device), seatFrame.Seat(seat));
                    }
                }

                Input.Load(seatFrame);

                // Rebinding on the options panel takes any key or button, as in the story.
                Actions.NoteLastPressed(devices);
            }
        }

        Input.BeginFrame();

        scene.RunStartPhase();
        ui.Process(scene, Input, ScreenSize);
        scene.RunBeforePhysicsPhase();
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
