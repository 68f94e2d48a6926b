/*
 * Drives the options panel of a headless game through fake settings and devices, then reads button
 * labels, stored values and the character's position. Most tests go through a small rig that
 * defines a few actions, starts a scene and runs one frame; they open the panel, click or press
 * keys, and step frames so that the runtime sees the input. Clicks made in code take effect on
 * settings at once, while key presses need frames to go down and come up. The settings object
 * belongs to the test, so it can outlive one runtime and be handed to the next.
 */
using Blastwalker.Engine;

namespace Blastwalker.Game.Tests.Flow;

/// <summary>The options panel: sound and fullscreen settings, and rebinding a slot by pressing the next key.</summary>
public class OptionsPanelTests
{
    /// <summary>
    /// Holds one runtime with its settings and devices. The scene, panel and buttons are looked up
    /// again on each access, so they follow the active scene.
    /// </summary>
    private sealed class Rig
    {
        /// <summary>
        /// The three actions are defined before the scene starts, and they give the panel its
        /// binding rows: Up begins with two keys, Down and Submit with one each. Devices is set by
        /// its initializer before this body runs, so it can be handed over here. The closing step
        /// runs the scene's first frame before a test touches anything.
        /// </summary>
        public Rig(MemorySettings settings, string scene = GameBuild.GameScene)
        {
            Settings = settings;
            Runtime = new Runtime(GameBuild.CreateSetup(settings, 1, new GameOptions()));
            Runtime.Actions.Define("Up", InputBinding.OfKey(KeyCodes.Up), InputBinding.OfKey(KeyCodes.W));
            Runtime.Actions.Define("Down", InputBinding.OfKey(KeyCodes.Down));
            Runtime.Actions.Define("Submit", InputBinding.OfKey(KeyCodes.Space));
            Runtime.Devices = Devices;
            Runtime.Start(scene);
            Step();
        }

        public MemorySettings Settings { get; }

        public Runtime Runtime { get; }

        public ManualDevices Devices { get; } = new();

        public Scene Scene => Runtime.ActiveScene!;

        /// <summary>
        /// The panel stays inactive until it is opened, so the search has to include inactive
        /// objects.
        /// </summary>
        public options_panel Panel => Scene.FindObjectOfType<options_panel>(includeInactive: true)!;

        public UIButton Button(string name) => Panel.Object.FindChild("Box/" + name)!.GetComponent<UIButton>()!;

        public string Text(string name) => Panel.Object.FindChild("Box/" + name)!.GetComponent<TextLabel>()!.Text;

        /// <summary>
        /// Each frame reads the devices first and then closes their frame, so a key set before the
        /// call is seen by the first frame run.
        /// </summary>
        public void Step(int frames = 1)
        {
            for (var i = 0; i < frames; i++)
            {
                Runtime.Frame(HeadlessRunner.DefaultFrameTime);
                Devices.EndFrame();
            }
        }

        /// <summary>Presses a key for one frame and lets it go.</summary>
        public void Tap(int key)
        {
            // Takes two frames, one with the key down and one with it up, so two taps in a row
            // count as two presses.
            Devices.HoldKey(key);
            Step();
            Devices.HoldKey(key, false);
            Step();
        }
    }

