using System.Numerics;

namespace Blastwalker.Engine;

/// <summary>
/// The input layer: named buttons and axes merged from keyboard, game-pad and on-screen controls, direct key
/// queries and one pointer (mouse or touch). The host writes the current state before each frame; a press is
/// the frame in which a button or key goes from up to down, or an explicit press the host saw within the frame.
/// </summary>
public sealed class InputState
{
    private readonly HashSet<string> heldDevice = new(StringComparer.Ordinal);
    private readonly HashSet<string> heldTouch = new(StringComparer.Ordinal);
    private readonly HashSet<string> heldBefore = new(StringComparer.Ordinal);
    private readonly HashSet<string> pressed = new(StringComparer.Ordinal);
    private readonly Dictionary<string, float> axisDevice = new(StringComparer.Ordinal);
    private readonly Dictionary<string, float> axisTouch = new(StringComparer.Ordinal);
    private readonly HashSet<Key> keysHeld = new();
    private readonly HashSet<Key> keysBefore = new();
    private readonly HashSet<Key> keysPressed = new();
    private readonly FrameInput otherSeats = new();
    private readonly FrameInput otherSeatsBefore = new();
    private readonly System.Text.StringBuilder typed = new();

    /// <summary>Characters a frame takes at most: what a person types between two frames, with room to spare.</summary>
    public const int MaxTyped = 32;

    public InputMode Mode { get; set; } = InputMode.Both;

    // ---- pointer, in screen pixels (the interface lays itself out on the screen the host reports) ----

    public Vector2 PointerPosition { get; private set; }

    public bool PointerHeld { get; private set; }

    public bool PointerPressed { get; private set; }

    public bool PointerReleased { get; private set; }

    /// <summary>True in the frame after the window lost the focus (the game pauses).</summary>
    public bool FocusLost { get; private set; }

    // ---- queries for the game ----

    /// <summary>
    /// A panel has the focus this frame (see <see cref="UIPanel"/>): the keys and buttons belong to it, and the
    /// game's queries below answer as if nothing were pressed until the frame ends.
    /// </summary>
    public bool CapturedByInterface { get; internal set; }

    /// <summary>True in every frame in which the named button is held.</summary>
    public bool GetButton(string name) => !CapturedByInterface && ButtonHeldRaw(name);

    /// <summary>True only in the frame in which a press of the named button begins.</summary>
    public bool GetButtonDown(string name) => !CapturedByInterface && ButtonDownRaw(name);

    /// <summary>The device value plus the on-screen value for the axis; the sum is not limited.</summary>
    public float GetAxis(string name) => CapturedByInterface ? 0f : axisDevice.GetValueOrDefault(name) + axisTouch.GetValueOrDefault(name);

    public bool GetKey(Key key) => !CapturedByInterface && KeyHeldRaw(key);

    /// <summary>True only in the frame in which the key went down.</summary>
    public bool GetKeyDown(Key key) => !CapturedByInterface && KeyDownRaw(key);

    // ---- the seats after the first (versus, bots); the methods above are seat 1's ----

    /// <summary>The named button of <paramref name="seat"/> is held this frame.</summary>
    public bool GetButton(int seat, string name) =>
        seat == FrameInput.FirstSeat ? GetButton(name) : !CapturedByInterface && otherSeats.Seat(seat).IsHeld(name);

    /// <summary>A press of the named button of <paramref name="seat"/> begins this frame.</summary>
    public bool GetButtonDown(int seat, string name) =>
        seat == FrameInput.FirstSeat ? GetButtonDown(name) : !CapturedByInterface && otherSeats.Seat(seat).WasPressed(name);

    public float GetAxis(int seat, string name) =>
        seat == FrameInput.FirstSeat ? GetAxis(name) : CapturedByInterface ? 0f : otherSeats.Seat(seat).Axis(name);

    // ---- the same for the interface, which reads them even while it holds them ----

    internal bool ButtonHeldRaw(string name) => Mode switch
    {
        InputMode.DevicesOnly => heldDevice.Contains(name),
        InputMode.TouchOnly => heldTouch.Contains(name),
        _ => heldDevice.Contains(name) || heldTouch.Contains(name),
    };

    internal bool ButtonDownRaw(string name) => pressed.Contains(name);

    /// <summary>The button of any seat: menus answer every player.</summary>
    internal bool ButtonDownAnySeat(string name)
    {
        if (ButtonDownRaw(name))
        {
            return true;
        }

        foreach (var seat in otherSeats.Seats)
        {
            if (otherSeats.Seat(seat).WasPressed(name))
            {
                return true;
            }
        }

        return false;
    }

    internal bool ButtonHeldAnySeat(string name)
    {
        if (ButtonHeldRaw(name))
        {
            return true;
        }

        foreach (var seat in otherSeats.Seats)
        {
            if (otherSeats.Seat(seat).IsHeld(name))
            {
                return true;
            }
        }

        return false;
    }

    internal bool KeyHeldRaw(Key key) => keysHeld.Contains(key);

    /// <summary>A key went down this frame, whatever has the keys: for a listening panel, which reads its own.</summary>
    public bool GetKeyDownListening(Key key) => KeyDownRaw(key);

    /// <summary>A press of the named button of any seat this frame, whatever has the keys (see above).</summary>
    public bool GetButtonDownListening(string name) => ButtonDownAnySeat(name);

    /// <summary>The characters typed this frame, '\b' for Backspace (for a text field; empty in scripts and replays).</summary>
    public string Typed => typed.Length == 0 ? "" : typed.ToString();

