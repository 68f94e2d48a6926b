using Blastwalker.Engine;
using Raylib_cs;

namespace Blastwalker.Desktop.Hosting;

/// <summary>
/// Keyboard, game-pad, mouse and touch as the engine reads them: the action map asks what is held and pressed
/// (<see cref="IDeviceState"/>), and the keys the game reads directly and the pointer go straight into the input
/// layer. Presses come from raylib's queue of key-down events as well as from the held state, so that a key
/// pressed and released between two frames still counts.
/// </summary>
internal sealed class DeviceInput : IDeviceState, IDisposable
{
    private const int MaxGamepads = 4;
    private const int PadButtonCount = (int)PadButton.RightStick + 1;

    private readonly HashSet<int> queued = new();
    private readonly List<int> keysPressed = new();
    private readonly List<PadButton> padPressed = new();
    private readonly List<PadButton>[] eachPadPressed = Enumerable.Range(0, MaxGamepads).Select(_ => new List<PadButton>()).ToArray();
    private int pad = -1;
    private RawClicks? rawClicks;
    private bool rawClicksTried;
    private bool pointerWasHeld;

    public IReadOnlyList<int> KeysPressed => keysPressed;

    public IReadOnlyList<PadButton> PadButtonsPressed => padPressed;

    /// <summary>
    /// Alt is down or was at some moment since the last frame (it went down, or was let go): a quick Alt+Enter is
    /// often let go whole between two frames, Enter's press and release and Alt's release together.
    /// </summary>
    public bool AltHeld => AltSinceLastFrame(KeyboardKey.LeftAlt) || AltSinceLastFrame(KeyboardKey.RightAlt);

    private bool AltSinceLastFrame(KeyboardKey alt) => Raylib.IsKeyDown(alt) || Raylib.IsKeyReleased(alt) || queued.Contains((int)alt);

    /// <summary>F11 or Alt+Enter in this frame.</summary>
    public bool FullscreenToggleRequested =>
        Pressed(KeyboardKey.F11) || (AltHeld && (Pressed(KeyboardKey.Enter) || Pressed(KeyboardKey.KpEnter)));

    /// <summary>Keys that went down since the last frame, read once at the start of it.</summary>
    public bool Pressed(KeyboardKey key) => queued.Contains((int)key) || Raylib.IsKeyPressed(key);

    /// <summary>Drains raylib's key queue and finds the game-pad; call once per frame before anything asks.</summary>
    public void Poll()
    {
        queued.Clear();
        keysPressed.Clear();
        for (var key = Raylib.GetKeyPressed(); key != 0; key = Raylib.GetKeyPressed())
        {
            if (queued.Add(key))
            {
                keysPressed.Add(key);
            }
        }

        pad = FirstGamepad();
        padPressed.Clear();
        for (var i = 0; i < MaxGamepads; i++)
        {
            eachPadPressed[i].Clear();
            if (!Raylib.IsGamepadAvailable(i))
            {
                continue;
            }

            for (var b = 1; b < PadButtonCount; b++)
            {
                if (Raylib.IsGamepadButtonPressed(i, (GamepadButton)b))
                {
                    eachPadPressed[i].Add((PadButton)b);
                }
            }
        }

        if (pad >= 0)
        {
            padPressed.AddRange(eachPadPressed[pad]);
        }
    }

    // Each pad by its own index, for versus seats; the story reads the first one connected.
    public bool IsPadConnected(int index) => index is >= 0 and < MaxGamepads && Raylib.IsGamepadAvailable(index);

    public bool IsPadButtonDown(int index, PadButton button) => IsPadConnected(index) && Raylib.IsGamepadButtonDown(index, (GamepadButton)button);

    public bool WasPadButtonPressed(int index, PadButton button) => index is >= 0 and < MaxGamepads && eachPadPressed[index].Contains(button);

    public float PadAxisValue(int index, PadAxis axis) => IsPadConnected(index) ? Raylib.GetGamepadAxisMovement(index, (GamepadAxis)axis) : 0f;

