/*
 * Drives the start menu from its first frame to the scene it leads to. Each test builds a
 * MenuFixture with settings of its own, acts through scripted keys, Click or the pointer, then
 * steps the runner and reads focus, labels, settings or the active scene. A script line gives a
 * frame number and the keys for it, so the number of frames run decides which presses have
 * happened. Start and Continue fade before the scene changes, so their tests run until the scene's
 * name changes, within a limit of frames.
 */
using Blastwalker.Engine;

namespace Blastwalker.Game.Tests.Flow;

/// <summary>The start menu as the game opens it: mission text, start, quit, options, and its keyboard focus.</summary>
public class MenuTests
{
    /// <summary>
    /// Expected when no level or one below 1 is stored. Compared character by character, so the
    /// spacing and spelling have to match the game's text.
    /// </summary>
    private const string AllHidden = "Welcome -- --- -- ------- ---- -- ---  First of  this is a Blastwalker game. --- --- ------------------------- Text --- -- ----Text ------- -- -- text--- -- ----\n- AUTHER";
    /// <summary>
    /// Expected from level 7 on, when the last piece is uncovered.
    /// </summary>
    private const string AllShown = "Welcome This is the story about  a small game development project   First of  this is a Blastwalker game.  Hope you like it.  Here is an example of how level progression could work.  Text  secret Text  Secret text secret.\n- AUTHER";

    /// <summary>The game as a player starts it: on the menu, stepped headless.</summary>
    private sealed class MenuFixture
    {
        public MenuFixture(int? stored = null, string? script = null, bool touch = false)
        {
            // Stored before the runtime starts, because the menu reads the level as it comes up.
            // With null the key stays absent, which some tests tell apart from a stored 0.
            if (stored is { } level)
            {
                Settings.SetInt(Names.CurrentLevel, level);
            }

            Runtime = new Runtime(GameBuild.CreateSetup(Settings, 1, touch));
            Runtime.Start(GameBuild.FirstScene);
            Runner = new HeadlessRunner(Runtime, script is null ? null : InputScript.Parse(script, GameActions.Script));
        }

        /// <summary>
        /// Property initialisers run before the constructor body, so the constructor can already
        /// store the level here.
        /// </summary>
        public MemorySettings Settings { get; } = new();

        public Runtime Runtime { get; }

        public HeadlessRunner Runner { get; }

        /// <summary>
        /// Looked up at each use, so it follows the change from the menu to the game scene.
        /// </summary>
        public Scene Scene => Runtime.ActiveScene!;

        /// <summary>
        /// A missing or doubled name throws, so a test cannot go on with the wrong button.
        /// </summary>
        public UIButton Button(string name) => Scene.FindObjectsOfType<UIButton>().Single(b => b.Object.Name == name);

        public string MissionText => Scene.FindObjectsOfType<Mission_Text_Script>().Single().GetComponent<TextLabel>()!.Text;

        /// <summary>
        /// Null when no panel has the focus or the panel has no focused button.
        /// </summary>
        public string? Focus => Runtime.FocusedPanel?.Focused?.Object.Name;
    }

    /// <summary>
    /// Levels 1 to 7 each uncover one more piece of the text; a negative level reads like 0, and
    /// levels past 7 add nothing.
    /// </summary>
    [Theory]
    [InlineData(null, AllHidden)]
    [InlineData(-1, AllHidden)]
    [InlineData(0, AllHidden)]
    [InlineData(1, "Welcome This is the story about -- ---- -- ---  First of  this is a Blastwalker game. --- --- ------------------------- Text --- -- ----Text ------- -- -- text--- -- ----\n- AUTHER")]
    [InlineData(2, "Welcome This is the story about  a small game development project   First of  this is a Blastwalker game. --- --- ------------------------- Text --- -- ----Text ------- -- -- text--- -- ----\n- AUTHER")]
    [InlineData(3, "Welcome This is the story about  a small game development project   First of  this is a Blastwalker game.  Hope you like it. ------------------- Text --- -- ----Text ------- -- -- text--- -- ----\n- AUTHER")]
    [InlineData(4, "Welcome This is the story about  a small game development project   First of  this is a Blastwalker game.  Hope you like it.  Here is an example of how level progression could work.  Text --- -- ----Text ------- -- -- text--- -- ----\n- AUTHER")]
    [InlineData(5, "Welcome This is the story about  a small game development project   First of  this is a Blastwalker game.  Hope you like it.  Here is an example of how level progression could work.  Text  secret Text ------- -- -- text--- -- ----\n- AUTHER")]
    [InlineData(6, "Welcome This is the story about  a small game development project   First of  this is a Blastwalker game.  Hope you like it.  Here is an example of how level progression could work.  Text  secret Text  Secret text--- -- ----\n- AUTHER")]
    [InlineData(7, AllShown)]
    [InlineData(8, AllShown)]
    [InlineData(int.MaxValue, AllShown)]
    public void The_menu_shows_the_mission_text_of_the_stored_level_and_logs_the_level(int? stored, string expected)
    {
        var fx = new MenuFixture(stored);
        fx.Runner.Step();
        Assert.Equal(GameBuild.MenuScene, fx.Scene.Name);
        Assert.Equal(expected, fx.MissionText);
        // Exactly one line is logged, and a missing level is logged as 0.
        Assert.Equal(new[] { (stored ?? 0).ToString(System.Globalization.CultureInfo.InvariantCulture) }, fx.Runtime.Log.Lines);

        // Reading the level for the text never stores one.
        Assert.Equal(stored is not null, fx.Settings.HasKey(Names.CurrentLevel));
    }

