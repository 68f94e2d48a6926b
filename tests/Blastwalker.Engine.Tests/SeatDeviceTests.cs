/*
 * Checks which seat hears which input device, and how bindings and input scripts tell seats apart.
 * A Rig runs a game whose probe notes, in each frame, the buttons each seat reads; tests assign
 * devices to seats, hold keys or pads, run a frame and compare the noted text. All seats get
 * identical bindings, so any difference between them comes from the assigned device, a rebinding
 * or a script.
 */
namespace Blastwalker.Engine.Tests;

/// <summary>Seats on devices of their own: two halves of one keyboard and the pads, each heard by its seat alone.</summary>
public class SeatDeviceTests
{
    private sealed class Rig
    {
        private readonly string[] names = ["Up", "Left", "Submit"];
        /// <summary>
        /// Rewritten in each frame by the probe, so it holds the latest frame's reading for each
        /// seat.
        /// </summary>
        private readonly Dictionary<int, string> seen = new();

        public Rig(ISettingsStore? settings = null)
        {
            Game = new TestGame(scene =>
            {
                var p = Probe.On(scene.CreateObject("Reader"), "Reader");
                p.OnFrame = self =>
                {
                    var input = self.Game.Input;
                    for (var seat = 1; seat <= Seats.Max; seat++)
                    {
                        var s = seat;
                        // Actions appear in the order of the names array, not in the order they
                        // were held, and " pressed" follows only in the frame Submit goes down:
                        // "Left Submit pressed", then "Left Submit" while held.
                        seen[seat] = string.Join(" ", names.Where(n => input.GetButton(s, n)))
                            + (input.GetButtonDown(s, "Submit") ? " pressed" : "");
                    }
                };
            }, settings: settings);
            for (var seat = 1; seat <= Seats.Max; seat++)
            {
                // The same defaults for every seat, as the host gives them: the device decides who hears what.
                var map = Game.Runtime.SeatActions(seat);
                map.Define("Up", InputBinding.OfKey(KeyCodes.Up), InputBinding.OfKey(KeyCodes.W), InputBinding.OfPad(PadButton.DPadUp));
                map.Define("Left", InputBinding.OfKey(KeyCodes.Left), InputBinding.OfKey(KeyCodes.A), InputBinding.OfAxis(PadAxis.LeftX, -1));
                map.Define("Submit", InputBinding.OfKey(KeyCodes.Space), InputBinding.OfKey(KeyCodes.Enter), InputBinding.OfPad(PadButton.South));
            }

            // Property initializers run before the constructor body, so Devices already exists
            // here.
            Game.Runtime.Devices = Devices;
        }

        public TestGame Game { get; }

        public ManualDevices Devices { get; } = new();

        public string Seat(int seat) => seen.GetValueOrDefault(seat, "");

        /// <summary>
        /// The devices' frame is closed after the step, so that the step still sees fresh presses.
        /// Held keys stay held over later frames until they are released.
        /// </summary>
        public void Frame()
        {
            Game.Step();
            Devices.EndFrame();
        }
    }

    /// <summary>
    /// W and the left arrow are bound for both seats, yet each reaches just the seat that owns its
    /// half of the keyboard.
    /// </summary>
    [Fact]
    public void Two_players_on_one_keyboard_each_hear_only_their_half()
    {
        var rig = new Rig();
        rig.Game.Runtime.SetDevice(1, SeatDevice.KeyboardLeft);
        rig.Game.Runtime.SetDevice(2, SeatDevice.KeyboardRight);
        rig.Devices.HoldKey(KeyCodes.W);
        rig.Devices.HoldKey(KeyCodes.Left);
        rig.Frame();
        Assert.Equal(("Up", "Left"), (rig.Seat(1), rig.Seat(2)));

        // Each half's extra bomb key: Left Shift reads as Space, Right Ctrl as Return.
        rig.Devices.ReleaseAll();
        rig.Devices.HoldKey(KeyCodes.LeftShift);
        rig.Frame();
        Assert.Equal(("Submit pressed", ""), (rig.Seat(1), rig.Seat(2)));
        rig.Devices.ReleaseAll();
        rig.Devices.HoldKey(KeyCodes.RightControl);
        rig.Frame();
        Assert.Equal(("", "Submit pressed"), (rig.Seat(1), rig.Seat(2)));
        // With Right Ctrl still down, the second frame reads as held but no longer as pressed.
        rig.Frame();
        Assert.Equal("Submit", rig.Seat(2));
    }

