/*
 * Exercises the action map through a small running game. Rig builds that game with a probe object
 * that reads the buttons and axes during a frame, defines the actions and plugs in hand-operated
 * devices. A test sets the devices, calls Frame, then looks at the returned text, Axes or the
 * map's bindings. Handing one settings store to a second Rig plays the part of restarting the
 * game, and the last tests cover the integers in which bindings are stored.
 */
namespace Blastwalker.Engine.Tests;

/// <summary>The action map: bindings into named buttons and axes, the stick's dead zone, rebinding kept in the settings.</summary>
public class ActionMapTests
{
    /// <summary>
    /// The order of the bindings gives their slot numbers, which the tests rely on: for Up, slot 0
    /// is the arrow key, 1 is W, 2 the pad and 3 the stick.
    /// </summary>
    private static void DefineDirections(ActionMap map)
    {
        map.Define("Up", InputBinding.OfKey(KeyCodes.Up), InputBinding.OfKey(KeyCodes.W), InputBinding.OfPad(PadButton.DPadUp), InputBinding.OfAxis(PadAxis.LeftY, -1));
        map.Define("Down", InputBinding.OfKey(KeyCodes.Down), InputBinding.OfAxis(PadAxis.LeftY, 1));
        map.Define("Left", InputBinding.OfKey(KeyCodes.Left), InputBinding.OfAxis(PadAxis.LeftX, -1));
        map.Define("Right", InputBinding.OfKey(KeyCodes.Right), InputBinding.OfAxis(PadAxis.LeftX, 1));
        map.Define("Submit", InputBinding.OfKey(KeyCodes.Space), InputBinding.OfPad(PadButton.South));
        // The negative action comes first and the positive second, so holding Up makes Vertical
        // +1.
        map.DefineAxis("Horizontal", "Left", "Right");
        map.DefineAxis("Vertical", "Down", "Up");
    }

    private sealed class Rig
    {
        public Rig(ISettingsStore? settings = null)
        {
            Game = new TestGame(scene =>
            {
                var p = Probe.On(scene.CreateObject("Reader"), "Reader");
                p.OnFrame = self =>
                {
                    // Held actions are listed in this fixed order, whatever order they were
                    // pressed in. " pressed" carries its own leading space, so a press with
                    // nothing held reads as " pressed".
                    var i = self.Game.Input;
                    Seen = string.Join(" ", new[] { "Up", "Down", "Left", "Right", "Submit" }.Where(i.GetButton))
                        + (i.GetButtonDown("Submit") ? " pressed" : "");
                    Axes = (i.GetAxis("Horizontal"), i.GetAxis("Vertical"));
                };
            }, settings: settings);
            // The settings are already in place when the actions are defined, so a new Rig comes
            // up with the stored bindings.
            DefineDirections(Game.Runtime.Actions);
            Game.Runtime.Devices = Devices;
        }

        public TestGame Game { get; }

        public ManualDevices Devices { get; } = new();

        public ActionMap Map => Game.Runtime.Actions;

        public string Seen { get; private set; } = "";

        public (float H, float V) Axes { get; private set; }

        /// <summary>
        /// The game steps before the devices end their frame, so the probe still sees what the test
        /// has set since the last call.
        /// </summary>
        public string Frame()
        {
            Game.Step();
            Devices.EndFrame();
            return Seen;
        }
    }

    [Fact]
    public void Keys_pad_buttons_and_stick_directions_hold_their_actions_and_steer_the_axes()
    {
        var rig = new Rig();
        rig.Devices.HoldKey(KeyCodes.W);
        rig.Devices.HoldPad(PadButton.South);
        Assert.Equal("Up Submit pressed", rig.Frame());
        Assert.Equal((0f, 1f), rig.Axes);
        // Submit is still held but no longer newly pressed, so only the first frame reports the
        // press.
        Assert.Equal("Up Submit", rig.Frame());

        rig.Devices.ReleaseAll();
        rig.Devices.SetAxis(PadAxis.LeftX, -1f);
        Assert.Equal("Left", rig.Frame());
        Assert.Equal((-1f, 0f), rig.Axes);
    }

