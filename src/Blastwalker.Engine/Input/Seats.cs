namespace Blastwalker.Engine;

/// <summary>
/// Seats: the players of one machine, numbered from 1, each with an action map and a device of its own. Scripts
/// name the actions of seats 2 to 4 with the seat's prefix ("P2.Up"), and their bindings are kept under it.
/// </summary>
public static class Seats
{
    public const int Max = 4;

    /// <summary>"P2." for seat 2, empty for seat 1: what a seat's names carry in scripts and its keys in the settings.</summary>
    public static string Prefix(int seat) => seat <= 1 ? "" : $"P{seat}.";
}

/// <summary>What serves a seat: one half of the keyboard, or one game-pad.</summary>
public enum DeviceKind
{
    KeyboardLeft,
    KeyboardRight,
    Pad,
}

/// <summary>A device that serves one seat: a keyboard half, or the game-pad with the given index (0 to 3).</summary>
public readonly record struct SeatDevice(DeviceKind Kind, int Pad = 0)
{
    public static readonly SeatDevice KeyboardLeft = new(DeviceKind.KeyboardLeft);
    public static readonly SeatDevice KeyboardRight = new(DeviceKind.KeyboardRight);

    public static SeatDevice OfPad(int pad) => new(DeviceKind.Pad, pad);

    /// <summary>As a player reads it: "keyboard left", "keyboard right", "pad 1".</summary>
    public string Name => Kind switch
    {
        DeviceKind.KeyboardLeft => "keyboard left",
        DeviceKind.KeyboardRight => "keyboard right",
        _ => $"pad {Pad + 1}",
    };

    /// <summary>
    /// Its bomb button, the one that takes it on the set-up panel: Left Shift or Space on the left half, Right Ctrl
    /// or Return on the right, the south face button on a pad.
    /// </summary>
    public bool BombPressed(IDeviceState devices) => Kind switch
    {
        DeviceKind.KeyboardLeft => devices.WasKeyPressed(KeyCodes.LeftShift) || devices.WasKeyPressed(KeyCodes.Space),
        DeviceKind.KeyboardRight => devices.WasKeyPressed(KeyCodes.RightControl) || devices.WasKeyPressed(KeyCodes.Enter),
        _ => devices.WasPadButtonPressed(Pad, PadButton.South),
    };

    /// <summary>Whether this device's bomb button is held now.</summary>
    public bool BombDown(IDeviceState devices) => Kind switch
    {
        DeviceKind.KeyboardLeft => devices.IsKeyDown(KeyCodes.LeftShift) || devices.IsKeyDown(KeyCodes.Space),
        DeviceKind.KeyboardRight => devices.IsKeyDown(KeyCodes.RightControl) || devices.IsKeyDown(KeyCodes.Enter),
        _ => devices.IsPadButtonDown(Pad, PadButton.South),
    };
}
