using System.Numerics;
using Blastwalker.Desktop.Audio;
using Blastwalker.Desktop.Interface;
using Blastwalker.Desktop.Rendering;
using Blastwalker.Engine;
using Blastwalker.Game;
using Raylib_cs;

namespace Blastwalker.Desktop.Hosting;

/// <summary>
/// The window and its loop: the devices sampled once a drawn frame, the game frames of exactly 1/30 s that real
/// time has made due (at most a few: then the game slows down), the scene drawn between its last two game frames,
/// the interface on top. F11 and Alt+Enter switch to fullscreen and back.
/// </summary>
internal sealed class WindowHost
{
    public const int Width = 1280;
    public const int Height = 720;
    public const string Title = "Blastwalker";

    /// <summary>Said on stderr when the display check passed but the window still could not be opened.</summary>
    public const string WindowRefused = "the window could not be opened on the display";

    private GameSession session;
    private WindowPlan plan;
    private readonly DeviceInput devices = new();
    private readonly SceneTracker tracker = new();
    private readonly ArenaPacing arenaPacing = new();
    private FrameAccumulator accumulator;
    private DeviceFrames deviceFrames;
    private readonly List<string> drawnSounds = new();
    private readonly System.Text.StringBuilder typed = new();
    private Recording? replay;
    private bool replayFromMenu;
    private bool stateDue;
    private bool replayPaused;
    private bool replayStep;
    private int replaySpeed = 1;
    private int windowedWidth = Width;
    private int windowedHeight = Height;
    private int targetFps = -1;
    private bool fullscreenSetting;
    private bool fullscreenWanted;
    private bool wasFocused = true;

    public WindowHost(GameSession session, WindowPlan plan)
    {
        this.session = session;
        this.plan = plan;
        (replay, deviceFrames, accumulator) = ForPlan(session, plan);
    }

    /// <summary>The kept games the menu lists; a game chosen there plays in this window, then the menu comes back.</summary>
    public KeptGames? Shelf { get; init; }

    /// <summary>A new game on the menu, for after a replay chosen there.</summary>
    public Func<GameSession>? MenuAgain { get; init; }

    /// <summary>Network play from the set-up panel: a match started there plays in this window, then the menu comes back.</summary>
    public Network.WindowLobby? Lobby { get; init; }

    /// <summary>The game of a networked match's terms (null when this game cannot play them).</summary>
    public Func<LockstepMatch, GameSession?>? NetworkGameOf { get; init; }

    /// <summary>The game the window runs now (another one after a replay chosen on the menu).</summary>
    public GameSession Session => session;

    /// <summary>The recording of the game the window runs now, if it is recorded.</summary>
    public RecordingWriter? Recorder => plan.Recorder;

    private static (Recording?, DeviceFrames, FrameAccumulator) ForPlan(GameSession session, WindowPlan plan) =>
        (plan.Replay, new DeviceFrames(session.Runtime, plan.Recorder),
            // A replay at 8x runs up to eight times the game frames of play in one drawn frame.
            new FrameAccumulator(maxFramesPerDraw: FrameAccumulator.DefaultMaxFramesPerDraw * (plan.Replay is null ? 1 : 8)));

    public RenderBench? Bench { get; private set; }

    public LatencyBench? Latency { get; private set; }

    private readonly System.Diagnostics.Stopwatch wallClock = new();
    private double nextDrawAt;

    /// <summary>Game frames run so far (each exactly 1/30 s of game time).</summary>
    public long FramesRun { get; private set; }

    public long DrawnFrames { get; private set; }

    /// <summary>The run ended because its --frames had run.</summary>
    public bool StoppedAtFrames { get; private set; }

    public bool ScreenshotSaved { get; private set; }

    /// <summary>Why the screenshot could not be written, or null; the run still ends as planned.</summary>
    public string? ScreenshotProblem { get; private set; }

