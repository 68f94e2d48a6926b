using System.Numerics;
using Blastwalker.Desktop.Audio;
using Blastwalker.Desktop.Interface;
using Blastwalker.Desktop.Rendering;
using Blastwalker.Game;
using Raylib_cs;

namespace Blastwalker.Desktop.Hosting;

/// <summary>
/// The window and its loop: input in, one engine frame with the real frame time, the scene and the interface
/// drawn. F11 and Alt+Enter switch to fullscreen and back.
/// </summary>
internal sealed class WindowHost
{
    public const int Width = 1280;
    public const int Height = 720;
    public const string Title = "Blastwalker";

    /// <summary>Said on stderr when the display check passed but the window still could not be opened.</summary>
    public const string WindowRefused = "the window could not be opened on the display";

    /// <summary>A stall (a drag of the window, a breakpoint) must not become one huge step of game time.</summary>
    public const float MaxFrameTime = 0.1f;

    private readonly GameSession session;
    private readonly WindowPlan plan;
    private readonly DeviceInput devices = new();
    private readonly SceneTracker tracker = new();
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
    }

    public RenderBench? Bench { get; private set; }

    public long FramesRun { get; private set; }

    public bool ScreenshotSaved { get; private set; }

    /// <summary>Why the screenshot could not be written, or null; the run still ends as planned.</summary>
    public string? ScreenshotProblem { get; private set; }

    public void Run()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // No MSAA: it halves the frame rate on a software renderer. No vsync: the game sets its own rate.
        Raylib.SetConfigFlags(plan.BenchSeconds is null ? ConfigFlags.ResizableWindow : 0);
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

            var runtime = session.Runtime;
            runtime.Observer = tracker;
            runtime.ScreenSize = new Vector2(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
            runtime.Devices = plan.Script is null ? devices : null;
            if (plan.GamepadMappings is { } mappings)
            {
                Raylib.SetGamepadMappings(mappings);
            }

            // A measurement stays silent; everything else plays (or says once that it cannot).
            using var audio = plan.BenchSeconds is null ? AudioOutput.Open(Console.Error) : null;
            session.Start();
            Bench = plan.BenchSeconds is { } seconds ? new RenderBench(seconds) : null;
            fullscreenSetting = session.Settings.GetInt(SettingKeys.Fullscreen, 0) != 0;

            // Only play opens in the player's chosen fullscreen; runs of a set number of frames stay in the window.
            fullscreenWanted = plan.MaxFrames is null && plan.BenchSeconds is null && fullscreenSetting;
            Loop(scene, ui, audio);
        }
        finally
        {
            devices.Dispose();
            Raylib.CloseWindow();
        }
    }

    private void Loop(SceneRenderer sceneRenderer, UiRenderer ui, AudioOutput? audio)
    {
        var runtime = session.Runtime;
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
                break;
            }

            ApplyTargetRate();
            devices.Poll();
            if (plan.BenchSeconds is null)
            {
                FollowFullscreen(devices.FullscreenToggleRequested);
            }

            // M mutes (or unmutes), unless the options panel is waiting for the key to bind (M may be the one).
            if (plan.Script is null && devices.Pressed(KeyboardKey.M) && !devices.AltHeld && runtime.FocusedPanel is not { Listening: true })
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
            }

            wasFocused = focused;

            var width = Raylib.GetScreenWidth();
            var height = Raylib.GetScreenHeight();
            runtime.ScreenSize = new Vector2(width, height);
            if (plan.Script is { } script)
            {
                script.Apply(FramesRun, runtime.Input);
                runtime.Frame(Blastwalker.Engine.HeadlessRunner.DefaultFrameTime);
            }
            else
            {
                devices.FeedDirect(runtime.Input);
                runtime.Frame(MathF.Min(Raylib.GetFrameTime(), MaxFrameTime));
            }

            if (plan.StateEvery is { } every && plan.StateFile is { } stateFile && (FramesRun + 1) % every == 0)
            {
                session.WriteState(stateFile, TextWriter.Null);
            }

            audio?.Update(runtime.Sound.Played, session.Settings);
            Raylib.BeginDrawing();
            var hasView = sceneRenderer.Draw(tracker, width, height, out var viewProjection);
            ui.Draw(tracker.Canvases, width, height, hasView ? viewProjection : null);
            FramesRun++;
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

            if (Bench is { } bench)
            {
                bench.FrameDone();
                if (bench.Finished)
                {
                    break;
                }
            }
        }

        // What the last frame drew, put into words once the loop is over rather than in every measured frame.
        if (Bench is { } measured && FramesRun > 0)
        {
            measured.Detail = $"{sceneRenderer.Arena.QuadsDrawn} arena quads, {sceneRenderer.InstancesDrawn} instances a frame";
        }
    }

    private void ApplyTargetRate()
    {
        // The benchmark measures drawing, not the game's chosen pace.
        var wanted = plan.BenchSeconds is null ? Math.Max(0, session.Runtime.Time.TargetFrameRate) : 0;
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
