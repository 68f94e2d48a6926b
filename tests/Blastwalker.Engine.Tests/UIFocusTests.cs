/*
 * Checks which button has the focus, what moves or presses it, and which input still reaches game
 * code while a panel is shown. Most tests build a Menu, whose constructor creates a canvas with
 * one panel and runs a frame so that the panel takes the focus. They then feed key, button, axis
 * or pointer state into the runtime's input and step, since the interface reacts to input only
 * when a frame runs. Results are read from the focused button's name, the shared click list, or a
 * probe standing in for game code. The last test sets up a bare Runtime instead, to leave the
 * action names out.
 */
using System.Numerics;

namespace Blastwalker.Engine.Tests;

/// <summary>Keyboard and game-pad focus over the buttons of the shown panel, and the input it keeps from the game.</summary>
public class UIFocusTests
{
    /// <summary>A scene with a panel of buttons stacked from the top down, each click written to the log.</summary>
    private sealed class Menu
    {
        /// <summary>
        /// The order of the names is both the creation order and the order on screen, and the first
        /// name is where the focus begins unless a test sets FirstFocus.
        /// </summary>
        public Menu(params string[] names)
        {
            Game = new TestGame(scene =>
            {
                var canvas = scene.CreateObject("Canvas");
                canvas.AddComponent<Canvas>();
                Panel = AddPanel(scene, canvas, "Main", names);
            });
            // The panel takes the focus during a frame, so without this step a test would start
            // with nothing focused.
            Game.Step();
        }

        public TestGame Game { get; }

        /// <summary>
        /// Assigned by the scene callback, which has run by the time the TestGame constructor
        /// returns.
        /// </summary>
        public UIPanel Panel { get; private set; } = null!;

        public List<string> Clicks { get; } = new();

        public InputState Input => Game.Runtime.Input;

        /// <summary>
        /// Also used by tests to add a second panel to the running scene; clicks from either panel
        /// land in the same list.
        /// </summary>
        public UIPanel AddPanel(Scene scene, SceneObject parent, string name, string[] buttons)
        {
            var o = scene.CreateObject(name, parent);
            var panel = o.AddComponent<UIPanel>();
            for (var i = 0; i < buttons.Length; i++)
            {
                var b = scene.CreateObject(buttons[i], o).AddComponent<UIButton>();
                // Y grows downwards: three buttons sit at -100, -40 and 20 from the centre.
                b.Offset = new Vector2(0, -100 + i * 60);
                // The click handler needs this copy: the loop shares one i, which equals
                // buttons.Length by the time a click comes, so buttons[i] would be out of range.
                var label = buttons[i];
                b.OnClick = () => Clicks.Add(label);
            }

            return panel;
        }

        /// <summary>
        /// Gives "none" when the panel has no focused button, as when another panel covers it.
        /// </summary>
        public string Focus(UIPanel? panel = null) => (panel ?? Panel).Focused?.Object.Name ?? "none";

        /// <summary>Holds a key for one frame and lets it go in the next.</summary>
        public void Key(Key key, bool withShift = false)
        {
            // Inside this class the bare name Key means the method, so the enum has to be
            // qualified here.
            Input.SetKey(Engine.Key.Shift, withShift);
            Input.SetKey(key, true);
            Game.Step();
            Input.SetKey(key, false);
            Input.SetKey(Engine.Key.Shift, false);
            // The second frame sees the key up, so another call with the same key counts as a new
            // press.
            Game.Step();
        }

        public void Button(string name)
        {
            // Works like Key, with a press frame and a release frame, but for a named action such
            // as "Down" or "Submit".
            Input.SetButton(name, true);
            Game.Step();
            Input.SetButton(name, false);
            Game.Step();
        }
    }

