/*
 * Checks the pause menu and the options panel inside a running versus round. Each test scripts an
 * Escape at a set frame, runs past it, then clicks buttons by their label. Restarting and quitting
 * take effect in later frames, so those tests run on until the scene has changed.
 */
using Blastwalker.Engine;

namespace Blastwalker.Game.Tests.Versus;

public sealed class PauseAndOptionsTests
{
    /// <summary>
    /// Single throws when no shown button, or more than one, has the label, so finding it is itself
    /// the check.
    /// </summary>
    private static UIButton Button(VersusFixture fx, string label) =>
        fx.Scene.FindObjectsOfType<UIButton>().Single(b => b.Label == label && b.IsShown);

    [Fact]
    public void Esc_pauses_the_round_and_the_clock_and_Restart_round_plays_the_same_round_again_with_the_scores_kept()
    {
        var fx = new VersusFixture(script: "30 Escape\n");
        fx.Runner.Run(40);
        Assert.Equal(0f, fx.Runtime.Time.TimeScale);
        Assert.Equal(["Resume", "Restart round", "Options", "Quit to menu"], new[] { "Resume", "Restart round", "Options", "Quit to menu" }.Where(l => Button(fx, l) is not null));
        // Frames still run at time scale 0, but the round's clock must not move.
        var elapsed = fx.Round.Elapsed;
        fx.Runner.Run(30);
        Assert.Equal(elapsed, fx.Round.Elapsed);

        // Gives player 1 a win, so there is a score for the restart to keep; the round number must
        // stay 1.
        fx.Match.RoundEnded("Player 1 is the winner!", 1);
        Button(fx, "Restart round").Click();
        var loads = fx.Runtime.SceneLoads;
        Assert.True(fx.Runner.RunUntil(() => fx.Runtime.SceneLoads > loads, 60));
        fx.Runner.Step();
        Assert.Equal((1, 1), (fx.Match.Round, fx.Match.WinsOf(1)));
        Assert.Equal(1f, fx.Runtime.Time.TimeScale);
        Assert.Equal(2, fx.Alive.Count);
    }

    [Fact]
    public void Quit_to_menu_leaves_the_match_and_gives_every_device_back_to_the_story()
    {
        var fx = new VersusFixture(script: "5 Escape\n");
        fx.Runtime.Devices = new ManualDevices();
        fx.Runner.Run(2);
        // Gives a seat a device first, so that quitting has something to hand back.
        fx.Runtime.SetDevice(1, SeatDevice.KeyboardLeft);
        fx.Runner.Run(8);
        // Kept now because fx.Match looks for the round in the active scene, and the menu has
        // none.
        var match = fx.Match;
        Button(fx, "Quit to menu").Click();
        Assert.True(fx.Runner.RunUntil(() => fx.Scene.Name == GameBuild.MenuScene, 60));
        Assert.False(fx.Runtime.AnySeatDevice);
        Assert.Equal(0, match.Round);
    }

    [Fact]
    public void The_options_panel_shows_and_rebinds_each_player_slot_on_its_own()
    {
        var fx = new VersusFixture(script: "5 Escape\n");
        var devices = new ManualDevices();
        fx.Runtime.Devices = devices;
        fx.Runner.Run(8);
        Button(fx, "Options").Click();
        fx.Runner.Step();
        var panel = fx.Scene.FindObjectOfType<options_panel>()!;
        Button(fx, "Player 1").Click();
        Assert.Equal(2, panel.seat);
        Assert.NotNull(Button(fx, "Player 2"));

        // Player 2's first Up slot takes I; player 1's keeps the arrow.
        panel.listen("Up", 0);
        // The panel gets a frame of listening before the key goes down.
        fx.Runner.Step();
        devices.HoldKey('I');
        fx.Runner.Step();
        devices.EndFrame();
        Assert.Equal(InputBinding.OfKey('I'), fx.Runtime.SeatActions(2).BindingsOf("Up")[0]);
        // The saved name carries the seat, the action and the slot, which keeps the players'
        // bindings apart.
        Assert.Equal('I', fx.Settings.GetInt("bind_P2.Up_0"));
        Assert.NotEqual(InputBinding.OfKey('I'), fx.Runtime.SeatActions(1).BindingsOf("Up")[0]);
    }
}