    [Fact]
    public void With_every_action_of_the_game_the_panel_holds_its_buttons_and_ends_above_the_menus_hint_line()
    {
        var runtime = new Runtime(GameBuild.CreateSetup(new MemorySettings(), 1, new GameOptions()));
        // Six actions instead of the rig's three make the panel as tall as it gets in the game.
        // Which key they share does not matter, since just the layout is measured.
        foreach (var action in new[] { "Up", "Down", "Left", "Right", "Submit", "Cancel" })
        {
            runtime.Actions.Define(action, InputBinding.OfKey(KeyCodes.Space));
        }

        runtime.Start(GameBuild.MenuScene);
        runtime.Frame(HeadlessRunner.DefaultFrameTime);
        var scene = runtime.ActiveScene!;
        var panel = scene.FindObjectOfType<options_panel>(includeInactive: true)!.Object;
        Assert.True(OptionsPanel.Open(scene));
        runtime.Frame(HeadlessRunner.DefaultFrameTime);

        var box = panel.FindChild("Box")!.GetComponent<UIImage>()!.RectOn(1280, 720);
        // Inactive buttons are left out of this search, so the panel must be open and have had a
        // frame before it is measured.
        foreach (var button in scene.FindObjectsOfType<UIButton>().Where(b => b.Object.GetComponentInParent<options_panel>() is not null))
        {
            var r = button.RectOn(1280, 720);
            Assert.True(r.X >= box.X && r.Y >= box.Y && r.X + r.Width <= box.X + box.Width && r.Y + r.Height <= box.Y + box.Height, $"{button.Object.Name} sticks out of the panel");
        }

        // The panel is excluded by its parent because the name alone may not be unique; Single
        // fails unless exactly one such label remains outside it.
        var hint = scene.FindObjectsOfType<TextLabel>().Single(l => l.Object.Name == "Hint" && l.Object.GetComponentInParent<options_panel>() is null).RectOn(1280, 720);
        Assert.True(box.Y + box.Height <= hint.Y, $"the panel ends at {box.Y + box.Height}, the hint line starts at {hint.Y}");
    }

    [Fact]
    public void The_pause_panels_options_button_opens_it_and_back_returns_to_the_pause_panel()
    {
        var rig = new Rig(new MemorySettings { });
        rig.Runtime.Input.PressKey(Key.Escape);
        rig.Step();
        var pause = rig.Scene.FindObjectsOfType<hide_on_start>(includeInactive: true).Single(p => p.Object.Name == "Pause Panel");
        pause.Object.FindChild("Box/Options")!.GetComponent<UIButton>()!.Click();
        rig.Step();
        Assert.True(rig.Panel.IsActiveAndEnabled);

        rig.Button("Back").Click();
        rig.Step();
        Assert.False(rig.Panel.Object.ActiveSelf);
        Assert.True(pause.IsActiveAndEnabled);
        // Time still stands because the pause panel is showing again; closing the options must not
        // resume play.
        Assert.Equal(0f, rig.Runtime.Time.TimeScale);
    }

    [Fact]
    public void Volume_mute_and_fullscreen_are_saved_at_once_and_shown_again_by_the_next_game()
    {
        var settings = new MemorySettings();
        var rig = new Rig(settings, GameBuild.MenuScene);
        Assert.True(OptionsPanel.Open(rig.Scene));
        rig.Step();
        Assert.Equal("80%", rig.Text("Volume"));

        rig.Button("Volume Up").Click();
        rig.Button("Volume Up").Click();
        rig.Button("Volume Up").Click();
        rig.Button("Mute").Click();
        rig.Button("Fullscreen").Click();
        // Three steps up from 80 must stop at 100, and the settings are read without running a
        // frame, so the clicks themselves have to store them.
        Assert.Equal((100, 1, 1), (settings.GetInt(SettingKeys.Volume), settings.GetInt(SettingKeys.Muted), settings.GetInt(SettingKeys.Fullscreen)));
        // Five clicks, three on volume and one on each switch, make five saves.
        Assert.Equal(5, settings.SaveCount);
        Assert.Equal("100%", rig.Text("Volume"));

        // Twelve clicks are more than enough to come down from 100, so the exact 0 also shows that
        // the volume does not go negative.
        for (var i = 0; i < 12; i++)
        {
            rig.Button("Volume Down").Click();
        }

        Assert.Equal(0, settings.GetInt(SettingKeys.Volume));

        // The second runtime shares nothing with the first but the settings, so what its panel
        // shows must have come from them.
        var again = new Rig(settings, GameBuild.MenuScene);
        OptionsPanel.Open(again.Scene);
        again.Step();
        Assert.Equal(("0%", "Sound: off", "Fullscreen: on"), (again.Text("Volume"), again.Button("Mute").Label, again.Button("Fullscreen").Label));
    }

