/*
 * Checks how the pause, game-over and quit panels show, hide and hold game time, using keys, mouse
 * clicks and direct toggles. The first frame after a load runs the start hooks, so most tests step
 * once before they act. Input helpers run one frame with the input down and one with it up. A
 * restart or a return to the menu takes further frames to fade, after which scene and panels have
 * to be looked up anew.
 */
using Blastwalker.Engine;

namespace Blastwalker.Game.Tests.Flow;

public class PanelTests
{
    /// <summary>
    /// Hidden panels are inactive, so the search includes them. It runs on the current scene, so
    /// after a reload it returns the new panel and not the old one.
    /// </summary>
    private static hide_on_start Panel(GameFixture fx, string name) =>
        fx.Scene.FindObjectsOfType<hide_on_start>(includeInactive: true).Single(p => p.Object.Name == name);

    private static void Press(GameFixture fx, Key key)
    {
        fx.Runtime.Input.SetKey(key, true);
        fx.Step();
        fx.Runtime.Input.SetKey(key, false);
        fx.Step();
    }

    /// <summary>
    /// Goes through the pointer, unlike a direct call to the button's Click, so a covered or
    /// misplaced button fails the test. The position is the button's centre on a 1280 by 720
    /// screen.
    /// </summary>
    private static void Click(GameFixture fx, UIButton button)
    {
        var at = button.RectOn(1280, 720).Center;
        fx.Runtime.Input.SetPointer(at, true);
        fx.Step();
        fx.Runtime.Input.SetPointer(at, false);
        fx.Step();
    }

    private static UIButton Button(hide_on_start panel, string name) => panel.Object.FindChild("Box/" + name)!.GetComponent<UIButton>()!;

    [Fact]
    public void Panels_hide_at_start_and_Escape_pauses_and_resumes()
    {
        var fx = new GameFixture(level: 1);
        fx.Step();
        var pause = Panel(fx, "Pause Panel");
        Assert.False(pause.Object.ActiveSelf);
        Assert.False(Panel(fx, "Gameover Panel").Object.ActiveSelf);

        Press(fx, Key.Escape);
        Assert.True(pause.IsActiveAndEnabled);
        Assert.Equal(0f, fx.Time.TimeScale);
        // With a time scale of 0, ten more frames must not move the clock.
        var frozen = fx.Time.Now;
        fx.Step(10);
        Assert.Equal(frozen, fx.Time.Now);

        Press(fx, Key.Escape);
        Assert.False(pause.Object.ActiveSelf);
        Assert.Equal(1f, fx.Time.TimeScale);
    }

    [Fact]
    public void The_resume_button_answers_the_mouse()
    {
        var fx = new GameFixture(level: 1);
        fx.Step();
        var pause = Panel(fx, "Pause Panel");
        Press(fx, Key.Escape);
        Click(fx, Button(pause, "Resume"));
        Assert.False(pause.Object.ActiveSelf);
        Assert.Equal(1f, fx.Time.TimeScale);
    }

    [Fact]
    public void With_two_panels_showing_the_game_stays_paused_until_both_are_hidden()
    {
        var fx = new GameFixture(level: 1);
        fx.Step();
        var pause = Panel(fx, "Pause Panel");
        var over = Panel(fx, "Gameover Panel");
        // The number of showing panels goes 1, 2, 1 and then 0; time must still stand at the third
        // toggle and run again after the last.
        pause.toggle();
        over.toggle();
        over.toggle();
        Assert.Equal(0f, fx.Time.TimeScale);
        pause.toggle();
        Assert.Equal(1f, fx.Time.TimeScale);
    }

    [Fact]
    public void A_panel_that_does_not_hide_pauses_from_its_first_frame()
    {
        var fx = new GameFixture(level: 1);
        fx.Step();
        var extra = fx.Scene.CreateObject("Notice").AddComponent<hide_on_start>();
        // Has to be set before the next frame, in which the new panel starts and would otherwise
        // hide itself.
        extra.hide = false;
        fx.Step();
        Assert.Equal(0f, fx.Time.TimeScale);
        extra.toggle();
        Assert.Equal(1f, fx.Time.TimeScale);
    }

    [Fact]
    public void Restart_from_the_pause_panel_resumes_time_fades_and_reloads_the_level()
    {
        var fx = new GameFixture(level: 2);
        fx.Step();
        var oldScene = fx.Scene;
        var pause = Panel(fx, "Pause Panel");
        Press(fx, Key.Escape);
        Click(fx, Button(pause, "Restart"));
        Assert.Equal(1f, fx.Time.TimeScale);
        // Time runs again at once, yet the panel stays up during the fade; the thirty frames that
        // follow cover the fade and the reload.
        Assert.True(pause.Object.ActiveSelf);
        fx.Step(30);
        Assert.NotSame(oldScene, fx.Scene);
        Assert.Equal(1f, fx.Time.TimeScale);
        Assert.Equal(2, fx.Settings.GetInt(Names.CurrentLevel));
        Assert.False(Panel(fx, "Pause Panel").Object.ActiveSelf);
    }

