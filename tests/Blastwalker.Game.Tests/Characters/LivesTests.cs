/*
 * Checks what a blast costs a character and what follows from it: a lost life, a window of
 * invulnerability, or death with its effect on the door, the labels and the game-over panel. Each
 * test starts a level, places a blast on a character with Blast and steps once, since the hit
 * lands in that step. Times are then counted in frames from the hit, thirty to a second of
 * unpaused play, so the exact step counts matter.
 */
using Blastwalker.Engine;

namespace Blastwalker.Game.Tests.Characters;

/// <summary>Blast damage, invulnerability, death and the game-over that follows the human's.</summary>
public class LivesTests
{
    private static GameFixture Started(int level)
    {
        var fx = new GameFixture(level: level);
        fx.Step();
        return fx;
    }

    /// <summary>A blast object on the character; it reaches the character at the next physics step.</summary>
    private static SceneObject Blast(GameFixture fx, Player target) => fx.Spawn("Explosion", target.Object.Position);

    /// <summary>
    /// The panel is inactive until the game is over, so the search must include inactive objects.
    /// Single throws unless one object carries the tag.
    /// </summary>
    private static hide_on_start GameoverPanel(GameFixture fx) =>
        fx.Scene.FindObjectsOfType<hide_on_start>(includeInactive: true).Single(p => p.Tag == Tags.Gameover);

    /// <summary>
    /// The damage flash and the screen fader share one component type, so the flash is found as the
    /// one without the fader's tag.
    /// </summary>
    private static UIImage FlashImage(GameFixture fx) =>
        fx.Scene.FindObjectsOfType<fade_script>().Single(f => f.Tag != Tags.Fader).fadeOutUIImage!;

    [Fact]
    public void The_human_with_one_life_dies_at_the_first_blast_and_the_game_ends_a_second_later()
    {
        var fx = Started(level: 0);
        var human = fx.Human;
        var at = human.Object.Position;
        Blast(fx, human);
        fx.Step();

        Assert.True(human.dead);
        Assert.False(human.respawning);
        Assert.Equal(0, human.lifes);
        Assert.Equal("0", fx.Label(Tags.Life));
        var effect = Assert.Single(fx.Named("HitEffect"));
        Assert.Equal(at, effect.Position);
        Assert.False(FlashImage(fx).Enabled);

        // A dead human waits a second in the arena.
        fx.Step(29);
        Assert.True(human.IsAlive);
        Assert.False(GameoverPanel(fx).Object.ActiveSelf);
        // The thirtieth frame after the hit: the panel appears, time stops and the human is
        // removed together. One frame earlier none of this may have happened.
        fx.Step();
        Assert.True(GameoverPanel(fx).Object.ActiveSelf);
        Assert.Equal(0f, fx.Time.TimeScale);
        Assert.False(human.IsAlive);

        fx.Step(60);
        Assert.True(GameoverPanel(fx).Object.ActiveSelf);
        Assert.Equal(0f, fx.Time.TimeScale);
    }

    [Fact]
    public void Blasts_after_the_fatal_one_change_nothing_even_within_the_same_step()
    {
        var fx = Started(level: 0);
        var human = fx.Human;
        // Two blasts land in the step that kills and a third in the next one. Lives must stay at 0
        // rather than fall below it, with one hit effect in all.
        Blast(fx, human);
        Blast(fx, human);
        fx.Step();
        Blast(fx, human);
        fx.Step();

        Assert.Equal(0, human.lifes);
        Assert.Equal("0", fx.Label(Tags.Life));
        Assert.Single(fx.Named("HitEffect"));

        // One game-over: a second one due in the same frame would hide the panel again and resume the game.
        fx.Seconds(1.1);
        Assert.True(GameoverPanel(fx).Object.ActiveSelf);
        Assert.Equal(0f, fx.Time.TimeScale);
    }