    internal bool KeyDownRaw(Key key) => keysPressed.Contains(key);

    /// <summary>
    /// A key or a device's button went down this frame, a tap too short to be seen held included; a press of an
    /// on-screen control (held by touch) is not one.
    /// </summary>
    internal bool DevicePressed
    {
        get
        {
            if (keysPressed.Count > 0)
            {
                return true;
            }

            foreach (var name in pressed)
            {
                if (!heldTouch.Contains(name))
                {
                    return true;
                }
            }

            return false;
        }
    }

    // ---- feeding, by the host ----

    public void SetButton(string name, bool held, InputSource source = InputSource.Device)
    {
        var set = source == InputSource.Device ? heldDevice : heldTouch;
        if (held)
        {
            set.Add(name);
        }
        else
        {
            set.Remove(name);
        }
    }

    /// <summary>A press seen within the frame, even if the button was already up again by its end.</summary>
    public void PressButton(string name) => pressed.Add(name);

    public void SetAxis(string name, float value, InputSource source = InputSource.Device) =>
        (source == InputSource.Device ? axisDevice : axisTouch)[name] = value;

    public void SetKey(Key key, bool held)
    {
        if (held)
        {
            keysHeld.Add(key);
        }
        else
        {
            keysHeld.Remove(key);
        }
    }

    public void PressKey(Key key) => keysPressed.Add(key);

    /// <summary>A character typed within the frame; past <see cref="MaxTyped"/> a frame's are dropped.</summary>
    public void Type(char c)
    {
        if (typed.Length < MaxTyped)
        {
            typed.Append(c);
        }
    }

    /// <summary>
    /// Hands the game one frame's input from its devices: seat 1 becomes the named buttons, axes and keys read
    /// above (what the on-screen controls hold stays), the other seats are read by number; presses that follow
    /// from the frame before are added to those the value names.
    /// </summary>
    public void Load(FrameInput frame)
    {
        foreach (var seat in frame.Seats)
        {
            if (seat == FrameInput.FirstSeat)
            {
                Load(frame.Seat(seat));
                continue;
            }

            var input = otherSeats.Seat(seat);
            input.CopyFrom(frame.Seat(seat));
            input.DeriveEdges(otherSeatsBefore.Seat(seat));
        }
    }

    /// <summary>Seat 1's input for this frame, as <see cref="Load(FrameInput)"/> hands it over.</summary>
    public void Load(SeatInput first)
    {
        // Walked set by set (UnionWith would box an enumerator): a script frame allocates nothing.
        ClearDevices();
        foreach (var name in first.HeldSet)
        {
            heldDevice.Add(name);
        }

        foreach (var name in first.PressedSet)
        {
            pressed.Add(name);
        }

        foreach (var (axis, value) in first.AxesSet)
        {
            axisDevice[axis] = value;
        }

        foreach (var key in first.KeysHeldSet)
        {
            keysHeld.Add(key);
        }

        foreach (var key in first.KeysPressedSet)
        {
            keysPressed.Add(key);
        }
    }

    public void SetPointer(Vector2 position, bool held)
    {
        PointerPressed |= held && !PointerHeld;
        PointerReleased |= !held && PointerHeld;
        PointerPosition = position;
        PointerHeld = held;
    }

    /// <summary>Releases everything the devices hold (a new script frame, focus lost).</summary>
    public void ClearDevices()
    {
        heldDevice.Clear();
        axisDevice.Clear();
        keysHeld.Clear();
    }

    /// <summary>The window lost the focus: nothing stays held, and the game hears of it in the next frame.</summary>
    public void LoseFocus()
    {
        ClearDevices();
        FocusLost = true;
    }

    /// <summary>Releases everything the on-screen controls hold (their scene is gone).</summary>
    public void ReleaseTouch()
    {
        heldTouch.Clear();
        axisTouch.Clear();
    }

    /// <summary>Called by the runtime at the start of a frame: derives this frame's presses from the held state.</summary>
    internal void BeginFrame()
    {
        foreach (var name in heldDevice)
        {
            if (!heldBefore.Contains(name))
            {
                pressed.Add(name);
            }
        }

        foreach (var name in heldTouch)
        {
            if (!heldBefore.Contains(name))
            {
                pressed.Add(name);
            }
        }

        foreach (var key in keysHeld)
        {
            if (!keysBefore.Contains(key))
            {
                keysPressed.Add(key);
            }
        }

        if (Mode == InputMode.DevicesOnly)
        {
            pressed.RemoveWhere(n => !heldDevice.Contains(n) && heldTouch.Contains(n));
        }
        else if (Mode == InputMode.TouchOnly)
        {
            pressed.RemoveWhere(n => !heldTouch.Contains(n) && heldDevice.Contains(n));
        }
    }

    /// <summary>Called by the runtime at the end of a frame: this frame's presses are over.</summary>
    internal void EndFrame()
    {
        typed.Clear();
        otherSeatsBefore.CopyFrom(otherSeats);
        foreach (var seat in otherSeats.Seats)
        {
            otherSeats.Seat(seat).Clear();
        }

        heldBefore.Clear();
        heldBefore.UnionWith(heldDevice);
        heldBefore.UnionWith(heldTouch);
        keysBefore.Clear();
        keysBefore.UnionWith(keysHeld);
        pressed.Clear();
        keysPressed.Clear();
        CapturedByInterface = false;
        PointerPressed = false;
        PointerReleased = false;
        FocusLost = false;
    }
}