    [Fact]
    public void ArrowsAndTabMoveTheFocusRoundThePanelAndEachPressKeyPressesTheFocusedButton()
    {
        var menu = new Menu("Start", "Options", "Quit");
        Assert.Equal("Start", menu.Focus());
        Assert.True(menu.Panel.Focused!.HasFocus);

        var seen = new List<string>();
        void Move(Action move)
        {
            move();
            seen.Add(menu.Focus());
        }

        Move(() => menu.Button("Down"));
        Move(() => menu.Key(Key.Tab));
        Move(() => menu.Key(Key.Tab));
        // Start had the focus, so Shift+Tab wraps back to Quit, just as the Tab before it wrapped
        // from Quit to Start.
        Move(() => menu.Key(Key.Tab, withShift: true));
        Move(() => menu.Button("Up"));
        Move(() => menu.Button("Up"));
        // No button lies to the side in this column, so Right steps on and Left steps back, like
        // Down and Up.
        Move(() => menu.Button("Right"));
        Move(() => menu.Button("Left"));
        Assert.Equal(new[] { "Options", "Quit", "Start", "Quit", "Options", "Start", "Options", "Start" }, seen);
        Assert.Empty(menu.Clicks);

        menu.Key(Key.Return);
        menu.Button("Down");
        menu.Key(Key.Space);
        menu.Key(Key.KeypadEnter);
        menu.Button("Submit");
        // Return pressed Start; after Down, Space, KeypadEnter and Submit each pressed Options
        // once.
        Assert.Equal(new[] { "Start", "Options", "Options", "Options" }, menu.Clicks);
    }

    [Fact]
    public void AnArrowGoesToTheNearestButtonThatWayEvenWhenItsCentreLiesToTheSide()
    {
        // A small button, a wide one just below it reaching under it, and a row of narrow ones further down.
        var menu = new Menu("Minus", "Wide", "Slot 0", "Slot 1");
        void Place(string name, float x, float y, float width)
        {
            var b = menu.Panel.Object.FindChild(name)!.GetComponent<UIButton>()!;
            (b.Offset, b.Size) = (new Vector2(x, y), new Vector2(width, 40));
        }

        // Offsets are centres. Wide's centre lies 110 to the right of this one but only 54 below,
        // so a rule going by the angle between centres alone would miss it; the two overlap in x,
        // from -178 to -122.
        Place("Minus", -150, -100, 56);
        Place("Wide", -40, -46, 276);
        Place("Slot 0", -135, 50, 150);
        // Wide's centre is at x -40: this slot is 65 away and Slot 0 is 95 away, so Down picks
        // this one.
        Place("Slot 1", 25, 50, 150);
        menu.Game.Step();

        var seen = new List<string>();
        foreach (var direction in new[] { "Down", "Down", "Left", "Up", "Up" })
        {
            menu.Button(direction);
            seen.Add(menu.Focus());
        }

        // From the wide button down, both slots lie under it: the one whose centre is nearer its own.
        Assert.Equal(new[] { "Wide", "Slot 1", "Slot 0", "Wide", "Minus" }, seen);
    }

    [Fact]
    public void AMoveByKeySoundsTheButtonsFocusSoundAndAPressItsPressSound()
    {
        var menu = new Menu("Start", "Quit");
        foreach (var b in menu.Game.Scene.FindObjectsOfType<UIButton>())
        {
            b.FocusSound = "tick";
            b.PressSound = "press";
        }

        var heard = new List<string>();
        // PressButton with a single step, not the two-frame helper, so that Played is read right
        // after the frame that made the sound.
        menu.Input.PressButton("Down");
        menu.Game.Step();
        heard.AddRange(menu.Game.Runtime.Sound.Played);
        menu.Input.PressKey(Key.Return);
        menu.Game.Step();
        // Played holds the sounds of the latest frame; had it kept the earlier one, "tick" would
        // appear twice.
        heard.AddRange(menu.Game.Runtime.Sound.Played);
        Assert.Equal(new[] { "tick", "press" }, heard);
    }

    [Fact]
    public void AHeldDirectionRepeatsAfterAMomentEvenWithTheGamesTimeStopped()
    {
        var menu = new Menu("A", "B", "C", "D", "E", "F");
        menu.Game.Runtime.Time.TimeScale = 0f;
        menu.Input.SetButton("Down", true);
        menu.Game.Step(6);
        // Six frames are 0.2 s, short of the first repeat, so only the press itself has moved the
        // focus.
        Assert.Equal("B", menu.Focus());

        // 0.4 s, then every 0.12 s: at 30 frames a second, 18 frames held in all make two more steps.
        menu.Game.Step(12);
        // 18 frames are 0.6 s: repeats fall at 0.4 s and 0.52 s, taking B to C to D, and the next
        // would come at 0.64 s.
        Assert.Equal("D", menu.Focus());
        menu.Input.SetButton("Down", false);
        // A further second without the direction held must add no step.
        menu.Game.Step(30);
        Assert.Equal("D", menu.Focus());
    }