    [Fact]
    public void A_key_bound_on_the_panel_walks_the_character_after_the_panel_closes()
    {
        var settings = new MemorySettings();
        settings.SetInt(Names.CurrentLevel, 0);
        var rig = new Rig(settings);
        OptionsPanel.Open(rig.Scene);
        rig.Step();
        // Slots count from 0 in the order the bindings were defined: Up has its arrow in slot 0, W
        // in slot 1, and a dash for the empty slot 2.
        Assert.Equal(("Down", "W", "-"), (rig.Button("Down 0").Label, rig.Button("Up 1").Label, rig.Button("Up 2").Label));

        // The focus on the slot (the pointer brings it), then Return: the wait starts, and that same Return
        // is not taken as the key to bind.
        rig.Runtime.Input.SetPointer(rig.Button("Down 0").RectOn(1280, 720).Center, false);
        rig.Step();
        // Return goes down on both inputs: the interface input presses the focused button, and the
        // device key is what a waiting panel could take as a binding.
        rig.Runtime.Input.SetKey(Key.Return, true);
        rig.Devices.HoldKey(KeyCodes.Enter);
        rig.Step();
        rig.Runtime.Input.SetKey(Key.Return, false);
        rig.Devices.HoldKey(KeyCodes.Enter, false);
        rig.Step();
        Assert.Equal("Down", rig.Panel.ListeningFor);
        Assert.Equal("press a key...", rig.Button("Down 0").Label);
        rig.Tap('J');
        Assert.Null(rig.Panel.ListeningFor);
        Assert.Equal("J", rig.Button("Down 0").Label);
        // A binding is stored under the action name and slot number, with the key code as its
        // value, here 74 for J.
        Assert.Equal('J', settings.GetInt("bind_Down_0"));

        rig.Button("Back").Click();
        rig.Step();
        var human = rig.Scene.FindObjectsOfType<Player>(inPlayOnly: true).Single(p => p.IsHuman);
        var z = human.Object.Position.Z;
        // The replaced arrow key is tried first and must leave Z the same to three decimals. It is
        // released before J goes down, so the later movement can come from J alone.
        rig.Devices.HoldKey(KeyCodes.Down);
        rig.Step(10);
        Assert.Equal(z, human.Object.Position.Z, 3);
        rig.Devices.ReleaseAll();
        rig.Devices.HoldKey('J');
        rig.Step(10);
        // Down walks towards smaller Z, so ten frames must lower it by more than one unit.
        Assert.True(human.Object.Position.Z < z - 1f, $"z {human.Object.Position.Z} from {z}");
    }

    [Fact]
    public void Esc_cancels_the_wait_Delete_empties_the_slot_and_reset_brings_the_defaults_back()
    {
        var settings = new MemorySettings();
        var rig = new Rig(settings, GameBuild.MenuScene);
        OptionsPanel.Open(rig.Scene);
        rig.Step();

        rig.Button("Up 1").Click();
        rig.Step();
        // While the panel waits, Escape ends the wait and nothing else: the panel stays open, W
        // stays bound and nothing is stored.
        rig.Tap(KeyCodes.Escape);
        Assert.Null(rig.Panel.ListeningFor);
        Assert.True(rig.Panel.IsActiveAndEnabled);
        Assert.Equal("W", rig.Button("Up 1").Label);
        Assert.False(settings.HasKey("bind_Up_1"));

        rig.Button("Up 1").Click();
        rig.Step();
        rig.Tap(KeyCodes.Delete);
        Assert.Equal("-", rig.Button("Up 1").Label);
        // The fallback of -1 tells a stored 0, meaning an emptied slot, from a key that was not
        // stored at all.
        Assert.Equal(0, settings.GetInt("bind_Up_1", -1));

        // A pad button or a stick push binds as well as a key.
        rig.Button("Submit 1").Click();
        rig.Step();
        rig.Devices.HoldPad(PadButton.West);
        rig.Step();
        Assert.Equal("Pad West", rig.Button("Submit 1").Label);

        rig.Button("Reset").Click();
        // Submit has one default binding, so its slot 1 goes back to empty, while Up gets W again.
        // The labels change without a frame in between.
        Assert.Equal(("W", "-"), (rig.Button("Up 1").Label, rig.Button("Submit 1").Label));
        Assert.False(settings.HasKey("bind_Submit_1"));
    }

