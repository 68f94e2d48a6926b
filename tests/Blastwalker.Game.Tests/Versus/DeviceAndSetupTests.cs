/*
 * Covers how a versus match is set up and who controls whom: choosing players, handing out
 * keyboard halves and pads, storing the choices and enabling the computer controllers. Some tests
 * call the setup and device functions directly, others click through the menu in a headless
 * runtime and read the button labels. Devices taken by a bomb button are kept in the match, and
 * the assignment then fills the remaining human seats from the free devices. Pads count from 0 in
 * code but from 1 in their names.
 */
using Blastwalker.Engine;

namespace Blastwalker.Game.Tests.Versus;

public sealed class DeviceAndSetupTests
{
    /// <summary>
    /// The number of players follows from the commas, so the list and the count agree.
    /// </summary>
    private static VersusSetup Setup(string who) =>
        new() { Players = who.Split(',').Length, Who = VersusSetup.ParsePlayers(who, who.Split(',').Length) };

    /// <summary>
    /// The free order is keyboard left, keyboard right, pad 1. A computer player uses up nothing:
    /// with classic first, the second player still gets keyboard left.
    /// </summary>
    [Theory]
    [InlineData("human,human", "keyboard left|keyboard right")]
    [InlineData("classic,human,human,human", "-|keyboard left|keyboard right|pad 1")]
    [InlineData("human,classic,classic,classic", "keyboard left|-|-|-")]
    public void People_without_a_device_get_the_free_ones_in_order_and_computers_none(string who, string expected)
    {
        var setup = Setup(who);
        var devices = VersusDevices.Assign(setup, new VersusMatch(), null);
        Assert.Equal(expected, string.Join("|", devices.Take(setup.Players).Select(d => d?.Name ?? "-")));
    }

    [Fact]
    public void A_device_taken_by_its_bomb_button_serves_one_player_and_the_others_fill_in_around_it()
    {
        var setup = Setup("human,human,human");
        var match = new VersusMatch();
        var pads = new ManualDevices();
        // One entry per device, handed to every call below, so what one call leaves there is what
        // the next one sees.
        var bombDown = new bool[VersusDevices.All.Length];
        pads.HoldPad(PadButton.South, pad: 2);
        Assert.Equal(1, VersusDevices.Join(pads, setup, match.Devices, bombDown));

        // The same pad again takes no second player; a keyboard half's bomb key takes the next.
        Assert.Null(VersusDevices.Join(pads, setup, match.Devices, bombDown));
        pads.EndFrame();
        pads.HoldKey(KeyCodes.RightControl);
        Assert.Equal(2, VersusDevices.Join(pads, setup, match.Devices, bombDown));

        var devices = VersusDevices.Assign(setup, match, pads);
        // Player 3 pressed nothing and gets keyboard left, the first device in order that is still
        // free. The list can be longer than the match, hence the Take.
        Assert.Equal(["pad 3", "keyboard right", "keyboard left"], devices.Take(3).Select(d => d!.Value.Name));
    }

    [Fact]
    public void The_set_up_panel_opens_from_the_menu_a_pad_joins_by_its_bomb_button_and_Start_keeps_the_choices()
    {
        var settings = new MemorySettings();
        var runtime = new Runtime(GameBuild.CreateSetup(settings, 1, false));
        runtime.Start(GameBuild.FirstScene);
        var devices = new ManualDevices();
        runtime.Devices = devices;
        var runner = new HeadlessRunner(runtime);
        // The step comes first, so the game sees what was pressed before the devices close the
        // frame.
        void Frame()
        {
            runner.Step();
            devices.EndFrame();
        }

        // Looked up anew on each call in the scene then active; Single also fails if two buttons
        // share the name.
        UIButton Button(string name) => runtime.ActiveScene!.FindObjectsOfType<UIButton>().Single(b => b.Object.Name == name);
        Frame();
        Button("Versus").Click();
        Frame();
        Frame();
        var panel = runtime.ActiveScene!.FindObjectOfType<versus_setup_panel>()!;
        Assert.Equal("Start", runtime.FocusedPanel?.Focused?.Label);
        // One click on each moves the choices on to 3 players, size 21 and 5 rounds, as the
        // started match shows below.
        Button("Players").Click();
        Button("Arena").Click();
        Button("Rounds").Click();
        // Clicks go round from sharp to human to classic and back to sharp. The fourth click
        // leaves player 3 human, so all three players need a device.
        Assert.Equal("Player 3: sharp (computer)", Button("Player 3").Label);
        Button("Player 3").Click();
        Assert.Equal("Player 3: human (pad 1)", Button("Player 3").Label);
        Button("Player 3").Click();
        Assert.Equal("Player 3: classic (computer)", Button("Player 3").Label);
        Button("Player 3").Click();
        Assert.Equal("Player 3: sharp (computer)", Button("Player 3").Label);
        Button("Player 3").Click();

        Button("Devices").Click();
        Frame();
        Assert.True(panel.TakingDevices);
        devices.HoldPad(PadButton.South, pad: 1);
        Frame();
        // While devices are being taken, a player without one is asked to press instead of being
        // shown a free device.
        Assert.Equal("Player 1: human (pad 2)", Button("Player 1").Label);
        Assert.Equal("Player 2: human (press your bomb button)", Button("Player 2").Label);
        devices.ReleaseAll();
        devices.HoldKey(KeyCodes.Escape);
        // Escape ends the taking early, and the players still waiting get the free devices in
        // order.
        Frame();
        Assert.False(panel.TakingDevices);
        Assert.Equal("Player 2: human (keyboard left)", Button("Player 2").Label);

        // The panel's Start has the focus (the menu's own Start stands behind it).
        Assert.Equal("Start", runtime.FocusedPanel?.Focused?.Label);
        runtime.Input.PressKey(Key.Return);
        Assert.True(runner.RunUntil(() => runtime.ActiveScene!.Name == VersusScene.Name, 60));
        runner.Step();
        var round = runtime.ActiveScene!.FindObjectOfType<versus_round>()!;
        Assert.Equal((3, 21, 5), (round.match.Setup.Players, round.match.Setup.Size, round.match.Setup.RoundsToWin));
        Assert.Equal(SeatDevice.OfPad(1), runtime.DeviceOf(1));
        Assert.Equal(SeatDevice.KeyboardLeft, runtime.DeviceOf(2));
        Assert.Equal(SeatDevice.KeyboardRight, runtime.DeviceOf(3));

        // Kept for the next match.
        Assert.Equal(round.match.Setup with { Who = round.match.Setup.Who }, VersusSetup.Load(settings) with { Who = round.match.Setup.Who });
        Assert.Equal(round.match.Setup.Who, VersusSetup.Load(settings).Who);
    }