    [Fact]
    public void ATapWithinOneFrameStillMovesAndPresses()
    {
        var menu = new Menu("Start", "Quit");
        // No release follows: the press alone has to last until the next frame reads it.
        menu.Input.PressButton("Down");
        menu.Game.Step();
        Assert.Equal("Quit", menu.Focus());
        menu.Input.PressKey(Key.Return);
        menu.Game.Step();
        Assert.Equal(new[] { "Quit" }, menu.Clicks);
    }

    [Fact]
    public void FocusStartsOnTheChosenButtonAndSkipsHiddenOnes()
    {
        var menu = new Menu("Start", "Secret", "Quit");
        // The constructor's frame has already focused Start, so the panel is hidden and shown
        // again below to make it choose afresh.
        menu.Panel.FirstFocus = menu.Panel.Object.FindChild("Quit")!.GetComponent<UIButton>();
        menu.Panel.Object.FindChild("Secret")!.SetActive(false);
        menu.Panel.Object.SetActive(false);
        menu.Game.Step();
        Assert.Null(menu.Game.Runtime.FocusedPanel);
        menu.Panel.Object.SetActive(true);
        menu.Game.Step();
        Assert.Equal("Quit", menu.Focus());
        // Secret lies between the two but is inactive, so Up passes over it.
        menu.Button("Up");
        Assert.Equal("Start", menu.Focus());
    }

    [Fact]
    public void ThePanelShownLastHasTheFocusAndHidingItGivesItBackWhereItWas()
    {
        var menu = new Menu("Resume", "Options", "Quit");
        // Leaves the main panel's focus on its second button, so that a return to it differs from
        // starting over at Resume.
        menu.Button("Down");
        var backs = new List<string>();
        menu.Panel.OnBack = () => backs.Add("main");
        var options = menu.AddPanel(menu.Game.Scene, menu.Panel.Object.Parent!, "Options Panel", new[] { "Volume", "Done" });
        options.OnBack = () =>
        {
            backs.Add("options");
            options.Object.SetActive(false);
        };
        // The new panel takes the focus in the next frame, not when it is added.
        menu.Game.Step();
        Assert.Same(options, menu.Game.Runtime.FocusedPanel);
        Assert.Equal("Volume", menu.Focus(options));
        Assert.Equal("none", menu.Focus());

        menu.Key(Key.Escape);
        // One Escape reaches one panel: the main panel gets the focus back but not the same press.
        Assert.Equal(new[] { "options" }, backs);
        Assert.Equal("Options", menu.Focus());

        // The pad's east button goes back too.
        menu.Button("Cancel");
        Assert.Equal(new[] { "options", "main" }, backs);
    }

    [Fact]
    public void AListeningPanelNeitherMovesNorPressesButStillKeepsTheKeysFromTheGame()
    {
        var menu = new Menu("Jump", "Done");
        var seen = 0;
        // Counts the frames in which game code sees Return go down.
        Probe.On(menu.Game.Scene.CreateObject("Character"), "Character").OnFrame = p => seen += p.Game.Input.GetKeyDown(Key.Return) ? 1 : 0;
        menu.Panel.Listening = true;
        menu.Button("Down");
        menu.Key(Key.Return);
        Assert.Equal("Jump", menu.Focus());
        Assert.Empty(menu.Clicks);
        Assert.Equal(0, seen);
        menu.Panel.Listening = false;
        // The same key now clicks, which shows that Listening alone held it back before.
        menu.Key(Key.Return);
        Assert.Equal(new[] { "Jump" }, menu.Clicks);
    }