    [Theory]
    [InlineData(null)]
    [InlineData(5)]
    [InlineData(-3)]
    [InlineData(int.MaxValue)]
    public void Start_has_the_focus_and_Return_stores_level_0_and_fades_into_level_0(int? stored)
    {
        var fx = new MenuFixture(stored, "0 Return");
        fx.Runner.Step();
        Assert.Equal("Start", fx.Focus);
        // The fallback of 99 tells a stored 0 from a missing key. The 0 is there after the first
        // step, long before the fade ends.
        Assert.Equal(0, fx.Settings.GetInt(Names.CurrentLevel, fallback: 99));

        // The screen covers over 0.8 s, then the game scene replaces the menu.
        Assert.True(fx.Runner.RunUntil(() => fx.Scene.Name == GameBuild.GameScene, 40));
        // 0.8 s is 24 frames at 30 a second; up to three more are allowed.
        Assert.InRange(fx.Runner.Frame, 24, 27);
        fx.Runner.Run(2);
        Assert.Equal(0, fx.Settings.GetInt(Names.CurrentLevel, fallback: 99));
        // Level 0 shows by its 15 wide arena and by having no player but the human.
        Assert.Equal(15, fx.Scene.FindObjectOfType<Global_Game_Controller>()!.map!.width);
        Assert.Single(fx.Scene.FindObjectsOfType<Player>(inPlayOnly: true));
    }

    [Fact]
    public void A_second_start_press_during_the_fade_stores_0_again_and_the_game_scene_loads_once()
    {
        var fx = new MenuFixture(stored: 4, "0 Return\n12 Space");
        fx.Runner.Run(6);
        // Written between the two presses, at frames 0 and 12. The runner then goes on to frame
        // 14, so only the second press can have put the 0 back.
        fx.Settings.SetInt(Names.CurrentLevel, 9);
        fx.Runner.Run(8);
        Assert.Equal(0, fx.Settings.GetInt(Names.CurrentLevel));

        // The first fade ends first and loads; the load ends the second one.
        Assert.True(fx.Runner.RunUntil(() => fx.Scene.Name == GameBuild.GameScene, 40));
        Assert.InRange(fx.Runner.Frame, 24, 27);
        // Long enough for the second fade to have ended too. The two loads are the menu and one
        // game scene.
        fx.Runner.Run(60);
        Assert.Equal(2, fx.Runtime.SceneLoads);
        Assert.Equal(GameBuild.GameScene, fx.Scene.Name);
    }

    [Fact]
    public void The_touch_build_starts_into_its_own_game_scene()
    {
        var fx = new MenuFixture(touch: true);
        fx.Runner.Step();
        fx.Button("Start").Click();
        Assert.True(fx.Runner.RunUntil(() => fx.Scene.Name == GameBuild.MobileScene, 40));
    }

    /// <summary>
    /// Five ways to Quit: down through each row, up from Start round to the last row, one Tab
    /// forward and two back, Escape, and the named actions Cancel and Submit. Escape and Cancel
    /// just move the focus, so a second press is needed.
    /// </summary>
    [Theory]
    [InlineData("0 Down\n2 Down\n4 Down\n6 Down\n8 Down\n9 Return")]
    [InlineData("0 Up\n2 Space")]
    [InlineData("0 Tab\n1 Shift\n2 Shift Tab\n4 Shift Tab\n6 Enter")]
    [InlineData("0 Escape\n2 Return")]
    [InlineData("0 Cancel\n2 Submit")]
    public void Quit_by_keys_asks_the_host_to_end_and_keeps_the_stored_level(string script)
    {
        var fx = new MenuFixture(stored: 3, script);
        // The limit is 100 frames, but the runner stops once the quit is requested, as the frame
        // count below shows.
        fx.Runner.Run(100);
        Assert.True(fx.Runtime.QuitRequested);
        // Quit is five rows below Start with Continue shown: the slowest script here presses it at frame 9.
        Assert.True(fx.Runner.Frame <= 10);
        Assert.Equal(3, fx.Settings.GetInt(Names.CurrentLevel));
        Assert.Equal(1, fx.Runtime.SceneLoads);
    }