    /// <summary>
    /// Seat 3 hears South and the stick of pad 1. The D-pad press comes from pad 0, which no seat
    /// owns, and the up arrow lies outside seat 1's left half, so both go unheard.
    /// </summary>
    [Fact]
    public void A_pad_seat_hears_its_own_pad_and_no_keys_and_a_seat_without_a_device_hears_nothing()
    {
        var rig = new Rig();
        rig.Game.Runtime.SetDevice(1, SeatDevice.KeyboardLeft);
        rig.Game.Runtime.SetDevice(3, SeatDevice.OfPad(1));
        rig.Devices.HoldPad(PadButton.South, pad: 1);
        rig.Devices.HoldPad(PadButton.DPadUp, pad: 0);
        rig.Devices.SetAxis(PadAxis.LeftX, -1f, pad: 1);
        rig.Devices.HoldKey(KeyCodes.Up);
        rig.Frame();
        Assert.Equal(("", "", "Left Submit pressed", ""), (rig.Seat(1), rig.Seat(2), rig.Seat(3), rig.Seat(4)));
    }

    [Fact]
    public void Without_seat_devices_the_story_reads_every_device_as_one_player()
    {
        var rig = new Rig();
        rig.Devices.HoldKey(KeyCodes.Up);
        rig.Devices.HoldPad(PadButton.South);
        rig.Frame();
        Assert.Equal(("Up Submit pressed", ""), (rig.Seat(1), rig.Seat(2)));

        rig.Game.Runtime.SetDevice(2, SeatDevice.KeyboardRight);
        // Clearing returns all devices to seat 1, even after one was assigned. Submit has been
        // down since the first frame, so it reads as held without a new press.
        rig.Game.Runtime.ClearDevices();
        rig.Frame();
        Assert.Equal(("Up Submit", ""), (rig.Seat(1), rig.Seat(2)));
    }

    [Fact]
    public void Each_seat_keeps_its_own_bindings_under_its_prefix()
    {
        var settings = new MemorySettings();
        var rig = new Rig(settings);
        rig.Game.Runtime.SeatActions(2).Rebind("Up", 0, InputBinding.OfKey('I'));
        // The stored name holds the seat prefix, the action and the index of the binding: seat 2,
        // Up, slot 0.
        Assert.Equal('I', settings.GetInt("bind_P2.Up_0"));
        Assert.False(settings.HasKey("bind_Up_0"));
        Assert.Equal(InputBinding.OfKey(KeyCodes.Up), rig.Game.Runtime.SeatActions(1).BindingsOf("Up")[0]);

        rig.Game.Runtime.SetDevice(2, SeatDevice.KeyboardRight);
        rig.Devices.HoldKey('I');
        rig.Frame();
        Assert.Equal("Up", rig.Seat(2));

        // A new game reads them back for the same seat only.
        var again = new Rig(settings);
        // The new rig defines the default bindings again in its constructor, so this also shows
        // that a saved binding wins over a later Define.
        Assert.Equal(InputBinding.OfKey('I'), again.Game.Runtime.SeatActions(2).BindingsOf("Up")[0]);
        Assert.Equal(InputBinding.OfKey(KeyCodes.Up), again.Game.Runtime.SeatActions(3).BindingsOf("Up")[0]);
    }

    /// <summary>
    /// Script frames count from 0, so the first step plays frame 0. A button without a prefix
    /// belongs to seat 1, and a prefix beyond seat 4 is refused when the script is parsed, before
    /// any frame runs.
    /// </summary>
    [Fact]
    public void Scripts_name_the_buttons_of_seats_2_to_4_by_prefix()
    {
        var rig = new Rig();
        rig.Game.Runtime.Devices = null;
        rig.Game.Runner.Script = InputScript.Parse("0-1 P2.Left Up\n1 P4.Submit\n", TestScriptNames.Names);
        rig.Game.Step();
        Assert.Equal(("Up", "Left", ""), (rig.Seat(1), rig.Seat(2), rig.Seat(4)));
        rig.Game.Step();
        Assert.Equal("Submit pressed", rig.Seat(4));
        var error = Assert.Throws<FormatException>(() => InputScript.Parse("0 P5.Left", TestScriptNames.Names));
        Assert.Contains("P2. to P4. before a button", error.Message);
    }
}
