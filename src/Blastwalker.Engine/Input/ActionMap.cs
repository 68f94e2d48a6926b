using System.Numerics;

namespace Blastwalker.Engine;

/// <summary>
/// Named actions ("Up", "Submit", ...) and the keys, pad buttons and pad axis directions bound to each, fed into
/// the input layer once a frame. Each action has <see cref="SlotsPerAction"/> binding slots; the host gives the
/// defaults and a slot the player rebound is kept in the settings as "bind_ACTION_SLOT". An axis the host defines
/// (<see cref="DefineAxis"/>) follows two of the actions, so a rebound direction steers both the buttons and the axis.
/// </summary>
public sealed class ActionMap
{
    public const int SlotsPerAction = 4;

    /// <summary>A stick direction counts as held within 67.5 degrees of it (eight ways, so a diagonal holds two).</summary>
    private static readonly float SectorCosine = MathF.Sin(MathF.PI / 8);

    private readonly List<(string Axis, string Negative, string Positive)> axes = new();

    private readonly ISettingsStore settings;
    private readonly List<string> names = new();
    private readonly Dictionary<string, InputBinding[]> defaults = new(StringComparer.Ordinal);
    private readonly Dictionary<string, InputBinding[]> bindings = new(StringComparer.Ordinal);
    private readonly Dictionary<string, float> values = new(StringComparer.Ordinal);
    private readonly float[] axisBefore = new float[6];
    private readonly float[] axisNow = new float[6];
    private readonly SeatInput scratch = new();

    private readonly string settingsPrefix;

    /// <param name="settingsPrefix">Put before each action's name in its settings keys, so seats keep their bindings apart ("P2.").</param>
    public ActionMap(ISettingsStore settings, string settingsPrefix = "")
    {
        this.settings = settings;
        this.settingsPrefix = settingsPrefix;
    }

    /// <summary>The actions in the order they were defined (the options screen lists them so).</summary>
    public IReadOnlyList<string> Actions => names;

    /// <summary>Radial dead zone of the sticks: a push shorter than this reads as none; beyond it the value grows from 0.</summary>
    public float DeadZone { get; set; } = 0.25f;

    /// <summary>The first key, pad button or stick direction pressed in the last frame the map was applied, for rebinding.</summary>
    public InputBinding? LastPressed { get; private set; }

    /// <summary>Raised after a slot was rebound (the options screen redraws its labels).</summary>
    public event Action? Changed;

    public static string SettingsKey(string action, int slot) => $"bind_{action}_{slot}";

    private string KeyOf(string action, int slot) => SettingsKey(settingsPrefix + action, slot);

    /// <summary>Adds or replaces an action with its default bindings (at most <see cref="SlotsPerAction"/>).</summary>
    public void Define(string action, params InputBinding[] defaultBindings)
    {
        if (defaultBindings.Length > SlotsPerAction)
        {
            throw new ArgumentException($"at most {SlotsPerAction} bindings per action", nameof(defaultBindings));
        }

        if (!defaults.ContainsKey(action))
        {
            names.Add(action);
        }

        var slots = new InputBinding[SlotsPerAction];
        defaultBindings.CopyTo(slots, 0);
        defaults[action] = slots;
        bindings[action] = Resolve(action, slots);
    }

    /// <summary>An axis from -1 (<paramref name="negative"/> held) to 1 (<paramref name="positive"/> held), or a stick between.</summary>
    public void DefineAxis(string axis, string negative, string positive) => axes.Add((axis, negative, positive));

    /// <summary>Reads the rebound slots from the settings again (after another part of the game changed them).</summary>
    public void Reload()
    {
        foreach (var name in names)
        {
            bindings[name] = Resolve(name, defaults[name]);
        }

        Changed?.Invoke();
    }

    public IReadOnlyList<InputBinding> BindingsOf(string action) =>
        bindings.TryGetValue(action, out var b) ? b : Array.Empty<InputBinding>();

    public IReadOnlyList<InputBinding> DefaultsOf(string action) =>
        defaults.TryGetValue(action, out var b) ? b : Array.Empty<InputBinding>();

    /// <summary>
    /// Puts <paramref name="binding"/> in a slot of the action, stores it and saves the settings. The same binding in
    /// another slot of the action is cleared, so it never shows twice.
    /// </summary>
    public void Rebind(string action, int slot, InputBinding binding)
    {
        if (!bindings.TryGetValue(action, out var slots))
        {
            throw new ArgumentException($"no action named \"{action}\"", nameof(action));
        }

        ArgumentOutOfRangeException.ThrowIfNegative(slot);
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(slot, SlotsPerAction);
        for (var i = 0; i < slots.Length; i++)
        {
            if (i != slot && !binding.IsNone && slots[i] == binding)
            {
                slots[i] = InputBinding.None;
                settings.SetInt(KeyOf(action, i), 0);
            }
        }

        slots[slot] = binding;
        settings.SetInt(KeyOf(action, slot), binding.Encode());
        settings.Save();
        Changed?.Invoke();
    }

    /// <summary>Back to the host's defaults for every action: the stored slots are forgotten.</summary>
    public void ResetToDefaults()
    {
        foreach (var name in names)
        {
            for (var i = 0; i < SlotsPerAction; i++)
            {
                settings.DeleteKey(KeyOf(name, i));
            }

            bindings[name] = (InputBinding[])defaults[name].Clone();
        }

        settings.Save();
        Changed?.Invoke();
    }