    [Fact]
    public void Options_opens_the_options_panel_which_then_has_the_focus_and_Esc_leaves_it()
    {
        var fx = new MenuFixture();
        var options = fx.Scene.Objects.Single(o => o.Name == OptionsPanel.ObjectName);
        // With no stored level Continue is hidden, so three Downs lead from Start past Opponents
        // and Versus to Options.
        fx.Runner.Script = InputScript.Parse("1 Down\n3 Down\n5 Down\n7 Return\n10 Escape", GameActions.Script);
        // Nine frames, 0 to 8, take in the Return at 7 but not the Escape at 10; the three after
        // them do.
        fx.Runner.Run(9);
        Assert.True(options.ActiveSelf);
        Assert.Equal("Volume Down", fx.Focus);
        fx.Runner.Run(3);
        Assert.False(options.ActiveSelf);
        Assert.Equal("Options", fx.Focus);
        // Leaving the panel must not leave the game's time stopped or slowed.
        Assert.Equal(1f, fx.Runtime.Time.TimeScale);
    }

    [Fact]
    public void Without_an_options_panel_the_options_button_changes_nothing()
    {
        var fx = new MenuFixture();
        // Removed before the first step, so the button has no panel to open when it is clicked.
        fx.Scene.Destroy(fx.Scene.Objects.Single(o => o.Name == OptionsPanel.ObjectName));
        fx.Runner.Step();
        fx.Button("Options").Click();
        fx.Runner.Step();
        Assert.Equal("Start", fx.Focus);
    }

    [Fact]
    public void A_click_on_the_title_says_Hej_and_the_focus_never_lands_on_it()
    {
        var fx = new MenuFixture();
        fx.Runner.Step();
        var at = fx.Button("Title Button").RectOn(1280, 720).Center;
        fx.Runtime.Input.SetPointer(at, true);
        // Press and release both arrive before a single step, and still have to count as one
        // click.
        fx.Runtime.Input.SetPointer(at, false);
        fx.Runner.Step();
        // The last line is read because the menu has already logged its level.
        Assert.Equal("Hej", fx.Runtime.Log.Lines[^1]);

        var seen = new HashSet<string?>();
        // Five Tabs go once round the five buttons that take the focus. The sets must be equal, so
        // the title's absence and the others' presence are both checked.
        for (var i = 0; i < 5; i++)
        {
            fx.Runtime.Input.PressKey(Key.Tab);
            fx.Runner.Step();
            seen.Add(fx.Focus);
        }

        Assert.Equal(new HashSet<string?> { "Start", "Opponents", "Versus", "Options", "Quit" }, seen);
    }

    [Fact]
    public void The_opponents_row_under_Start_changes_with_Left_Right_a_press_and_its_arrows_and_keeps_the_focus()
    {
        var fx = new MenuFixture(script: "1 Down\n3 Right\n5 Right\n7 Left\n9 Return");
        fx.Runner.Run(2);
        var row = fx.Button("Opponents");
        // Reads the label anew at each call, so it shows the text after the latest change.
        string Shown() => row.Label;
        Assert.Equal("Opponents", fx.Focus);
        Assert.Equal("Opponents: Classic", Shown());
        // Classic is shown for a missing setting, and showing it stores nothing.
        Assert.False(fx.Settings.HasKey(SettingKeys.Opponents));

        // Two kinds: each step either way is the other one, saved at once.
        var seen = new List<int>();
        // Two frames have run, so each pass of two takes in one press, at frames 3, 5, 7 and 9.
        for (var frame = 2; frame < 10; frame += 2)
        {
            fx.Runner.Run(2);
            seen.Add(fx.Settings.GetInt(SettingKeys.Opponents));
            Assert.Equal("Opponents", fx.Focus);
        }

        // Right, Right, Left, then Return.
        Assert.Equal(new[] { 1, 0, 1, 0 }, seen);
        Assert.Equal("Opponents: Classic", Shown());

        fx.Button("Opponents Right").Click();
        Assert.Equal("Opponents: Sharp", Shown());
        fx.Button("Opponents Left").Click();
        // Read back from the settings, which shows that the arrows save as the keys do.
        Assert.Equal(OpponentKind.Classic, OpponentKinds.FromSettings(fx.Settings));
    }

