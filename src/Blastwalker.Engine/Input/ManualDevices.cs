namespace Blastwalker.Engine;

/// <summary>
/// Devices worked by code instead of hands: tests, or anything that wants to press a raw key and see it go through
/// the action map. Presses last until <see cref="EndFrame"/>, which the owner calls after each frame.
/// </summary>
public sealed class ManualDevices : IDeviceState
{
    private readonly HashSet<int> keys = new();
    private readonly HashSet<(int Pad, PadButton Button)> buttons = new();
    private readonly List<int> keysPressed = new();
    private readonly List<(int Pad, PadButton Button)> buttonsPressed = new();
    private readonly List<PadButton> firstPadPressed = new();
    private readonly float[,] axes = new float[Seats.Max, 6];

    public IReadOnlyList<int> KeysPressed => keysPressed;

    public IReadOnlyList<PadButton> PadButtonsPressed => firstPadPressed;

    public void HoldKey(int key, bool held = true)
    {
        if (held && keys.Add(key))
        {
            keysPressed.Add(key);
        }
        else if (!held)
        {
            keys.Remove(key);
        }
    }

    public void HoldPad(PadButton button, bool held = true, int pad = 0)
    {
        if (held && buttons.Add((pad, button)))
        {
            buttonsPressed.Add((pad, button));
            if (pad == 0)
            {
                firstPadPressed.Add(button);
            }
        }
        else if (!held)
        {
            buttons.Remove((pad, button));
        }
    }

    public void SetAxis(PadAxis axis, float value, int pad = 0) => axes[pad, (int)axis] = value;

    public void ReleaseAll()
    {
        keys.Clear();
        buttons.Clear();
        Array.Clear(axes);
    }

    /// <summary>This frame's presses are over.</summary>
    public void EndFrame()
    {
        keysPressed.Clear();
        buttonsPressed.Clear();
        firstPadPressed.Clear();
    }

    public bool IsKeyDown(int key) => keys.Contains(key);

    public bool WasKeyPressed(int key) => keysPressed.Contains(key);

    public bool IsPadButtonDown(PadButton button) => IsPadButtonDown(0, button);

    public bool WasPadButtonPressed(PadButton button) => WasPadButtonPressed(0, button);

    public float PadAxisValue(PadAxis axis) => PadAxisValue(0, axis);

    /// <summary>Pad 0 is always there; another counts as connected while one of its buttons is held.</summary>
    public bool IsPadConnected(int pad) => pad == 0 || buttons.Any(b => b.Pad == pad);

    public bool IsPadButtonDown(int pad, PadButton button) => buttons.Contains((pad, button));

    public bool WasPadButtonPressed(int pad, PadButton button) => buttonsPressed.Contains((pad, button));

    public float PadAxisValue(int pad, PadAxis axis) => pad is >= 0 and < Seats.Max ? axes[pad, (int)axis] : 0f;
}