    [Fact]
    public void An_opponent_leaves_in_the_frame_of_its_death_and_the_last_one_takes_the_door_with_it()
    {
        var fx = Started(level: 2);
        Assert.Equal("2", fx.Label(Tags.Enemies));
        var (first, second) = (fx.Opponents[0], fx.Opponents[1]);
        // Taken before both steps, so the match with the hit effect below also needs this opponent
        // to stay where it started for these first frames.
        var at = second.Object.Position;

        Blast(fx, first);
        fx.Step();
        Assert.True(first.dead);
        Assert.False(first.IsAlive);
        Assert.Equal("1", fx.Label(Tags.Enemies));
        Assert.NotNull(fx.Scene.FindObjectOfType<door_script>());

        Blast(fx, second);
        fx.Step();
        Assert.False(second.IsAlive);
        Assert.Equal("0", fx.Label(Tags.Enemies));
        Assert.Null(fx.Scene.FindObjectOfType<door_script>());
        Assert.Contains(fx.Named("HitEffect"), e => e.Position == at);
        Assert.Equal(2, fx.Named("HitEffect").Count);

        // Opponents never write the human's labels.
        Assert.Equal("1", fx.Label(Tags.Life));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void With_two_lives_a_hit_opens_three_seconds_of_invulnerability(bool human)
    {
        var fx = Started(level: 1);
        var target = human ? fx.Human : fx.Opponents.Single();
        target.lifes = 2;

        Blast(fx, target);
        fx.Step();
        Assert.Equal(1, target.lifes);
        Assert.True(target.respawning);
        Assert.Single(fx.Named("HitEffect"));

        // The damage flash is the human's alone.
        fx.Step(3);
        Assert.Equal(human, FlashImage(fx).Enabled && FlashImage(fx).Color.A > 0);

        // A blast at 2.9 s is ignored (and stays ignored while it burns on past the window) ...
        fx.Step(87 - 4);
        Blast(fx, target);
        fx.Step();
        Assert.Equal(1, target.lifes);
        // The effect of the first hit is gone by now, so an empty list shows that the ignored
        // blast made none.
        Assert.Empty(fx.Named("HitEffect"));
        fx.Step(5);
        Assert.False(target.respawning);
        Assert.Equal(1, target.lifes);

        // ... one at 3.1 s counts.
        Blast(fx, target);
        fx.Step();
        Assert.Equal(0, target.lifes);
        Assert.True(target.dead);
        Assert.Single(fx.Named("HitEffect"));
        // For the opponent the label still shows the human's own single life.
        Assert.Equal(human ? "0" : "1", fx.Label(Tags.Life));
    }

    [Fact]
    public void The_invulnerability_window_ends_exactly_three_seconds_after_the_hit()
    {
        var fx = Started(level: 0);
        var human = fx.Human;
        human.lifes = 2;
        Blast(fx, human);
        fx.Step();
        Assert.True(human.respawning);
        // After 89 frames the window is still open; the ninetieth, 90 / 30 = 3 s after the hit,
        // closes it.
        fx.Step(89);
        Assert.True(human.respawning);
        fx.Step();
        Assert.False(human.respawning);
    }

    [Fact]
    public void Two_blasts_in_one_step_cost_one_life()
    {
        var fx = Started(level: 0);
        var human = fx.Human;
        human.lifes = 3;
        // The first blast takes a life and opens the window, which must shut out the second one
        // within the same step: 3 lives become 2, not 1.
        Blast(fx, human);
        Blast(fx, human);
        fx.Step();
        Assert.Equal(2, human.lifes);
        Assert.Equal("2", fx.Label(Tags.Life));
        Assert.Single(fx.Named("HitEffect"));
    }

    [Fact]
    public void A_pause_stretches_the_invulnerability_window_in_real_time()
    {
        var fx = Started(level: 0);
        var human = fx.Human;
        human.lifes = 2;
        Blast(fx, human);
        fx.Step();

        // Thirty frames of play pass, then a pause that must not count, then 59 more: 89 in all.
        // The window closes with the next one, as it does without a pause.
        fx.Seconds(1);
        fx.Time.TimeScale = 0f;
        fx.Seconds(5);
        Assert.True(human.respawning);
        fx.Time.TimeScale = 1f;
        fx.Step(59);
        Assert.True(human.respawning);
        fx.Step();
        Assert.False(human.respawning);
    }

    [Fact]
    public void The_bomb_label_keeps_its_text_on_drops_and_explosions_and_follows_a_bomb_pickup()
    {
        var fx = Started(level: 0);
        var human = fx.Human;
        // Extra lives let the human survive its own bombs, which explode before the test ends.
        human.lifes = 9;
        var controller = human.GetComponent<Player_Controller>()!;
        Assert.Equal("2", fx.Label(Tags.Bomb));
        controller.DropBomb();
        controller.DropBomb();
        fx.Step();
        Assert.Equal(0, human.bombs);
        Assert.Equal("2", fx.Label(Tags.Bomb));

        var powerup = fx.Spawn("PowerUp", new(1, 0, 6)).GetComponent<powerup_script>()!;
        fx.Step();
        // Chosen after the powerup's first frame, so that nothing done in that frame can replace
        // the choice.
        powerup.powerup = POWERUPS.BOMB;
        fx.Teleport(human, 1, 6);
        fx.Step();
        Assert.Equal(1, human.bombs);
        Assert.Equal("1", fx.Label(Tags.Bomb));

        fx.Seconds(3);
        // One bomb from the pickup and the two that came back after exploding make three, while
        // the label keeps the 1 written at the pickup.
        Assert.Equal(3, human.bombs);
        Assert.Equal("1", fx.Label(Tags.Bomb));
    }
}
