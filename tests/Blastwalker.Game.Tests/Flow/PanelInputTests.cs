/*
 * Plays scripted keys into a game fixture and checks that the panels take them while the character
 * behind stays untouched. Each script line holds a frame number, counted from 0, and a key, so the
 * number of frames stepped before a check decides which keys have already arrived. Changing a
 * script therefore means recounting the steps that follow it.
 */
using Blastwalker.Engine;

namespace Blastwalker.Game.Tests.Flow;

/// <summary>The pause and game-over panels under the keyboard: the focus moves, and no key reaches the character behind.</summary>
public class PanelInputTests
{
    private static hide_on_start Panel(GameFixture fx, string name) =>
        fx.Scene.FindObjectsOfType<hide_on_start>(includeInactive: true).Single(p => p.Object.Name == name);

    /// <summary>
    /// Gives the label of the focused button, or null when no panel has the focus.
    /// </summary>
    private static string? Focus(GameFixture fx) => fx.Runtime.FocusedPanel?.Focused?.Label;

    [Theory]
    [InlineData("Space")]
    [InlineData("Return")]
    [InlineData("Enter")]
    [InlineData("Submit")]
    public void A_bomb_key_pressing_Resume_and_arrows_moving_the_focus_never_reach_the_character(string bombKey)
    {
        var fx = new GameFixture(level: 1);
        // The focus starts on Resume; Up on frame 8 and Down on frame 10 cancel out, so the bomb
        // key on frame 12 presses Resume.
        fx.Runner.Script = InputScript.Parse($"2 Escape\n4 Left\n6 Right\n8 Up\n10 Down\n12 {bombKey}", GameActions.Script);
        fx.Step(3);
        var human = fx.Human;
        // Taken after Escape on frame 2 and before the first arrow on frame 4, so a turn or a
        // dropped bomb would show as a difference.
        var (bombs, facing) = (human.bombs, human.Object.Yaw);
        Assert.True(Panel(fx, "Pause Panel").IsActiveAndEnabled);

        fx.Step(10);
        Assert.False(Panel(fx, "Pause Panel").Object.ActiveSelf);
        Assert.Equal(1f, fx.Time.TimeScale);
        fx.Step(5);
        Assert.Equal(bombs, human.bombs);
        Assert.Empty(fx.Bombs);
        Assert.Equal(facing, human.Object.Yaw);

        // The same key in play drops a bomb.
        fx.Runner.Script = InputScript.Parse($"{fx.Runner.Frame} {bombKey}", GameActions.Script);
        fx.Step(2);
        Assert.Single(fx.Bombs);
    }

    [Fact]
    public void Arrows_walk_the_pause_panel_and_Return_restarts_from_there()
    {
        var fx = new GameFixture(level: 2);
        fx.Runner.Script = InputScript.Parse("1 Escape\n3 Down\n5 Down\n7 Up\n9 Return", GameActions.Script);
        // Frames 0 to 2 open the panel; the single step after it runs frame 3 with the first Down.
        fx.Step(3);
        Assert.Equal("Resume", Focus(fx));
        fx.Step(1);
        Assert.Equal("Restart level", Focus(fx));
        fx.Step(2);
        Assert.Equal("Options", Focus(fx));
        fx.Step(2);
        Assert.Equal("Restart level", Focus(fx));
        // Kept before frame 9 brings Return, since the fade and reload later replace the scene.
        var oldScene = fx.Scene;
        fx.Step(2);
        Assert.Equal(1f, fx.Time.TimeScale);
        fx.Step(30);
        Assert.NotSame(oldScene, fx.Scene);
        Assert.Null(fx.Runtime.FocusedPanel);
    }

    [Fact]
    public void Escape_on_the_pause_panel_resumes_and_the_game_over_panel_keeps_its_focus_on_Escape()
    {
        var fx = new GameFixture(level: 1);
        fx.Runner.Script = InputScript.Parse("1 Escape\n3 Escape\n5 Cancel", GameActions.Script);
        fx.Step(3);
        Assert.True(Panel(fx, "Pause Panel").IsActiveAndEnabled);
        fx.Step(2);
        Assert.False(Panel(fx, "Pause Panel").Object.ActiveSelf);
        Assert.Equal(1f, fx.Time.TimeScale);

        // Five frames have run, so the scripted Cancel on frame 5 falls on the first frame with
        // this panel showing.
        Panel(fx, "Gameover Panel").toggle();
        fx.Step(3);
        Assert.True(Panel(fx, "Gameover Panel").IsActiveAndEnabled);
        Assert.Equal("Try again", Focus(fx));
        Assert.False(Panel(fx, "Pause Panel").Object.ActiveSelf);
    }

    [Fact]
    public void A_pause_while_the_screen_still_clears_shows_its_panel_above_the_cover()
    {
        var fx = new GameFixture(level: 1);
        fx.Runner.Script = InputScript.Parse("2 Escape", GameActions.Script);
        fx.Step(5);
        var cover = SceneChange.TransitionFader(fx.Scene)!.fadeOutUIImage!;
        Assert.True(cover.IsShown);
        // The cover is still more than half opaque, so a panel with a lower sort order would be
        // hard to see beneath it.
        Assert.True(cover.Color.A > 0.5f);
        var panel = Panel(fx, "Pause Panel");
        Assert.True(panel.IsActiveAndEnabled);
        Assert.True(panel.Object.GetComponentInParent<Canvas>()!.SortOrder > cover.Canvas!.SortOrder);
    }
}