    [Fact]
    public void TheMouseMovingOverAButtonTakesTheFocusButAButtonUnderTheRestingPointerDoesNot()
    {
        var menu = new Menu("Start", "Quit");
        var quit = menu.Panel.Object.FindChild("Quit")!.GetComponent<UIButton>()!.RectOn(1280, 720).Center;
        // The pointer jumps onto Quit while the panel is hidden, so by the time the panel is shown
        // it is already at rest there.
        menu.Input.SetPointer(quit, false);
        menu.Panel.Object.SetActive(false);
        menu.Game.Step();
        menu.Panel.Object.SetActive(true);
        menu.Game.Step(2);
        Assert.Equal("Start", menu.Focus());
        // Three pixels keep the pointer on Quit, so what changes is the movement, not the button
        // underneath.
        menu.Input.SetPointer(quit + new Vector2(3, 0), false);
        menu.Game.Step();
        Assert.Equal("Quit", menu.Focus());
    }

    [Fact]
    public void WhileAPanelHasTheFocusTheGameSeesNoInputEvenInTheFrameAPressHidesIt()
    {
        var menu = new Menu("Resume");
        var resume = menu.Panel.Object.FindChild("Resume")!.GetComponent<UIButton>()!;
        resume.OnClick = () => menu.Panel.Object.SetActive(false);
        var seen = new List<string>();
        var reader = Probe.On(menu.Game.Scene.CreateObject("Character"), "Character");
        reader.OnFrame = p =>
        {
            var i = p.Game.Input;
            // Mixes key, button and axis queries so that a leak through any of these is noted.
            if (i.GetKeyDown(Key.Return) || i.GetButtonDown("Submit") || i.GetButton("Up") || i.GetAxis("Horizontal") != 0 || i.GetKey(Key.Escape))
            {
                seen.Add($"frame {p.Game.Time.FrameCount}");
            }
        };

        menu.Input.SetButton("Up", true);
        menu.Input.SetAxis("Horizontal", 1f);
        menu.Input.SetKey(Key.Escape, true);
        menu.Game.Step(2);
        // Releases the held Up, axis and Escape; otherwise the reader would see them as soon as
        // the panel is gone.
        menu.Input.ClearDevices();
        // The first frame presses Resume, which hides the panel; the reader must see nothing in
        // that frame or in the release frame.
        menu.Key(Key.Return);
        Assert.False(menu.Panel.Object.ActiveSelf);
        Assert.Empty(seen);

        // Once the panel is gone the same keys reach the game again.
        menu.Key(Key.Return);
        // The key is down for one frame and up in the next, so exactly one frame is noted.
        Assert.Single(seen);
    }

    [Fact]
    public void WithoutTheGamesActionNamesTheFocusAnswersOnlyTheKeysItReads()
    {
        var clicks = new List<string>();
        UIPanel? panel = null;
        var scenes = new SceneCatalog();
        scenes.Add("Main", scene =>
        {
            var canvas = scene.CreateObject("Canvas");
            canvas.AddComponent<Canvas>();
            var o = scene.CreateObject("Panel", canvas);
            panel = o.AddComponent<UIPanel>();
            // Unlike a for index, name is a new variable in each round, so the click handler can
            // capture it directly.
            foreach (var (name, y) in new[] { ("Start", -50f), ("Quit", 50f) })
            {
                var b = scene.CreateObject(name, o).AddComponent<UIButton>();
                b.Offset = new Vector2(0, y);
                b.OnClick = () => clicks.Add(name);
            }
        });
        // The setup gives scenes and resources but no action names, so "Down" and "Submit" mean
        // nothing to the focus here.
        var runtime = new Runtime(new GameSetup { Scenes = scenes, Resources = new Resources() });
        runtime.Start("Main");
        // The first frame puts the focus on Start, the button created first.
        runtime.Frame(1 / 30f);
        var input = runtime.Input;
        input.SetButton("Down", true);
        input.SetButton("Submit", true);
        runtime.Frame(1 / 30f);
        Assert.Equal("Start", panel!.Focused?.Object.Name);
        Assert.Empty(clicks);
        // Return is read as a key, not through an action name, so it presses the focused button.
        input.SetKey(Key.Return, true);
        runtime.Frame(1 / 30f);
        Assert.Equal(["Start"], clicks);
    }
}
