namespace Blastwalker.Engine;

/// <summary>
/// Devices worked by code instead of hands: tests, or anything that wants to press a raw key and see it go through
/// the action map. Presses last until <see cref="EndFrame"/>, which the owner calls after each frame.
/// </summary>
public sealed class ManualDevices : IDeviceState
{
    private readonly HashSet<int> keys = new();
    private readonly HashSet<PadButton> buttons = new();
    private readonly List<int> keysPressed = new();
    private readonly List<PadButton> buttonsPressed = new();
    private readonly float[] axes = new float[6];

    public IReadOnlyList<int> KeysPressed => keysPressed;

    public IReadOnlyList<PadButton> PadButtonsPressed => buttonsPressed;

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

    public void HoldPad(PadButton button, bool held = true)
    {
        if (held && buttons.Add(button))
        {
            buttonsPressed.Add(button);
        }
        else if (!held)
        {
            buttons.Remove(button);
        }
    }

    public void SetAxis(PadAxis axis, float value) => axes[(int)axis] = value;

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
    }

    public bool IsKeyDown(int key) => keys.Contains(key);

    public bool WasKeyPressed(int key) => keysPressed.Contains(key);

    public bool IsPadButtonDown(PadButton button) => buttons.Contains(button);

    public bool WasPadButtonPressed(PadButton button) => buttonsPressed.Contains(button);

    public float PadAxisValue(PadAxis axis) => axes[(int)axis];
}
