/*
 * Covers how the pointer drives buttons, the on-screen stick and the on-screen button, and how
 * these controls feed the game's input. Menu and TouchControls each build a small scene and hand
 * back its parts, and Pointer sets the pointer's position and held state, then usually runs a
 * frame. Presses, drags and releases are made of successive Pointer calls, so the state left by
 * one call is where the next begins. Passing step: false puts a press and its release into the
 * same frame.
 */
using System.Numerics;

namespace Blastwalker.Engine.Tests;

/// <summary>Pointer handling of the interface: button clicks and the on-screen controls.</summary>
public class UITests
{
    // A 100x30 button in the middle of the 1280x720 reference screen.
    private static readonly Vector2 OnButton = new(640, 360);
    /// <summary>
    /// Level with the button in x but 260 above its centre, far beyond its half height of 15.
    /// </summary>
    private static readonly Vector2 OffButton = new(640, 100);

    /// <summary>
    /// The scene callback runs inside the TestGame constructor, so button is set before it is
    /// returned.
    /// </summary>
    private static (TestGame Game, UIButton Button, List<string> Clicks) Menu(int sortOrder = 0)
    {
        var clicks = new List<string>();
        UIButton? button = null;
        var game = new TestGame(scene =>
        {
            var canvas = scene.CreateObject("Canvas");
            canvas.AddComponent<Canvas>().SortOrder = sortOrder;
            button = scene.CreateObject("Play", canvas).AddComponent<UIButton>();
            button.OnClick = () => clicks.Add("Play");
        });
        return (game, button!, clicks);
    }

    /// <summary>
    /// With step false the state is set but no frame runs, so the next call's state arrives before
    /// the interface has looked.
    /// </summary>
    private static void Pointer(TestGame game, Vector2 at, bool held, bool step = true)
    {
        game.Runtime.Input.SetPointer(at, held);
        if (step)
        {
            game.Step();
        }
    }

    [Fact]
    public void PressAndReleaseOnAButtonClicksIt()
    {
        var (game, button, clicks) = Menu();
        Pointer(game, OnButton, true);
        Assert.True(button.Hovered);
        // A press alone isn't a click; the click comes with the release.
        Assert.Empty(clicks);
        Pointer(game, OnButton, false);
        Assert.Equal(new[] { "Play" }, clicks);

        // A tap within one frame clicks too.
        Pointer(game, OnButton, true, step: false);
        Pointer(game, OnButton, false);
        Assert.Equal(new[] { "Play", "Play" }, clicks);
        // Idle frames after the release must not repeat the click.
        game.Step(3);
        Assert.Equal(2, clicks.Count);
    }

    [Fact]
    public void PressingOrReleasingOffTheButtonIsNoClick()
    {
        var (game, _, clicks) = Menu();
        // First a press on the button released off it, then a press off the button released on it;
        // a click needs both ends on the button.
        Pointer(game, OnButton, true);
        Pointer(game, OffButton, true);
        Pointer(game, OffButton, false);
        Pointer(game, OffButton, true);
        Pointer(game, OnButton, true);
        Pointer(game, OnButton, false);
        Assert.Empty(clicks);

        // Leaving and coming back before the release still clicks.
        Pointer(game, OnButton, true);
        Pointer(game, OffButton, true);
        Pointer(game, OnButton, true);
        Pointer(game, OnButton, false);
        Assert.Single(clicks);
    }

    [Fact]
    public void AHiddenOrDisabledButtonDoesNotClick()
    {
        var (game, button, clicks) = Menu();
        // Three attempts follow that must not click: object inactive, component disabled, and
        // canvas hidden during the press. The single click counted at the end comes from the last
        // tap, which also shows that the button works again.
        button.Object.SetActive(false);
        Pointer(game, OnButton, true);
        Pointer(game, OnButton, false);
        button.Object.SetActive(true);
        button.Enabled = false;
        Pointer(game, OnButton, true);
        Pointer(game, OnButton, false);

        // Hidden between press and release.
        button.Enabled = true;
        Pointer(game, OnButton, true);
        // Hides the canvas, not the button itself, so the press has to be dropped through the
        // parent's state.
        button.Object.Parent!.SetActive(false);
        Pointer(game, OnButton, false);
        button.Object.Parent.SetActive(true);
        Pointer(game, OnButton, true, step: false);
        Pointer(game, OnButton, false);
        Assert.Single(clicks);
    }

    [Fact]
    public void TheTopmostShownCanvasTakesTheClick()
    {
        // Both buttons sit in the middle of the screen at the same size, so the sort order, 0
        // against 5, decides between them.
        var (game, lower, clicks) = Menu();
        var overlay = game.Scene.CreateObject("Overlay");
        overlay.AddComponent<Canvas>().SortOrder = 5;
        var upper = game.Scene.CreateObject("Quit", overlay).AddComponent<UIButton>();
        upper.OnClick = () => clicks.Add("Quit");

        Pointer(game, OnButton, true, step: false);
        Pointer(game, OnButton, false);
        // With the overlay hidden, the same tap reaches the lower button.
        overlay.SetActive(false);
        Pointer(game, OnButton, true, step: false);
        Pointer(game, OnButton, false);
        Assert.Equal(new[] { "Quit", "Play" }, clicks);
        Assert.True(lower.Hovered);
    }

