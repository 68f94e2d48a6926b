namespace Blastwalker.Engine;

/// <summary>Game-pad buttons by position, numbered as the common desktop window libraries number them.</summary>
public enum PadButton
{
    None = 0,
    DPadUp = 1,
    DPadRight = 2,
    DPadDown = 3,
    DPadLeft = 4,

    /// <summary>The top face button (Y / triangle).</summary>
    North = 5,

    /// <summary>The right face button (B / circle).</summary>
    East = 6,

    /// <summary>The bottom face button (A / cross).</summary>
    South = 7,

    /// <summary>The left face button (X / square).</summary>
    West = 8,
    LeftBumper = 9,
    LeftTrigger = 10,
    RightBumper = 11,
    RightTrigger = 12,
    Back = 13,
    Guide = 14,
    Start = 15,
    LeftStick = 16,
    RightStick = 17,
}

/// <summary>Game-pad axes; stick axes run from -1 to 1, with y positive downwards as the devices report it.</summary>
public enum PadAxis
{
    LeftX = 0,
    LeftY = 1,
    RightX = 2,
    RightY = 3,
    LeftTrigger = 4,
    RightTrigger = 5,
}

/// <summary>What the host's devices hold and pressed since the last frame, for the action map to read.</summary>
public interface IDeviceState
{
    bool IsKeyDown(int key);

    /// <summary>The key went down since the last frame, even if it is already up again.</summary>
    bool WasKeyPressed(int key);

    bool IsPadButtonDown(PadButton button);

    bool WasPadButtonPressed(PadButton button);

    /// <summary>The raw axis value, from -1 to 1, with no dead zone.</summary>
    float PadAxisValue(PadAxis axis);

    /// <summary>Keys that went down since the last frame, in the order they did.</summary>
    IReadOnlyList<int> KeysPressed { get; }

    /// <summary>Pad buttons that went down since the last frame.</summary>
    IReadOnlyList<PadButton> PadButtonsPressed { get; }

    // Pads by index (0 to 3) for seats of their own; a host with one pad answers for index 0 alone.
    bool IsPadConnected(int pad) => pad == 0;

    bool IsPadButtonDown(int pad, PadButton button) => pad == 0 && IsPadButtonDown(button);

    bool WasPadButtonPressed(int pad, PadButton button) => pad == 0 && WasPadButtonPressed(button);

    float PadAxisValue(int pad, PadAxis axis) => pad == 0 ? PadAxisValue(axis) : 0f;
}