    [Theory]
    [InlineData(null, false)]
    [InlineData(0, false)]
    [InlineData(-3, false)]
    [InlineData(1, true)]
    [InlineData(int.MaxValue, true)]
    public void Continue_shows_only_with_a_stored_level_past_the_first_and_the_focus_stays_on_Start(int? stored, bool shown)
    {
        var fx = new MenuFixture(stored);
        fx.Runner.Step();
        // Searched with inactive objects included, since a hidden Continue would otherwise not be
        // found and Single would throw.
        Assert.Equal(shown, fx.Scene.FindObjectsOfType<UIButton>(includeInactive: true).Single(b => b.Object.Name == "Continue").IsShown);
        Assert.Equal("Start", fx.Focus);
        Assert.Equal(stored is not null, fx.Settings.HasKey(Names.CurrentLevel));

        // Shown, it takes a row of its own: the buttons below it move down, none overlaps another.
        var rects = new[] { "Start", "Continue", "Versus", "Options", "Quit" }.Where(n => shown || n != "Continue").Select(n => fx.Button(n).RectOn(1280, 720)).ToList();
        // The names are listed from top to bottom, so each button need only be compared with the
        // one before it.
        for (var i = 1; i < rects.Count; i++)
        {
            Assert.True(rects[i].Y >= rects[i - 1].Y + rects[i - 1].Height, $"button {i} overlaps the one above it");
        }

        // The focus ring round Start and round Quit (where Esc puts the focus) stays clear of the mission box above
        // and of the hint line below.
        var box = fx.Scene.FindObjectsOfType<UIImage>().Single(i => i.Object.Name == "Mission Box").RectOn(1280, 720);
        var hint = fx.Scene.FindObjectsOfType<TextLabel>().Single(l => l.Object.Name == "Hint" && l.Object.Parent?.Name == "Veil").RectOn(1280, 720);
        // Y grows downwards and the ring reaches past the button by the pad: a button at 300 with
        // a pad of 6 needs the box to end at 294 or above.
        Assert.True(rects[0].Y - UIButton.FocusRingPad >= box.Y + box.Height, $"Start's ring reaches {rects[0].Y - UIButton.FocusRingPad}, the mission box ends at {box.Y + box.Height}");
        Assert.True(rects[^1].Y + rects[^1].Height + UIButton.FocusRingPad <= hint.Y, $"Quit's ring reaches {rects[^1].Y + rects[^1].Height + UIButton.FocusRingPad}, the hint starts at {hint.Y}");
    }

    [Fact]
    public void Continue_fades_into_the_stored_level_and_leaves_it_stored()
    {
        // A stored 3 puts Continue right under Start, so one Down reaches it.
        var fx = new MenuFixture(3, "0 Down\n2 Return");
        Assert.True(fx.Runner.RunUntil(() => fx.Scene.Name == GameBuild.GameScene, 60));
        // Start would have stored 0 here; the fallback of 99 would show a lost key.
        Assert.Equal(3, fx.Settings.GetInt(Names.CurrentLevel, fallback: 99));
        Assert.True(fx.Runner.RunUntil(() => fx.Scene.FindObjectsOfType<TextLabel>().Any(t => t.Text == "LEVEL 3"), 30), "the level 3 banner");
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void One_button_at_a_time_is_highlighted_where_the_device_used_last_points(bool touch)
    {
        var fx = new MenuFixture(touch: touch);
        fx.Runner.Step();
        // Gives each lit button as name and kind, joined by commas, so a second lit button changes
        // the string and fails the comparison.
        string Lit() => string.Join(",", fx.Scene.FindObjectsOfType<UIButton>().Where(b => b.Highlight != ButtonHighlight.None).Select(b => $"{b.Object.Name}:{b.Highlight}"));

        // The touch variant shows no keyboard focus until a key is used.
        Assert.Equal(touch ? "" : "Start:Focus", Lit());

        // A window reports where the pointer rests: no move. Then the mouse comes to rest on Quit, then the keys
        // move the focus: the resting mouse lights nothing.
        fx.Runtime.Input.SetPointer(new System.Numerics.Vector2(5, 700), false);
        fx.Runner.Step();
        Assert.Equal(touch ? "" : "Start:Focus", Lit());
        fx.Runtime.Input.SetPointer(fx.Button("Quit").RectOn(1280, 720).Center, false);
        fx.Runner.Step();
        Assert.Equal("Quit:Hover", Lit());
        // Held for one step and released for the next, which makes a single press. Up from Start
        // would go round to Quit; ending on Options shows that the move set out from Quit, where
        // the mouse rests.
        fx.Runtime.Input.SetButton("Up", true);
        fx.Runner.Step();
        fx.Runtime.Input.SetButton("Up", false);
        fx.Runner.Step();
        Assert.Equal("Options:Focus", Lit());

        // Moved off the buttons, the pointer lights none.
        fx.Runtime.Input.SetPointer(new System.Numerics.Vector2(5, 5), false);
        fx.Runner.Step();
        // The focus left on Options stays unlit as well, because the pointer was the device used
        // last.
        Assert.Equal("", Lit());
    }
}