    /// <summary>Writes this frame's actions into the input layer from the devices.</summary>
    public void Apply(IDeviceState devices, InputState input)
    {
        LastPressed = null;
        Sample(devices, scratch);
        foreach (var name in names)
        {
            input.SetButton(name, scratch.IsHeld(name));
            if (scratch.WasPressed(name))
            {
                input.PressButton(name);
            }
        }

        foreach (var (axis, value) in scratch.Axes)
        {
            input.SetAxis(axis, value);
        }
    }

    /// <summary>
    /// Reads the devices into <paramref name="into"/>: the actions held and pressed since the last sample, and the
    /// axes. <see cref="LastPressed"/> keeps the first press until <see cref="ForgetLastPressed"/>, so that a host
    /// sampling more often than it runs game frames loses none.
    /// </summary>
    public void Sample(IDeviceState devices, SeatInput into)
    {
        into.Clear();
        for (var a = 0; a < axisNow.Length; a++)
        {
            axisNow[a] = devices.PadAxisValue((PadAxis)a);
        }

        var left = RadialDeadZone(axisNow[0], axisNow[1]);
        var right = RadialDeadZone(axisNow[2], axisNow[3]);
        foreach (var name in names)
        {
            var held = false;
            var pressed = false;
            var value = 0f;
            foreach (var b in bindings[name])
            {
                switch (b.Kind)
                {
                    case BindingKind.Key:
                        if (devices.IsKeyDown(b.Code))
                        {
                            held = true;
                            value = 1f;
                        }

                        pressed |= devices.WasKeyPressed(b.Code);
                        break;
                    case BindingKind.PadButton:
                        if (devices.IsPadButtonDown((PadButton)b.Code))
                        {
                            held = true;
                            value = 1f;
                        }

                        pressed |= devices.WasPadButtonPressed((PadButton)b.Code);
                        break;
                    case BindingKind.PadAxis:
                        var (v, axisHeld) = AxisDirection((PadAxis)b.Code, b.Sign, left, right);
                        value = MathF.Max(value, v);
                        held |= axisHeld;
                        break;
                }
            }

            values[name] = value;
            if (held)
            {
                into.Hold(name);
            }

            if (pressed)
            {
                into.Press(name);
            }
        }

        foreach (var (axis, negative, positive) in axes)
        {
            if (values.ContainsKey(negative) || values.ContainsKey(positive))
            {
                var v = values.GetValueOrDefault(positive) - values.GetValueOrDefault(negative);
                into.SetAxis(axis, Math.Clamp(v, -1f, 1f));
            }
        }

        LastPressed ??= FirstPressed(devices);
        Array.Copy(axisNow, axisBefore, axisNow.Length);
    }

    /// <summary>Lets go of every action of the map (its seat has no device now).</summary>
    public void Release(InputState input)
    {
        foreach (var name in names)
        {
            input.SetButton(name, false);
        }
    }

    /// <summary>Notes the first key or button pressed without applying the map (its seat reads another device).</summary>
    public void NoteLastPressed(IDeviceState devices)
    {
        for (var a = 0; a < axisNow.Length; a++)
        {
            axisNow[a] = devices.PadAxisValue((PadAxis)a);
        }

        LastPressed ??= FirstPressed(devices);
        Array.Copy(axisNow, axisBefore, axisNow.Length);
    }

    /// <summary>A game frame has seen <see cref="LastPressed"/>.</summary>
    public void ForgetLastPressed() => LastPressed = null;

    private InputBinding[] Resolve(string action, InputBinding[] defaultSlots)
    {
        var slots = (InputBinding[])defaultSlots.Clone();
        for (var i = 0; i < SlotsPerAction; i++)
        {
            var key = KeyOf(action, i);
            if (settings.HasKey(key) && InputBinding.Decode(settings.GetInt(key)) is { } stored)
            {
                slots[i] = stored;
            }
        }

        return slots;
    }

    /// <summary>The stick inside the dead zone reads as centred; outside, the length grows from 0 to 1 again.</summary>
    private Vector2 RadialDeadZone(float x, float y)
    {
        var raw = new Vector2(x, y);
        var length = raw.Length();
        if (length <= DeadZone || length == 0)
        {
            return Vector2.Zero;
        }

        var scaled = MathF.Min(1f, (length - DeadZone) / (1f - DeadZone));
        return raw / length * scaled;
    }

    private static (float Value, bool Held) AxisDirection(PadAxis axis, int sign, Vector2 left, Vector2 right)
    {
        if (axis is PadAxis.LeftTrigger or PadAxis.RightTrigger)
        {
            return (0f, false);
        }

        var stick = axis is PadAxis.LeftX or PadAxis.LeftY ? left : right;
        var along = (axis is PadAxis.LeftX or PadAxis.RightX ? stick.X : stick.Y) * sign;
        if (along <= 0)
        {
            return (0f, false);
        }

        return (along, along >= SectorCosine * stick.Length());
    }

    private InputBinding? FirstPressed(IDeviceState devices)
    {
        if (devices.KeysPressed.Count > 0)
        {
            return InputBinding.OfKey(devices.KeysPressed[0]);
        }

        if (devices.PadButtonsPressed.Count > 0)
        {
            return InputBinding.OfPad(devices.PadButtonsPressed[0]);
        }

        for (var a = 0; a < 4; a++)
        {
            if (MathF.Abs(axisNow[a]) >= 0.6f && MathF.Abs(axisBefore[a]) < 0.6f)
            {
                return InputBinding.OfAxis((PadAxis)a, axisNow[a] > 0 ? 1 : -1);
            }
        }

        return null;
    }
}