    [Theory]
    [InlineData("Submit 1", 'K', "K")]
    [InlineData("Up 2", 'I', "I")]
    [InlineData("Down 0", KeyCodes.Escape, "Down")]
    public void A_key_held_for_several_frames_finishes_the_binding_and_does_nothing_else_until_let_go(string slot, int key, string label)
    {
        var rig = new Rig(new MemorySettings(), GameBuild.MenuScene);
        // Gives Escape work of its own in the panel, so the third case can show that cancelling
        // the wait does not also trigger it.
        rig.Runtime.Actions.Define("Cancel", InputBinding.OfKey(KeyCodes.Escape));
        OptionsPanel.Open(rig.Scene);
        rig.Step();
        var button = rig.Button(slot);
        var focus = rig.Panel.GetComponent<UIPanel>()!;
        // Click does not stand in for focus here; the slot is focused first so that the later
        // check can tell whether the held key moved it.
        focus.Focus(button);
        button.Click();
        rig.Step();

        // A real press lasts several frames.
        rig.Devices.HoldKey(key);
        rig.Step(6);
        rig.Devices.HoldKey(key, false);
        rig.Step(2);
        Assert.Null(rig.Panel.ListeningFor);
        Assert.True(rig.Panel.IsActiveAndEnabled);
        Assert.Same(button, focus.Focused);
        Assert.Equal(label, button.Label);

        // Let go, the key does its new work.
        if (key != KeyCodes.Escape)
        {
            rig.Tap(key);
            Assert.True(rig.Panel.ListeningFor is not null || focus.Focused != button, "the bound key does nothing once let go");
        }
    }

    [Fact]
    public void The_panel_opens_on_its_first_control_and_arrows_follow_its_rows_and_columns()
    {
        var rig = new Rig(new MemorySettings(), GameBuild.MenuScene);
        // Defined after the scene has started, these two serve for moving the focus: below Submit
        // 0 comes Reset, with no row for Left or Right between them.
        rig.Runtime.Actions.Define("Left", InputBinding.OfKey(KeyCodes.Left));
        rig.Runtime.Actions.Define("Right", InputBinding.OfKey(KeyCodes.Right));
        OptionsPanel.Open(rig.Scene);
        rig.Step();
        var focus = rig.Panel.GetComponent<UIPanel>()!;
        Assert.Same(rig.Button("Volume Down"), focus.Focused);

        // Sets the focus before each tap, so no move depends on the one before it. A key name
        // other than Left, Right or Up counts as Down.
        string Move(string from, string key)
        {
            focus.Focus(rig.Button(from));
            rig.Tap(key switch { "Left" => KeyCodes.Left, "Right" => KeyCodes.Right, "Up" => KeyCodes.Up, _ => KeyCodes.Down });
            return focus.Focused!.Object.Name;
        }

        // The two arrays pair up by position: from Down 2, Up keeps the column and reaches Up 2,
        // while from Up 0, Right keeps the row and reaches Up 1.
        Assert.Equal(
            new[] { "Volume Down", "Volume Up", "Fullscreen", "Opponents", "Up 2", "Up 1", "Reset", "Back" },
            new[] { Move("Volume Up", "Left"), Move("Volume Down", "Right"), Move("Volume Down", "Down"), Move("Fullscreen", "Down"), Move("Down 2", "Up"), Move("Up 0", "Right"), Move("Submit 0", "Down"), Move("Reset", "Right") });
    }
}