    [Fact]
    public void Stored_choices_the_panel_does_not_offer_fall_back_to_the_defaults()
    {
        var settings = new MemorySettings();
        settings.SetInt(SettingKeys.VersusPlayers, 9);
        settings.SetInt(SettingKeys.VersusSize, 17);
        settings.SetInt(SettingKeys.VersusRounds, 2);
        // The stored keys count players from 1 while the list counts from 0, so this is the entry
        // read as Who[1] below.
        settings.SetInt(SettingKeys.VersusWho + "2", 7);
        var setup = VersusSetup.Load(settings);
        var defaults = new VersusSetup();
        Assert.Equal((defaults.Players, defaults.Size, defaults.RoundsToWin, defaults.Who[1]), (setup.Players, setup.Size, setup.RoundsToWin, setup.Who[1]));
    }

    [Theory]
    [InlineData("human,robot", "\"robot\" is not a player")]
    [InlineData("human", "names 1 players where the match has 2")]
    public void A_players_list_that_does_not_fit_is_refused(string spec, string message)
    {
        var error = Assert.Throws<FormatException>(() => VersusSetup.ParsePlayers(spec, 2));
        Assert.Contains(message, error.Message);
    }

    [Fact]
    public void Computer_players_get_the_controller_of_their_kind_and_hunt_another_player()
    {
        // Each computer character carries both controllers and only the one of its kind is
        // enabled, so both are checked on each.
        var fx = new VersusFixture(players: 3, who: "human,sharp,classic", size: 15);
        fx.Runner.Run(3);
        var sharp = fx.Character(2).GetComponent<Sharp_Controller>()!;
        var classic = fx.Character(3).GetComponent<Ai_Controller>()!;
        Assert.True(sharp.IsActiveAndEnabled);
        Assert.False(fx.Character(2).GetComponent<Ai_Controller>()!.IsActiveAndEnabled);
        Assert.True(classic.IsActiveAndEnabled);
        Assert.False(fx.Character(3).GetComponent<Sharp_Controller>()!.IsActiveAndEnabled);
        Assert.NotNull(sharp.find_target);
        // The target function is called with the controller itself and must not pick the character
        // it belongs to.
        Assert.NotSame(fx.Character(2), sharp.find_target!(sharp));

        // A few seconds in, the sharp player has left its corner.
        var start = fx.Character(2).Object.Position;
        fx.Runner.Run(150);
        Assert.NotEqual(start, fx.Character(2).Object.Position);
    }

    [Fact]
    public void In_the_window_a_pad_takes_a_player_by_its_bomb_button_pressed_between_game_frames_and_once()
    {
        // The window samples its devices once a drawn frame and shows them to the game only to look at: the press
        // itself falls in a drawn frame between two game frames.
        var runtime = new Runtime(GameBuild.CreateSetup(new MemorySettings(), 1, false));
        runtime.Start(GameBuild.FirstScene);
        var devices = new ManualDevices();
        runtime.DeviceView = devices;
        var runner = new HeadlessRunner(runtime);
        runner.Step();
        runtime.ActiveScene!.FindObjectsOfType<UIButton>().Single(b => b.Object.Name == "Versus").Click();
        runner.Step();
        var panel = runtime.ActiveScene!.FindObjectOfType<versus_setup_panel>()!;

        // A pad already held when taking starts takes nothing until pressed anew.
        devices.HoldPad(PadButton.South, pad: 1);
        panel.take_devices();
        runner.Run(3);
        Assert.True(panel.TakingDevices);
        devices.ReleaseAll();
        // A frame with everything released has to pass, so that the next press counts as a new
        // one.
        runner.Step();

        devices.HoldPad(PadButton.South, pad: 2);
        // Ending the device frame before the game steps leaves the button held, with the moment of
        // the press already over. The second of the two game frames then shows that holding it
        // takes no further player.
        devices.EndFrame();
        runner.Run(2);
        devices.HoldKey(KeyCodes.RightControl);
        devices.EndFrame();
        runner.Run(2);
        // The taking ends by itself once both players have a device.
        Assert.False(panel.TakingDevices);
        Assert.Equal(new SeatDevice?[] { SeatDevice.OfPad(2), SeatDevice.KeyboardRight }, runtime.ActiveScene!.FindObjectOfType<versus_setup_panel>()!.match.Devices.Take(2));
    }
}