    public void Run()
    {
        // Beside the window's opening: by the first blast of play its code is compiled.
        CodeWarmUp.Start(Console.Error);
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // No MSAA: it halves the frame rate on a software renderer. Vsync in play, where the display offers it; a
        // measurement and the lockstep runs draw as fast as they can.
        Raylib.SetConfigFlags(plan.BenchSeconds is not null ? 0
            : plan.Script is null && plan.ScreenshotFile is null && (plan.FpsCap ?? 0) == 0 ? ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint
            : ConfigFlags.ResizableWindow);
        Raylib.InitWindow(Width, Height, Title);
        if (!Raylib.IsWindowReady())
        {
            // The X server was there a moment ago but refused the window library (a busy or restarting server):
            // going on would crash inside the library with no window to draw in.
            throw new LaunchException($"no display: {WindowRefused} (set DISPLAY or run under xvfb-run)", CommandLine.ExitNoDisplay);
        }

        try
        {
            Branding.WindowIcon.Apply();
            WindowFit.Apply();
            Raylib.SetExitKey(KeyboardKey.Null);
            using var scene = new SceneRenderer(smoothEdges: session.Settings.GetInt(SettingKeys.SmoothEdges, 0) != 0);
            using var ui = new UiRenderer();
            if (!scene.ShaderReady)
            {
                session.Runtime.Log.Write("warning: the lighting shader did not compile; the arena is drawn without it");
            }

            if (plan.GamepadMappings is { } mappings)
            {
                Raylib.SetGamepadMappings(mappings);
            }

            // A measurement stays silent; everything else plays (or says once that it cannot).
            using var audio = !plan.Measures ? AudioOutput.Open(Console.Error) : null;
            StartSession();
            Bench = plan.BenchSeconds is { } seconds ? new RenderBench(seconds) : null;
            Latency = plan.LatencySeconds is { } latencySeconds ? new LatencyBench(latencySeconds, seed: 1) : null;
            wallClock.Start();
            fullscreenSetting = session.Settings.GetInt(SettingKeys.Fullscreen, 0) != 0;

            // Only play opens in the player's chosen fullscreen; runs of a set number of frames stay in the window.
            fullscreenWanted = plan.MaxFrames is null && !plan.Measures && fullscreenSetting;
            Loop(scene, ui, audio);
            while (NextSession())
            {
                Loop(scene, ui, audio);
            }
        }
        finally
        {
            devices.Dispose();
            Raylib.CloseWindow();
        }
    }