    /// <summary>
    /// The stick covers x 0 to 200 and y 520 to 720, the bomb x 1180 to 1280 and y 620 to 720; the
    /// tests' pointer positions rely on these rectangles.
    /// </summary>
    private static (TestGame Game, OnScreenStick Stick, OnScreenButton Bomb) TouchControls()
    {
        OnScreenStick? stick = null;
        OnScreenButton? bomb = null;
        var game = new TestGame(scene =>
        {
            var canvas = scene.CreateObject("Touch");
            canvas.AddComponent<Canvas>();

            // Bottom-left 200x200: its centre is (100, 620) on the reference screen.
            stick = scene.CreateObject("Stick", canvas).AddComponent<OnScreenStick>();
            // Y grows downwards, so (0, 1) is the bottom-left corner; giving anchor and pivot the
            // same corner lays the control flush against the screen's edges.
            stick.Anchor = new Vector2(0, 1);
            stick.Pivot = new Vector2(0, 1);
            stick.Size = new Vector2(200, 200);
            stick.HorizontalAxis = "Horizontal";
            stick.VerticalAxis = "Vertical";

            // Bottom-right 100x100: centre (1230, 670).
            bomb = scene.CreateObject("Bomb", canvas).AddComponent<OnScreenButton>();
            bomb.ButtonName = "Fire";
            bomb.Anchor = new Vector2(1, 1);
            bomb.Pivot = new Vector2(1, 1);
            bomb.Size = new Vector2(100, 100);
        });
        return (game, stick!, bomb!);
    }

    [Fact]
    public void TheStickWritesTouchAxesAtMostOneLong()
    {
        var (game, stick, _) = TouchControls();
        var input = game.Runtime.Input;
        Pointer(game, new Vector2(100, 620), true);
        // A press at the exact centre takes hold of the stick without deflecting it.
        Assert.Equal(Vector2.Zero, stick.Value);

        // 50 right of and 50 above the centre, over a half size of 100, gives 0.5 on both axes;
        // screen y falls going up, so the vertical sign is turned round.
        Pointer(game, new Vector2(150, 570), true);
        Assert.Equal(new Vector2(0.5f, 0.5f), stick.Value);
        Assert.Equal((0.5f, 0.5f), (input.GetAxis("Horizontal"), input.GetAxis("Vertical")));

        // Dragged far outside: full deflection, never more.
        Pointer(game, new Vector2(700, 620), true);
        Assert.Equal((1f, 0f), (input.GetAxis("Horizontal"), input.GetAxis("Vertical")));
        // 400 left and 400 down is cut to length 1 along the same direction, leaving -0.707 on
        // each axis rather than -1.
        Pointer(game, new Vector2(-300, 1020), true);
        Assert.Equal(1f, stick.Value.Length(), 1e-5f);
        Assert.Equal(-MathF.Sqrt(0.5f), input.GetAxis("Horizontal"), 1e-5f);
        Assert.Equal(-MathF.Sqrt(0.5f), input.GetAxis("Vertical"), 1e-5f);

        // Added to the devices' value.
        input.SetAxis("Horizontal", 0.5f);
        Pointer(game, new Vector2(200, 620), true);
        Assert.Equal(1.5f, input.GetAxis("Horizontal"), 1e-5f);

        Pointer(game, new Vector2(200, 620), false);
        // Releasing takes away the stick's share and leaves the device's 0.5.
        Assert.Equal((0.5f, 0f), (input.GetAxis("Horizontal"), input.GetAxis("Vertical")));
    }

    [Fact]
    public void APressThatBeginsOutsideTheStickDoesNotDragIt()
    {
        var (game, stick, _) = TouchControls();
        Pointer(game, new Vector2(640, 360), true);
        // Still held from the press in the middle of the screen, the pointer is now over the stick
        // but has no hold on it.
        Pointer(game, new Vector2(150, 620), true);
        Assert.Equal(Vector2.Zero, stick.Value);
        Assert.Equal(0f, game.Runtime.Input.GetAxis("Horizontal"));
    }

