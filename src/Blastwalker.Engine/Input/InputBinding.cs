using System.Globalization;

namespace Blastwalker.Engine;

public enum BindingKind
{
    None,
    Key,
    PadButton,

    /// <summary>One direction of a pad axis: <see cref="InputBinding.Code"/> is the axis, <see cref="InputBinding.Sign"/> the direction.</summary>
    PadAxis,
}

/// <summary>
/// One way to work an action: a key, a pad button or one direction of a pad axis. In the settings a binding is
/// one integer: 0 for none, the key code for a key, 1000 + button for a pad button, 2000 + 2 x axis (+1 for the
/// positive direction) for a pad axis.
/// </summary>
public readonly record struct InputBinding(BindingKind Kind, int Code, int Sign = 1)
{
    private const int PadButtonBase = 1000;
    private const int PadAxisBase = 2000;

    public static readonly InputBinding None = default;

    public bool IsNone => Kind == BindingKind.None;

    public static InputBinding OfKey(int code) => new(BindingKind.Key, code);

    public static InputBinding OfPad(PadButton button) => new(BindingKind.PadButton, (int)button);

    public static InputBinding OfAxis(PadAxis axis, int sign) => new(BindingKind.PadAxis, (int)axis, Math.Sign(sign) >= 0 ? 1 : -1);

    public int Encode() => Kind switch
    {
        BindingKind.Key => Code,
        BindingKind.PadButton => PadButtonBase + Code,
        BindingKind.PadAxis => PadAxisBase + 2 * Code + (Sign > 0 ? 1 : 0),
        _ => 0,
    };

    /// <summary>The binding an integer from the settings stands for, or null when it stands for none that exists.</summary>
    public static InputBinding? Decode(int value)
    {
        if (value == 0)
        {
            return None;
        }

        if (value is > 0 and <= KeyCodes.Max)
        {
            return OfKey(value);
        }

        if (value > PadButtonBase && value <= PadButtonBase + (int)PadButton.RightStick)
        {
            return OfPad((PadButton)(value - PadButtonBase));
        }

        if (value >= PadAxisBase && value <= PadAxisBase + 2 * (int)PadAxis.RightTrigger + 1)
        {
            var axis = (value - PadAxisBase) / 2;
            return OfAxis((PadAxis)axis, (value - PadAxisBase) % 2 == 1 ? 1 : -1);
        }

        return null;
    }

    /// <summary>A short name for the options screen.</summary>
    public override string ToString() => Kind switch
    {
        BindingKind.Key => KeyCodes.Name(Code),
        BindingKind.PadButton => PadButtonName((PadButton)Code),
        BindingKind.PadAxis => AxisName((PadAxis)Code, Sign),
        _ => "-",
    };

    private static string PadButtonName(PadButton b) => b switch
    {
        PadButton.DPadUp => "Pad Up",
        PadButton.DPadRight => "Pad Right",
        PadButton.DPadDown => "Pad Down",
        PadButton.DPadLeft => "Pad Left",
        PadButton.North => "Pad North",
        PadButton.East => "Pad East",
        PadButton.South => "Pad South",
        PadButton.West => "Pad West",
        PadButton.LeftBumper => "Pad LB",
        PadButton.LeftTrigger => "Pad LT",
        PadButton.RightBumper => "Pad RB",
        PadButton.RightTrigger => "Pad RT",
        PadButton.Back => "Pad Back",
        PadButton.Guide => "Pad Guide",
        PadButton.Start => "Pad Start",
        PadButton.LeftStick => "Pad L3",
        PadButton.RightStick => "Pad R3",
        _ => "Pad " + ((int)b).ToString(CultureInfo.InvariantCulture),
    };

    private static string AxisName(PadAxis axis, int sign) => axis switch
    {
        // Devices report y positive downwards.
        PadAxis.LeftX => sign > 0 ? "Stick Right" : "Stick Left",
        PadAxis.LeftY => sign > 0 ? "Stick Down" : "Stick Up",
        PadAxis.RightX => sign > 0 ? "R-Stick Right" : "R-Stick Left",
        PadAxis.RightY => sign > 0 ? "R-Stick Down" : "R-Stick Up",
        PadAxis.LeftTrigger => "Pad LT",
        PadAxis.RightTrigger => "Pad RT",
        _ => "Axis " + ((int)axis).ToString(CultureInfo.InvariantCulture),
    };
}