    // Alt+Enter belongs to the window (fullscreen): a binding of Return or keypad Enter does not see it.
    public bool IsKeyDown(int key) => !WindowsEnter(key) && Raylib.IsKeyDown((KeyboardKey)key);

    public bool WasKeyPressed(int key) => !WindowsEnter(key) && (queued.Contains(key) || Raylib.IsKeyPressed((KeyboardKey)key));

    private bool WindowsEnter(int key) => (key == KeyCodes.Enter || key == KeyCodes.KeypadEnter) && AltHeld;

    public bool IsPadButtonDown(PadButton button) => pad >= 0 && Raylib.IsGamepadButtonDown(pad, (GamepadButton)button);

    public bool WasPadButtonPressed(PadButton button) => padPressed.Contains(button);

    public float PadAxisValue(PadAxis axis) => pad >= 0 ? Raylib.GetGamepadAxisMovement(pad, (GamepadAxis)axis) : 0f;

    /// <summary>The keys the game reads directly (outside the actions), into this drawn frame's sample.</summary>
    public void SampleKeys(SeatInput sample)
    {
        SampleKey(sample, Engine.Key.Space, KeyboardKey.Space);
        SampleKey(sample, Engine.Key.Tab, KeyboardKey.Tab);
        if (Raylib.IsKeyDown(KeyboardKey.LeftShift) || Raylib.IsKeyDown(KeyboardKey.RightShift))
        {
            sample.HoldKey(Engine.Key.Shift);
        }

        // Alt+Enter belongs to the window (fullscreen), not to the game.
        if (!AltHeld)
        {
            SampleKey(sample, Engine.Key.Return, KeyboardKey.Enter);
            SampleKey(sample, Engine.Key.KeypadEnter, KeyboardKey.KpEnter);
        }

        SampleKey(sample, Engine.Key.Escape, KeyboardKey.Escape);
        if (padPressed.Contains(PadButton.Start))
        {
            sample.PressKey(Engine.Key.Escape);
        }
    }

    private void SampleKey(SeatInput sample, Engine.Key key, KeyboardKey device)
    {
        if (Raylib.IsKeyDown(device))
        {
            sample.HoldKey(key);
        }

        if (Pressed(device))
        {
            sample.PressKey(key);
        }
    }

    /// <summary>The pointer goes straight into the input layer, whose presses last until a game frame ends.</summary>
    public void FeedPointer(InputState input)
    {
        // Opened once the window is up; null where the server offers no raw events.
        if (!rawClicksTried)
        {
            rawClicksTried = true;
            rawClicks = RawClicks.TryOpen();
        }

        var (presses, _) = rawClicks?.Drain() ?? (0, 0);
        if (Raylib.GetTouchPointCount() > 0)
        {
            input.SetPointer(Raylib.GetTouchPosition(0), true);
            pointerWasHeld = true;
            return;
        }

        var position = Raylib.GetMousePosition();
        var held = Raylib.IsMouseButtonDown(MouseButton.Left);

        // A press the window library never saw down began and ended between two frames: a quick click or a
        // touchpad tap. The input layer keeps both edges of it for this frame.
        if (presses > 0 && !held && !pointerWasHeld && Raylib.IsWindowFocused() && OverWindow(position))
        {
            input.SetPointer(position, true);
        }

        input.SetPointer(position, held);
        pointerWasHeld = held;
    }

    private static bool OverWindow(System.Numerics.Vector2 p) =>
        p.X >= 0 && p.Y >= 0 && p.X < Raylib.GetScreenWidth() && p.Y < Raylib.GetScreenHeight();

    public void Dispose() => rawClicks?.Dispose();

    private static int FirstGamepad()
    {
        for (var i = 0; i < MaxGamepads; i++)
        {
            if (Raylib.IsGamepadAvailable(i))
            {
                return i;
            }
        }

        return -1;
    }
}