    [Fact]
    public void HidingTheTouchControlsReleasesWhatTheyHeld()
    {
        var (game, stick, bomb) = TouchControls();
        var input = game.Runtime.Input;
        Pointer(game, new Vector2(100, 620), true);
        // Dragging past the edge keeps the hold; 200 from the centre is cut to full deflection.
        Pointer(game, new Vector2(300, 620), true);
        Assert.Equal(1f, input.GetAxis("Horizontal"));

        // Hidden while the pointer is still down, so no release event comes to clear the axis.
        stick.Object.SetActive(false);
        game.Step();
        Assert.Equal(0f, input.GetAxis("Horizontal"));
        Assert.Equal(Vector2.Zero, stick.Value);

        // Shown again, it waits for a fresh press inside it.
        stick.Object.SetActive(true);
        // The pointer has been held all along and lies outside the stick, so the old drag must not
        // resume.
        Pointer(game, new Vector2(300, 620), true);
        Assert.Equal(0f, input.GetAxis("Horizontal"));

        // The pointer was not let go in between: unlike the stick, the on-screen button takes a
        // hold that began elsewhere and slid onto it.
        Pointer(game, new Vector2(1230, 670), true);
        Assert.True(input.GetButton("Fire"));
        // Disabling the component lets go of "Fire", as hiding the object did for the stick.
        bomb.Enabled = false;
        game.Step();
        Assert.False(input.GetButton("Fire"));
        Assert.False(bomb.Held);
    }

    [Fact]
    public void AnOnScreenButtonHoldsItsNamedButtonAndPressesItOnce()
    {
        var (game, _, bomb) = TouchControls();
        var downs = new List<bool>();
        var reader = Probe.On(game.Scene.CreateObject("Reader"), "Reader");
        reader.OnFrame = self => downs.Add(self.Game.Input.GetButtonDown("Fire"));
        // An idle frame first, which gives the leading false in the expected list.
        game.Step();

        Pointer(game, new Vector2(1230, 670), true);
        Assert.True(bomb.Held);
        Pointer(game, new Vector2(1230, 670), true);
        Pointer(game, new Vector2(1230, 670), false);
        Assert.False(bomb.Held);
        Assert.False(game.Runtime.Input.GetButton("Fire"));
        // One entry a frame: idle, pressed, still held, released. The true falls in the press
        // frame itself, so the button is written before game code reads it.
        Assert.Equal(new[] { false, true, false, false }, downs);
    }
    [Fact]
    public void ATapShorterThanAFramePressesAnOnScreenButtonOnce()
    {
        var (game, _, bomb) = TouchControls();
        var downs = new List<bool>();
        var reader = Probe.On(game.Scene.CreateObject("Reader"), "Reader");
        reader.OnFrame = self => downs.Add(self.Game.Input.GetButtonDown("Fire"));
        game.Step();

        // Press and release both arrive before the frame, as a quick tap does.
        Pointer(game, new Vector2(1230, 670), true, step: false);
        Pointer(game, new Vector2(1230, 670), false);
        // The control is already released after the tap's frame, though game code saw one press in
        // it.
        Assert.False(bomb.Held);
        Assert.False(game.Runtime.Input.GetButton("Fire"));
        game.Step();

        // The same tap beside the button presses nothing.
        Pointer(game, new Vector2(900, 670), true, step: false);
        Pointer(game, new Vector2(900, 670), false);
        // Frames in order: idle, the tap, an empty one, and the tap beside the button.
        Assert.Equal(new[] { false, true, false, false }, downs);
    }

    [Fact]
    public void ASceneLoadReleasesWhatTheTouchControlsHeld()
    {
        var (game, _, _) = TouchControls();
        game.Catalog.Add("Menu", _ => { });
        var input = game.Runtime.Input;
        Pointer(game, new Vector2(100, 620), true);
        Pointer(game, new Vector2(300, 620), true);
        // A device value next to the stick's full deflection, to tell the two sources apart after
        // the load.
        input.SetAxis("Horizontal", 0.25f);
        // Marked as touch input, so the load must clear it although no on-screen button is
        // pressed.
        input.SetButton("Fire", true, InputSource.Touch);
        game.Runtime.LoadScene("Menu");
        // The new scene is checked after a frame has run.
        game.Step();

        Assert.Equal("Menu", game.Scene.Name);
        // The stick's 1 is gone while the device's 0.25 survives the load.
        Assert.Equal(0.25f, input.GetAxis("Horizontal"));
        Assert.False(input.GetButton("Fire"));
    }
    [Fact]
    public void ThePointerIsInScreenPixelsOnAScreenOfAnySize()
    {
        var (game, button, clicks) = Menu();
        game.Runtime.ScreenSize = new Vector2(1920, 1080);

        // 100 reference pixels from the top-left corner: 150 screen pixels at 1.5 times the reference height.
        button.Anchor = Vector2.Zero;
        button.Offset = new Vector2(100, 100);
        // The centre (100, 100) becomes (150, 150) and the size 100x30 becomes 150x45, so the
        // top-left corner is (75, 127.5).
        Assert.Equal(new UIRect(75, 127.5f, 150, 45), button.RectOn(1920, 1080));

        // Inside the button if read in reference units, where it spans x 50 to 150 and y 85 to
        // 115, but above its top edge in screen pixels.
        Pointer(game, new Vector2(140, 110), true, step: false);
        Pointer(game, new Vector2(140, 110), false);
        Assert.Empty(clicks);
        // The reverse case: inside the pixel rectangle, which reaches x 225 and y 172.5, but
        // outside the one in reference units.
        Pointer(game, new Vector2(200, 160), true, step: false);
        Pointer(game, new Vector2(200, 160), false);
        Assert.Single(clicks);
    }
}