    /// <summary>Stick positions (device y points down): the radial dead zone, then eight directions.</summary>
    [Theory]
    [InlineData(0.2f, 0f, "")]
    [InlineData(0.15f, -0.15f, "")]
    [InlineData(0.6f, 0f, "Right")]
    [InlineData(0.5f, -0.5f, "Up Right")]
    [InlineData(-0.3f, 0.3f, "Down Left")]
    [InlineData(0.2f, -0.9f, "Up")]
    [InlineData(0.45f, -0.9f, "Up Right")]
    public void The_stick_has_a_radial_dead_zone_and_a_diagonal_holds_two_directions(float x, float y, string held)
    {
        var rig = new Rig();
        rig.Devices.SetAxis(PadAxis.LeftX, x);
        rig.Devices.SetAxis(PadAxis.LeftY, y);
        // (0.15, -0.15) has length 0.21 and stays in the dead zone, while (-0.3, 0.3) has 0.42 and
        // holds two directions. (0.2, -0.9) leans 12.5 degrees from straight up and holds Up
        // alone; (0.45, -0.9) leans 26.6 degrees and adds Right.
        Assert.Equal(held, rig.Frame());

        var length = MathF.Sqrt(x * x + y * y);
        var (h, v) = rig.Axes;
        if (length <= rig.Map.DeadZone)
        {
            Assert.Equal((0f, 0f), (h, v));
        }
        else
        {
            // Same direction as the stick, the length measured from the dead zone's edge, at most 1.
            Assert.Equal(MathF.Min(1f, (length - rig.Map.DeadZone) / (1 - rig.Map.DeadZone)), MathF.Sqrt(h * h + v * v), 4);
            // The device's y points down and the Vertical axis points up, hence the minus sign.
            Assert.Equal(MathF.Atan2(-y, x), MathF.Atan2(v, h), 4);
        }
    }

    [Fact]
    public void A_quick_tap_within_one_frame_still_presses()
    {
        var rig = new Rig();
        rig.Devices.HoldKey(KeyCodes.Space);
        rig.Devices.HoldKey(KeyCodes.Space, false);
        // The key is up again by the time the frame runs, so no action is held, yet the press is
        // still reported.
        Assert.Equal(" pressed", rig.Frame());
    }

    [Fact]
    public void A_rebound_slot_is_stored_applied_at_once_and_read_back_by_a_new_game()
    {
        var settings = new MemorySettings();
        settings.SetInt("current_level", 4);
        var rig = new Rig(settings);
        rig.Map.Rebind("Up", 0, InputBinding.OfKey('I'));
        Assert.Equal('I', settings.GetInt("bind_Up_0"));
        Assert.Equal(1, settings.SaveCount);

        rig.Devices.HoldKey('I');
        Assert.Equal("Up", rig.Frame());
        rig.Devices.ReleaseAll();
        rig.Devices.HoldKey(KeyCodes.Up);
        // The rebind replaced slot 0, so the arrow key no longer holds Up.
        Assert.Equal("", rig.Frame());

        var again = new Rig(settings);
        Assert.Equal([InputBinding.OfKey('I'), InputBinding.OfKey(KeyCodes.W), InputBinding.OfPad(PadButton.DPadUp), InputBinding.OfAxis(PadAxis.LeftY, -1)], again.Map.BindingsOf("Up"));
        Assert.Equal(InputBinding.OfKey(KeyCodes.Down), again.Map.BindingsOf("Down")[0]);
        Assert.Equal(4, settings.GetInt("current_level"));
    }

    [Fact]
    public void Binding_a_key_that_is_already_in_another_slot_of_the_action_moves_it_and_reset_forgets_the_stored_slots()
    {
        var settings = new MemorySettings();
        var rig = new Rig(settings);
        rig.Map.Rebind("Up", 2, InputBinding.OfKey(KeyCodes.W));
        // W leaves slot 1 empty and replaces the pad button in slot 2; the slots don't close up,
        // so the stick stays in slot 3.
        Assert.Equal([InputBinding.OfKey(KeyCodes.Up), InputBinding.None, InputBinding.OfKey(KeyCodes.W), InputBinding.OfAxis(PadAxis.LeftY, -1)], rig.Map.BindingsOf("Up"));
        // The emptied slot is stored as 0. The fallback of -1 tells that apart from a key that was
        // never written.
        Assert.Equal(0, settings.GetInt("bind_Up_1", -1));

        rig.Map.ResetToDefaults();
        Assert.Equal(rig.Map.DefaultsOf("Up"), rig.Map.BindingsOf("Up"));
        Assert.False(settings.HasKey("bind_Up_1"));
        Assert.False(settings.HasKey("bind_Up_2"));
    }