    [Theory]
    [InlineData("Pause Panel")]
    [InlineData("Gameover Panel")]
    public void Quit_from_play_asks_first_Cancel_goes_back_and_Quit_resumes_time_and_ends(string from)
    {
        var fx = new GameFixture(level: 2);
        fx.Step();
        var panel = Panel(fx, from);
        panel.toggle();
        var question = Panel(fx, "Quit Panel");
        Click(fx, Button(panel, "Quit"));
        fx.Step();
        Assert.False(fx.Runtime.QuitRequested);
        Assert.True(question.IsActiveAndEnabled);
        // The focus begins on Cancel, so a hasty confirm key does not end the game.
        Assert.Equal("Cancel", fx.Runtime.FocusedPanel?.Focused?.Label);

        // Escape closes the question alone: the panel beneath still shows, so time stays at 0.
        Press(fx, Key.Escape);
        Assert.False(question.Object.ActiveSelf);
        Assert.True(panel.IsActiveAndEnabled);
        Assert.Equal(0f, fx.Time.TimeScale);

        Click(fx, Button(panel, "Quit"));
        Click(fx, Button(question, "Quit"));
        Assert.True(fx.Runtime.QuitRequested);
        Assert.Equal(1f, fx.Time.TimeScale);
    }

    [Theory]
    [InlineData("Pause Panel")]
    [InlineData("Gameover Panel")]
    public void Menu_fades_to_the_start_menu_with_play_standing_still_and_keeps_the_stored_level(string from)
    {
        var fx = new GameFixture(level: 4);
        fx.Step();
        var human = fx.Human.Object.Position;
        Panel(fx, from).toggle();
        Click(fx, Button(Panel(fx, from), "Menu"));
        // The click has started the fade but not the load, so the play scene is still active and
        // the character can be checked for movement.
        Assert.Equal(GameBuild.PlayScene(false), fx.Scene.Name);
        // Inactive panels are not found, so the list must be empty; if one shows, the failure
        // gives its name.
        Assert.All(fx.Scene.FindObjectsOfType<hide_on_start>(), p => Assert.Fail($"{p.Object.Name} still shows"));

        // Esc on the way does not pause again.
        Press(fx, Key.Escape);
        Assert.False(Panel(fx, "Pause Panel").Object.ActiveSelf);
        Assert.Equal(human, fx.Human.Object.Position);

        fx.Seconds(1.2);
        Assert.Equal(GameBuild.MenuScene, fx.Scene.Name);
        Assert.Equal(1f, fx.Time.TimeScale);
        Assert.Equal(4, fx.Settings.GetInt(Names.CurrentLevel));
    }

    [Fact]
    public void No_panel_shows_in_the_frame_drawn_after_a_load_before_any_start_hook_has_run()
    {
        var fx = new GameFixture(level: 1);
        // No frame is stepped before this check, so the panels must already be hidden by the load
        // itself.
        Assert.All(fx.Scene.FindObjectsOfType<hide_on_start>(), p => Assert.Fail($"{p.Object.Name} shows after the first load"));

        // A restart loads the scene at the end of a frame; the host draws it before the next one.
        fx.Step();
        Panel(fx, "Pause Panel").toggle();
        Click(fx, Button(Panel(fx, "Pause Panel"), "Restart"));
        // Stops right after the frame that makes the second load, before the new scene has run a
        // frame. The limit of 200 keeps a restart that does not load from looping on, and the
        // count checked below then fails.
        for (var i = 0; i < 200 && fx.Runtime.SceneLoads < 2; i++)
        {
            fx.Step();
        }

        Assert.Equal(2, fx.Runtime.SceneLoads);
        Assert.All(fx.Scene.FindObjectsOfType<hide_on_start>(), p => Assert.Fail($"{p.Object.Name} shows after a restart"));
        // Shows that the snapshot does list the shown state, so the missing true below means
        // something.
        Assert.Contains("\"shown\": false", StateSnapshot.ToJson(fx.Runtime), StringComparison.Ordinal);
        Assert.DoesNotContain("\"shown\": true", StateSnapshot.ToJson(fx.Runtime), StringComparison.Ordinal);
    }

    [Fact]
    public void Escape_does_not_pause_over_the_game_over_panel()
    {
        var fx = new GameFixture(level: 1);
        fx.Step();
        // Toggled directly instead of played to, as the way to a lost game does not matter here.
        Panel(fx, "Gameover Panel").toggle();
        Press(fx, Key.Escape);
        Assert.False(Panel(fx, "Pause Panel").Object.ActiveSelf);
    }

    [Fact]
    public void The_touch_pause_button_pauses_but_not_over_the_game_over_panel()
    {
        // The touch option is set so that the scene has the on-screen pause button.
        var fx = new GameFixture(level: 1, touch: true);
        fx.Step();
        var button = fx.Scene.FindObjectsOfType<UIButton>().Single(b => b.Object.Name == "Pause Button");
        Click(fx, button);
        Assert.True(Panel(fx, "Pause Panel").IsActiveAndEnabled);
        Click(fx, Button(Panel(fx, "Pause Panel"), "Resume"));
        Assert.Equal(1f, fx.Time.TimeScale);

        Panel(fx, "Gameover Panel").toggle();
        // The same button is pressed as before, since resuming does not reload the scene; this
        // time the game-over panel must keep it from pausing.
        Click(fx, button);
        Assert.False(Panel(fx, "Pause Panel").Object.ActiveSelf);
    }
}
