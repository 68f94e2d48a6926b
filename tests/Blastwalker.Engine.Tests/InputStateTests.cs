/*
 * Checks input by running a small game one frame at a time and reading the state from inside a
 * frame hook. A test builds a Reader, feeds its InputState through Frame, and compares the text
 * the hook wrote with the text built by Seen. One Reader keeps its input state from frame to
 * frame, so the calls in a test form a sequence and can't be reordered.
 */
using System.Numerics;

namespace Blastwalker.Engine.Tests;

/// <summary>The input layer as the game sees it in its frame hooks.</summary>
public class InputStateTests
{
    /// <summary>Runs one frame after <paramref name="feed"/> and returns what a frame hook read.</summary>
    private sealed class Reader
    {
        private readonly TestGame game;
        /// <summary>
        /// Written by the hook during a step and returned by Frame. If the hook did not run, Frame
        /// would hand back the text of an earlier frame.
        /// </summary>
        private string seen = "";

        public Reader()
        {
            game = new TestGame(scene =>
            {
                var p = Probe.On(scene.CreateObject("Reader"), "Reader");
                p.OnFrame = self =>
                {
                    var i = self.Game.Input;
                    seen = $"held {i.GetButton("Fire")}, down {i.GetButtonDown("Fire")}, axis {i.GetAxis("Horizontal")}, "
                        + $"key {i.GetKey(Key.Return)}, key down {i.GetKeyDown(Key.Return)}, "
                        + $"pointer {i.PointerHeld} {i.PointerPressed} {i.PointerReleased}";
                };
            });
        }

        public InputState Input => game.Runtime.Input;

        public string Frame(Action<InputState>? feed = null)
        {
            // The feed comes before the step, so the hook sees it in the same frame. Without a
            // feed the frame passes with no new input, which shows what stays held and what lasts
            // one frame.
            feed?.Invoke(Input);
            game.Step();
            return seen;
        }
    }

    /// <summary>
    /// The layout must match the hook's text character for character, since the tests compare whole
    /// strings. The pointer text lists held, pressed and released in that order.
    /// </summary>
    private static string Seen(bool held, bool down, float axis = 0, bool key = false, bool keyDown = false, string pointer = "False False False") =>
        $"held {held}, down {down}, axis {axis}, key {key}, key down {keyDown}, pointer {pointer}";

    [Fact]
    public void APressIsTheFrameInWhichAButtonGoesDown()
    {
        var r = new Reader();
        Assert.Equal(Seen(false, false), r.Frame());
        Assert.Equal(Seen(true, true), r.Frame(i => i.SetButton("Fire", true)));
        Assert.Equal(Seen(true, false), r.Frame());
        Assert.Equal(Seen(true, false), r.Frame());
        Assert.Equal(Seen(false, false), r.Frame(i => i.SetButton("Fire", false)));
        Assert.Equal(Seen(true, true), r.Frame(i => i.SetButton("Fire", true)));
    }

    [Fact]
    public void HandingAHeldButtonFromDeviceToTouchIsNoNewPress()
    {
        var r = new Reader();
        Assert.Equal(Seen(true, true), r.Frame(i => i.SetButton("Fire", true)));
        // Touch takes hold before the device lets go, so one source or the other holds the button
        // throughout and down stays false.
        Assert.Equal(Seen(true, false), r.Frame(i =>
        {
            i.SetButton("Fire", true, InputSource.Touch);
            i.SetButton("Fire", false);
        }));
        Assert.Equal(Seen(false, false), r.Frame(i => i.SetButton("Fire", false, InputSource.Touch)));
    }

    [Fact]
    public void APressSeenWithinTheFrameCountsEvenIfTheButtonIsUpByItsEnd()
    {
        var r = new Reader();
        // PressButton reports down without held: the button is already up again when the hook
        // reads it. PressKey does the same for keys below.
        Assert.Equal(Seen(false, true), r.Frame(i => i.PressButton("Fire")));
        Assert.Equal(Seen(false, false), r.Frame());
        Assert.Equal(Seen(false, false, keyDown: true), r.Frame(i => i.PressKey(Key.Return)));
    }

    [Fact]
    public void KeysArePressedOnTheirWayDown()
    {
        var r = new Reader();
        Assert.Equal(Seen(false, false, key: true, keyDown: true), r.Frame(i => i.SetKey(Key.Return, true)));
        Assert.Equal(Seen(false, false, key: true), r.Frame());
        Assert.Equal(Seen(false, false), r.Frame(i => i.SetKey(Key.Return, false)));
    }

    [Fact]
    public void AxesAddDeviceAndTouchWithoutLimit()
    {
        var r = new Reader();
        // The sum passes 1 and is not clamped: 0.5 + 0.75 = 1.25.
        Assert.Equal(Seen(false, false, axis: 1.25f), r.Frame(i =>
        {
            i.SetAxis("Horizontal", 0.5f);
            i.SetAxis("Horizontal", 0.75f, InputSource.Touch);
        }));
        // Clearing the devices removes their 0.5 and leaves touch at 0.75. The next frame sets the
        // device axis to -1, giving -1 + 0.75 = -0.25.
        Assert.Equal(Seen(false, false, axis: 0.75f), r.Frame(i => i.ClearDevices()));
        Assert.Equal(Seen(false, false, axis: -0.25f), r.Frame(i => i.SetAxis("Horizontal", -1f)));
    }

    [Theory]
    [InlineData(InputMode.Both, true, true)]
    [InlineData(InputMode.DevicesOnly, true, false)]
    [InlineData(InputMode.TouchOnly, false, true)]
    public void TheModeChoosesWhichSourcesFeedButtons(InputMode mode, bool deviceCounts, bool touchCounts)
    {
        var r = new Reader();
        r.Input.Mode = mode;
        Assert.Equal(Seen(deviceCounts, deviceCounts), r.Frame(i => i.SetButton("Fire", true)));
        // The device lets go and an empty frame passes before touch is tried; otherwise a button
        // still held by the device would hide the touch press.
        r.Frame(i => i.SetButton("Fire", false));
        r.Frame();
        Assert.Equal(Seen(touchCounts, touchCounts), r.Frame(i => i.SetButton("Fire", true, InputSource.Touch)));
    }

    [Fact]
    public void PointerPressAndReleaseLastOneFrame()
    {
        var r = new Reader();
        var at = new Vector2(10, 10);
        Assert.Equal(Seen(false, false, pointer: "True True False"), r.Frame(i => i.SetPointer(at, true)));
        Assert.Equal(Seen(false, false, pointer: "True False False"), r.Frame(i => i.SetPointer(at, true)));
        Assert.Equal(Seen(false, false, pointer: "False False True"), r.Frame(i => i.SetPointer(at, false)));
        // Both edges fall within one frame, so pressed and released are both true while held is
        // already false.
        Assert.Equal(Seen(false, false, pointer: "False True True"), r.Frame(i =>
        {
            i.SetPointer(at, true);
            i.SetPointer(at, false);
        }));
        Assert.Equal(Seen(false, false), r.Frame());
    }
}