    private void StartSession()
    {
        var runtime = session.Runtime;
        runtime.Observer = tracker;
        runtime.ScreenSize = new Vector2(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        // The devices are sampled by this loop, once a drawn frame, not by the runtime in each game frame.
        runtime.Devices = null;
        runtime.DeviceView = devices;
        session.Start();
    }

    /// <summary>
    /// After a game ended: a replay chosen on the menu plays next, and once it is closed a new game opens on the
    /// menu. False when the window is done.
    /// </summary>
    private bool NextSession()
    {
        // A run of a set number of frames (a screenshot) ends when they have run, in a replay chosen on its menu too.
        if (plan.Interruption is { Requested: true } || StoppedAtFrames || Raylib.WindowShouldClose())
        {
            return false;
        }

        if (Shelf?.TakeChosen() is { } path)
        {
            Recording chosen;
            try
            {
                chosen = GameRecordings.Read(path);
            }
            catch (LaunchException e)
            {
                session.Runtime.Log.Write($"warning: {e.Message}");
                return false;
            }

            // The first scene is the menu: one scene load means nothing was played.
            GameRecordings.EndForReplay(plan.Recorder, leftTheMenu: session.Runtime.SceneLoads > 1, GameRecordings.Folder());
            session.SaveSettings();
            Switch(GameSession.ForReplay(chosen, session.Runtime.Log), plan with { Replay = chosen, Recorder = null });
            replayFromMenu = true;
            return true;
        }

        if (Lobby?.TakeStarted() is { } started && NetworkGameOf?.Invoke(started) is { } networked)
        {
            plan.Recorder?.End("a networked match started");
            plan.Recorder?.Dispose();
            session.SaveSettings();
            var recorder = GameRecordings.Start(networked, null, Console.Error);
            var lobby = Lobby;
            // The match's input comes from the devices and the network alone, not from a script of the menu's.
            Switch(networked, plan with { Script = null, Replay = null, Recorder = recorder, Network = new Network.NetworkFrames(started, networked.Runtime, recorder, () => lobby.Now) });
            replayFromMenu = true;
            return true;
        }

        if (replayFromMenu && MenuAgain is { } menu)
        {
            // After a networked match: its recording kept, the match left.
            if (plan.Network is not null)
            {
                plan.Recorder?.End(session.Runtime.QuitRequested ? "quit" : "window closed");
                plan.Recorder?.Dispose();
                session.SaveSettings();
                Lobby?.Cancel();
            }

            var next = menu();
            Switch(next, plan with { Replay = null, Network = null, Recorder = GameRecordings.Start(next, null, Console.Error) });
            replayFromMenu = false;
            return true;
        }

        return false;
    }

    private void Switch(GameSession next, WindowPlan nextPlan)
    {
        session = next;
        plan = nextPlan;
        (replay, deviceFrames, accumulator) = ForPlan(session, plan);
        FramesRun = 0;
        replayPaused = false;
        replayStep = false;
        replaySpeed = 1;
        StartSession();
    }

    private void Loop(SceneRenderer sceneRenderer, UiRenderer ui, AudioOutput? audio)
    {
        var runtime = session.Runtime;
        ui.Motion = sceneRenderer.Motion;
        while (!runtime.QuitRequested && !Raylib.WindowShouldClose())
        {
            if (plan.Interruption is { Requested: true })
            {
                // As the quit button: the loop ends, the settings are saved, the window closes.
                runtime.Quit();
                break;
            }

            if (plan.MaxFrames is { } max && FramesRun >= max)
            {
                StoppedAtFrames = true;
                break;
            }

            ApplyTargetRate();
            if (Latency is not null)
            {
                PaceDrawing();
            }

            devices.Poll();
            if (plan.BenchSeconds is null)
            {
                FollowFullscreen(devices.FullscreenToggleRequested);
            }

            // M mutes (or unmutes), unless the options panel is waiting for the key to bind (M may be the one).
            if (plan.Script is null && plan.Replay is null && devices.Pressed(KeyboardKey.M) && !devices.AltHeld && runtime.FocusedPanel is not { Listening: true })
            {
                var settings = session.Settings;
                settings.SetInt(SettingKeys.Muted, settings.GetInt(SettingKeys.Muted, 0) != 0 ? 0 : 1);

                // Kept at once, as the options panel keeps its changes: a crash or a kill later does not lose it.
                settings.Save();
            }

            // Away from the window play waits behind its pause panel, and nothing stays held.
            var focused = Raylib.IsWindowFocused();
            if (wasFocused && !focused && plan.PausesOnFocusLoss)
            {
                runtime.Input.LoseFocus();
                deviceFrames.Reset();
            }

            wasFocused = focused;

            var width = Raylib.GetScreenWidth();
            var height = Raylib.GetScreenHeight();
            runtime.ScreenSize = new Vector2(width, height);
            var due = GameFramesDue();
            if (plan.Network is { } network)
            {
                // No pointer: a click on one machine alone would change its game only.
                network.Sample(devices, devices.SampleKeys);
            }
            else if (Latency is { } latency)
            {
                // The bench's own key presses in place of the keyboard, through the same sampling.
                latency.BeforeSample(wallClock.Elapsed.TotalSeconds);
                deviceFrames.Sample(latency.Devices);
            }
            else if (plan.Script is null && plan.Replay is null)
            {
                // One sample of the devices a drawn frame; the game frames below take what is due of it.
                deviceFrames.Sample(devices, devices.SampleKeys);
                devices.FeedPointer(runtime.Input);
                Typed();
            }

            drawnSounds.Clear();
            var lightsBefore = tracker.LightsJoined;
            var arenaChangesBefore = tracker.ArenaChanges;
            var framesBefore = FramesRun;
            for (var i = 0; i < due && !runtime.QuitRequested; i++)
            {
                if (plan.Network is { } waiting && !waiting.Take())
                {
                    break;
                }

                GameFrame(runtime);
                if (plan.MaxFrames is { } last && FramesRun >= last)
                {
                    break;
                }
            }

            // A replay paused or stepped shows a watcher where it stands, whatever frame that is.
            if (stateDue && plan.StateFile is { } pausedState && plan.StateEvery is not null)
            {
                stateDue = false;
                session.WriteState(pausedState, TextWriter.Null);
            }

            audio?.Update(drawnSounds, session.Settings);
            Raylib.BeginDrawing();
            // Drawn for when it is seen: a drawn frame on, as long as the last one took (in a replay's own speed).
            var ahead = accumulator.AlphaAhead(Raylib.GetFrameTime() * (replay is null ? 1 : replaySpeed));
            sceneRenderer.Motion.BeginDraw(runtime.Time.FrameCount, Lockstep || replayPaused ? 1f : ahead);
            var buildsBefore = sceneRenderer.Arena.Builds;
            var arenaWaits = arenaPacing.Waits(tracker.ArenaPending, ranGameFrame: FramesRun != framesBefore,
                nextRunsGameFrame: ahead >= 1f && !replayPaused, Lockstep, newScene: tracker.Restarted);
            var hasView = sceneRenderer.Draw(tracker, width, height, arenaWaits, out var viewProjection);
            ui.Draw(tracker.Canvases, width, height, hasView ? viewProjection : null);
            var humanDrawn = Latency is not null ? HumanDrawnAt(runtime, sceneRenderer.Motion) : null;
            Vector2? humanOnScreen = humanDrawn is { } drawnAt && hasView && WorldView.ToScreen(viewProjection, drawnAt, width, height, out var pixel) ? pixel : null;
            if (replay is not null)
            {
                ui.DrawBanner(ReplayBanner(), width, height);
            }
            else if (plan.Network?.Banner is { } networkLine)
            {
                ui.DrawBanner(networkLine, width, height);
            }

            DrawnFrames++;
            runtime.DrawnFrames = DrawnFrames;
            if (plan.ScreenshotFile is { } file && FramesRun == plan.MaxFrames)
            {
                try
                {
                    Screenshot.Save(file, plan.ScreenshotWidth);
                    ScreenshotSaved = true;
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    // Said once the state is written: a picture that cannot be saved must not lose the state too.
                    ScreenshotProblem = e.Message;
                }
            }

            Raylib.EndDrawing();
            if (Latency is { } timed)
            {
                timed.AfterDraw(wallClock.Elapsed.TotalSeconds, humanDrawn, humanOnScreen);
                if (timed.Finished)
                {
                    break;
                }
            }

            if (Bench is { } bench)
            {
                // A frame whose game frames broke a block counts as well as the one that rebuilt it.
                var arenaChanged = sceneRenderer.Arena.Builds != buildsBefore || tracker.ArenaChanges != arenaChangesBefore;
                bench.FrameDone(FramesRun, arenaChanged && !sceneRenderer.LastFrameStartedScene,
                    sceneRenderer.ArenaUpdate.Meshes + sceneRenderer.ArenaUpdate.Shadows, sceneRenderer.LastFrameStartedScene,
                    blastStarted: tracker.LightsJoined != lightsBefore && !sceneRenderer.LastFrameStartedScene);
                if (bench.Finished)
                {
                    break;
                }
            }
        }

        // What the last frame drew, put into words once the loop is over rather than in every measured frame.
        if (Bench is { } measured && DrawnFrames > 0)
        {
            measured.Detail = $"{sceneRenderer.Arena.QuadsDrawn} arena quads, {sceneRenderer.InstancesDrawn} instances a frame";
        }
    }

    /// <summary>
    /// Scripted runs and screenshots step one game frame a drawn frame, so that their pictures are the same every
    /// run; everything else keeps the game's own 30 frames a second of real time, whatever the display's rate.
    /// </summary>
    private bool Lockstep => plan.Script is not null || plan.ScreenshotFile is not null;

    private int GameFramesDue()
    {
        if (Lockstep)
        {
            return 1;
        }

        var elapsed = Raylib.GetFrameTime();
        if (replay is null)
        {
            return accumulator.Advance(elapsed);
        }

        FollowReplayKeys();
        if (FramesRun >= replay.Frames)
        {
            replayPaused = true;
        }

        if (replayStep)
        {
            replayStep = false;
            return FramesRun < replay.Frames ? 1 : 0;
        }

        return replayPaused ? 0 : Math.Min(accumulator.Advance(elapsed * replaySpeed), (int)Math.Max(0, replay.Frames - FramesRun));
    }

    /// <summary>One game frame of exactly 1/30 s with its input: the script's, the recording's or the devices'.</summary>
    private void GameFrame(Runtime runtime)
    {
        if ((plan.Script ?? replay?.Script) is { } script)
        {
            script.Apply(FramesRun, runtime.Input);
            runtime.Frame(HeadlessRunner.DefaultFrameTime);
        }
        else if (plan.Network is { } network)
        {
            network.RunFrame();
        }
        else
        {
            // What was typed since the last game frame goes to this one (the set-up panel's address field).
            foreach (var c in typed.ToString())
            {
                runtime.Input.Type(c);
            }

            typed.Clear();
            deviceFrames.RunFrame();
        }

        drawnSounds.AddRange(runtime.Sound.Played);
        FramesRun++;
        if (plan.StateEvery is { } every && plan.StateFile is { } stateFile && FramesRun % every == 0)
        {
            session.WriteState(stateFile, TextWriter.Null);
        }
    }

    /// <summary>The characters typed in this drawn frame, Backspace as '\b', kept for the next game frame (a bounded few).</summary>
    private void Typed()
    {
        for (var c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
        {
            if (typed.Length < InputState.MaxTyped && c is > 32 and < 127)
            {
                typed.Append((char)c);
            }
        }

        if (devices.Pressed(KeyboardKey.Backspace) && typed.Length < InputState.MaxTyped)
        {
            typed.Append('\b');
        }
    }

    private void FollowReplayKeys()
    {
        if (devices.Pressed(KeyboardKey.Space) || devices.Pressed(KeyboardKey.P))
        {
            replayPaused = !replayPaused || FramesRun >= replay!.Frames;
            stateDue |= replayPaused;
        }

        if (devices.Pressed(KeyboardKey.Period) || devices.Pressed(KeyboardKey.Right))
        {
            replayPaused = true;
            replayStep = true;
            stateDue = true;
        }

        (KeyboardKey Key, int Speed)[] speeds = [(KeyboardKey.One, 1), (KeyboardKey.Two, 2), (KeyboardKey.Three, 4), (KeyboardKey.Four, 8)];
        foreach (var (key, speed) in speeds)
        {
            if (devices.Pressed(key) || devices.Pressed(key + (KeyboardKey.Kp1 - KeyboardKey.One)))
            {
                replaySpeed = speed;
            }
        }

        if (devices.Pressed(KeyboardKey.Escape))
        {
            session.Runtime.Quit();
        }
    }

    private string ReplayBanner()
    {
        var state = FramesRun >= replay!.Frames ? "end of the replay" : replayPaused ? "paused" : $"{replaySpeed}x";
        return $"REPLAY  {state}  frame {FramesRun} of {replay.Frames}   Space: pause  Right: one frame  1-4: 1x 2x 4x 8x  Esc: close";
    }

    /// <summary>Where the human's character is drawn in this drawn frame, or null when none is in play.</summary>
    internal static Vector3? HumanDrawnAt(Runtime runtime, MotionBlend motion) =>
        runtime.ActiveScene?.FindObjectOfType<Player_Controller>() is { IsActiveAndEnabled: true } human ? motion.PlacementOf(human.Object).Position : null;

    /// <summary>The drawn frames a second asked for: the command line's, else the setting's (0: the display's rate).</summary>
    internal int FpsCap => Math.Max(0, plan.FpsCap ?? session.Settings.GetInt(SettingKeys.FpsCap, 0));

    /// <summary>
    /// The latency bench keeps the cap itself, before the devices are sampled, where the window library would wait
    /// after the picture is swapped: so the time taken after a drawn frame is when it went on screen.
    /// </summary>
    private void PaceDrawing()
    {
        if (FpsCap == 0)
        {
            return;
        }

        var now = wallClock.Elapsed.TotalSeconds;
        if (nextDrawAt > now)
        {
            Thread.Sleep(TimeSpan.FromSeconds(nextDrawAt - now));
        }

        // This frame starts now (or when it was due, after the sleep); one that started late moves the next one on.
        nextDrawAt = Math.Max(nextDrawAt, now) + 1.0 / FpsCap;
    }

    private void ApplyTargetRate()
    {
        // The benchmark measures drawing as fast as it goes; play draws at the display's rate (vsync) or the cap.
        var wanted = plan.Measures ? 0 : FpsCap;
        if (wanted != targetFps)
        {
            targetFps = wanted;
            Raylib.SetTargetFPS(wanted);
        }
    }

    /// <summary>
    /// Keeps the window in the mode the player asked for: F11 or Alt+Enter flips it (and the stored setting), and
    /// a change of the setting from the options panel takes effect at once.
    /// </summary>
    private void FollowFullscreen(bool togglePressed)
    {
        var settings = session.Settings;
        var stored = settings.GetInt(SettingKeys.Fullscreen, 0) != 0;
        if (stored != fullscreenSetting)
        {
            fullscreenSetting = stored;
            fullscreenWanted = stored;
        }

        if (togglePressed)
        {
            fullscreenWanted = !fullscreenWanted;
            fullscreenSetting = fullscreenWanted;
            settings.SetInt(SettingKeys.Fullscreen, fullscreenWanted ? 1 : 0);

            // Kept at once, as M and the options panel keep theirs: a crash or a kill later does not lose it.
            settings.Save();
        }

        if (fullscreenWanted != Raylib.IsWindowFullscreen())
        {
            ToggleFullscreen();
        }
    }

    private void ToggleFullscreen()
    {
        if (Raylib.IsWindowFullscreen())
        {
            Raylib.ToggleFullscreen();
            Raylib.SetWindowSize(windowedWidth, windowedHeight);
            return;
        }

        windowedWidth = Raylib.GetScreenWidth();
        windowedHeight = Raylib.GetScreenHeight();
        var monitor = Raylib.GetCurrentMonitor();
        Raylib.SetWindowSize(Raylib.GetMonitorWidth(monitor), Raylib.GetMonitorHeight(monitor));
        Raylib.ToggleFullscreen();
    }
}
