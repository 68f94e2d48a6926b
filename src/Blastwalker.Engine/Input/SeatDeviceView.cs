namespace Blastwalker.Engine;

/// <summary>
/// The host's devices as one seat's action map sees them: only the keys of its keyboard half, or only its own
/// game-pad. Two players on one keyboard then never steer each other, whatever their maps bind. On each half the
/// extra bomb key (Left Shift, Right Ctrl) reads as that half's bomb key of the default bindings (Space, Return).
/// </summary>
public sealed class SeatDeviceView : IDeviceState
{
    private static readonly HashSet<int> LeftHalf =
    [
        96, 49, 50, 51, 52, 53, 81, 87, 69, 82, 84, 65, 83, 68, 70, 71, 90, 88, 67, 86, 66,
        KeyCodes.Tab, KeyCodes.CapsLock, KeyCodes.LeftShift, KeyCodes.LeftControl, KeyCodes.LeftAlt, KeyCodes.LeftSuper,
        KeyCodes.Space,
    ];

    private readonly List<int> keysPressed = new();
    private readonly List<PadButton> padPressed = new();
    private IDeviceState source = null!;
    private SeatDevice device;

    public IReadOnlyList<int> KeysPressed => keysPressed;

    public IReadOnlyList<PadButton> PadButtonsPressed => padPressed;

    /// <summary>Whether a key lies on the left half of the keyboard (W A S D and Space among its keys).</summary>
    public static bool OnLeftHalf(int key) => LeftHalf.Contains(key);

    /// <summary>Looks at <paramref name="devices"/> through <paramref name="seatDevice"/> until the next call.</summary>
    public SeatDeviceView Over(IDeviceState devices, SeatDevice seatDevice)
    {
        source = devices;
        device = seatDevice;
        keysPressed.Clear();
        padPressed.Clear();
        if (device.Kind == DeviceKind.Pad)
        {
            foreach (var b in Enum.GetValues<PadButton>())
            {
                if (b != PadButton.None && devices.WasPadButtonPressed(device.Pad, b))
                {
                    padPressed.Add(b);
                }
            }
        }
        else
        {
            foreach (var k in devices.KeysPressed)
            {
                if (Hears(k))
                {
                    keysPressed.Add(k);
                }
            }
        }

        return this;
    }

    private bool IsKeyboard => device.Kind != DeviceKind.Pad;

    private bool Hears(int key) => IsKeyboard && OnLeftHalf(key) == (device.Kind == DeviceKind.KeyboardLeft);

    /// <summary>The half's extra bomb key, read as the default bomb key of the half.</summary>
    private int ExtraFor(int key) => (device.Kind, key) switch
    {
        (DeviceKind.KeyboardLeft, KeyCodes.Space) => KeyCodes.LeftShift,
        (DeviceKind.KeyboardRight, KeyCodes.Enter) => KeyCodes.RightControl,
        _ => 0,
    };

    public bool IsKeyDown(int key) =>
        Hears(key) && (source.IsKeyDown(key) || (ExtraFor(key) is var extra and not 0 && source.IsKeyDown(extra)));

    public bool WasKeyPressed(int key) =>
        Hears(key) && (source.WasKeyPressed(key) || (ExtraFor(key) is var extra and not 0 && source.WasKeyPressed(extra)));

    public bool IsPadButtonDown(PadButton button) => !IsKeyboard && source.IsPadButtonDown(device.Pad, button);

    public bool WasPadButtonPressed(PadButton button) => !IsKeyboard && source.WasPadButtonPressed(device.Pad, button);

    public float PadAxisValue(PadAxis axis) => IsKeyboard ? 0f : source.PadAxisValue(device.Pad, axis);
}