    [Fact]
    public void The_bindings_go_to_the_settings_file_beside_keys_it_does_not_know_and_come_back()
    {
        using var dir = new TempDirectory();
        var path = dir.File("settings.json");
        File.WriteAllText(path, "{\"current_level\": 3, \"from_a_later_version\": 17}");
        var rig = new Rig(new JsonFileSettings(path, TextWriter.Null));
        Assert.Equal(InputBinding.OfKey(KeyCodes.Up), rig.Map.BindingsOf("Up")[0]);
        rig.Map.Rebind("Submit", 1, InputBinding.OfPad(PadButton.West));
        // Left is defined with two bindings only, yet slot 3 can be bound and is read back.
        rig.Map.Rebind("Left", 3, InputBinding.OfAxis(PadAxis.RightX, -1));

        var file = new JsonFileSettings(path, TextWriter.Null);
        // A pad button is stored as 1000 plus its code. A stick direction is 2000 plus twice the
        // axis code, plus 1 when positive: axis 2 negative gives 2004.
        Assert.Equal((3, 17, 1008, 2004), (file.GetInt("current_level"), file.GetInt("from_a_later_version"), file.GetInt("bind_Submit_1"), file.GetInt("bind_Left_3")));
        var reread = new Rig(file);
        Assert.Equal(InputBinding.OfPad(PadButton.West), reread.Map.BindingsOf("Submit")[1]);
        Assert.Equal(InputBinding.OfAxis(PadAxis.RightX, -1), reread.Map.BindingsOf("Left")[3]);
    }

    [Theory]
    [InlineData(0, BindingKind.None, 0, 0)]
    [InlineData(32, BindingKind.Key, 32, 1)]
    [InlineData(999, BindingKind.Key, 999, 1)]
    [InlineData(1007, BindingKind.PadButton, 7, 1)]
    [InlineData(2000, BindingKind.PadAxis, 0, -1)]
    [InlineData(2003, BindingKind.PadAxis, 1, 1)]
    public void Stored_integers_decode_to_bindings_and_back(int stored, BindingKind kind, int code, int sign)
    {
        var binding = InputBinding.Decode(stored);
        Assert.Equal(new InputBinding(kind, code, sign), binding);
        // Encoding must give back the very same integer, for example 2003 for axis 1 positive:
        // 2000 + 2 * 1 + 1.
        Assert.Equal(stored, binding!.Value.Encode());
    }

    [Theory]
    [InlineData(-1)]
    [InlineData(1000)]
    [InlineData(1018)]
    [InlineData(2012)]
    [InlineData(int.MaxValue)]
    public void A_stored_integer_that_means_nothing_leaves_the_default_in_its_slot(int stored)
    {
        var settings = new MemorySettings();
        settings.SetInt("bind_Up_0", stored);
        var rig = new Rig(settings);
        // Decode answers null here, unlike 0, which decodes to an explicit empty binding; only
        // null lets the default stand.
        Assert.Null(InputBinding.Decode(stored));
        Assert.Equal(InputBinding.OfKey(KeyCodes.Up), rig.Map.BindingsOf("Up")[0]);
    }

    [Fact]
    public void The_first_key_pad_button_or_stick_push_of_a_frame_is_offered_for_rebinding()
    {
        var rig = new Rig();
        rig.Devices.HoldKey('K');
        rig.Frame();
        Assert.Equal(InputBinding.OfKey('K'), rig.Map.LastPressed);
        // K is still held, but LastPressed covers new presses only and is null again a frame
        // later.
        rig.Frame();
        Assert.Null(rig.Map.LastPressed);
        rig.Devices.HoldPad(PadButton.East);
        rig.Frame();
        // With K still down, the newly pressed pad button is the one offered.
        Assert.Equal(InputBinding.OfPad(PadButton.East), rig.Map.LastPressed);
        rig.Devices.SetAxis(PadAxis.LeftY, -0.9f);
        rig.Frame();
        Assert.Equal(InputBinding.OfAxis(PadAxis.LeftY, -1), rig.Map.LastPressed);
        rig.Frame();
        Assert.Null(rig.Map.LastPressed);
    }
}
