/*
 * Checks the rules that carry a level from its start to its restart: the labels, the opponent
 * count, the door, the arena's size and the reload. Tests step once before they read the scene.
 * Kills come from an Explosion put on the victim, or from Destroy followed by update_labels where
 * the moment of the count matters. The door goes when a recount finds no opponent left, while a
 * level that starts with none keeps it.
 */
using Blastwalker.Engine;

namespace Blastwalker.Game.Tests.Flow;

public class LevelControllerTests
{
    /// <summary>
    /// False both when no door is found and when one is found that is no longer in play.
    /// </summary>
    private static bool DoorStands(GameFixture fx) => fx.Scene.FindObjectOfType<door_script>() is { Object.InPlay: true };

    /// <summary>
    /// Just places the blast; the death comes with the step the caller takes next.
    /// </summary>
    private static void Blast(GameFixture fx, Player target) => fx.Spawn("Explosion", target.Object.Position);

    [Fact]
    public void Level_3_counts_three_opponents_and_opens_the_door_at_the_third_death()
    {
        var fx = new GameFixture(level: 3);
        fx.Step();
        Assert.Equal("3", fx.Label(Tags.Enemies));
        Assert.Equal("3", fx.Label(Tags.Level));
        Assert.Equal(30, fx.Time.TargetFrameRate);

        var seen = new List<string>();
        foreach (var opponent in fx.Opponents)
        {
            // Checked before each kill, so the door is known to stand while one opponent is left.
            Assert.True(DoorStands(fx));
            Blast(fx, opponent);
            fx.Step();
            seen.Add(fx.Label(Tags.Enemies));
        }

        Assert.Equal(new[] { "2", "1", "0" }, seen);
        Assert.False(DoorStands(fx));
        Assert.Single(fx.Characters);
    }

    [Fact]
    public void An_arena_without_opponents_shows_its_level_number_and_keeps_its_door()
    {
        // The level number and the opponent count differ here, 4 and 0, so a mix-up of the two
        // labels would show.
        var fx = GameFixture.FromArena("WWWWW\nW1..DG\nWWWWW\n", level: 4);
        fx.Step();
        Assert.Equal("4", fx.Label(Tags.Level));
        Assert.Equal("0", fx.Label(Tags.Enemies));
        Assert.True(DoorStands(fx));
    }

    [Fact]
    public void Two_opponents_dying_in_one_frame_are_counted_one_after_the_other()
    {
        var fx = new GameFixture(level: 2);
        fx.Step();
        var (first, second) = (fx.Opponents[0], fx.Opponents[1]);

        // Removal waits for the end of the frame; the count must leave out what is already on its way out.
        fx.Scene.Destroy(first.Object);
        fx.Controller.update_labels();
        Assert.Equal("1", fx.Label(Tags.Enemies));
        Assert.True(DoorStands(fx));

        fx.Scene.Destroy(second.Object);
        fx.Controller.update_labels();
        Assert.Equal("0", fx.Label(Tags.Enemies));
        Assert.False(DoorStands(fx));
    }

    [Fact]
    public void Blasts_killing_both_opponents_in_one_step_open_the_door()
    {
        var fx = new GameFixture(level: 2);
        fx.Step();
        foreach (var opponent in fx.Opponents)
        {
            Blast(fx, opponent);
        }

        // One step for both blasts puts both deaths in the same frame by way of play, without the
        // direct calls of the test above.
        fx.Step();
        Assert.Equal("0", fx.Label(Tags.Enemies));
        Assert.False(DoorStands(fx));
        Assert.Single(fx.Characters);
    }

    [Fact]
    public void Level_0_leaves_the_labels_and_the_door_as_the_scene_made_them()
    {
        var fx = new GameFixture(level: 0);
        fx.Seconds(1);
        Assert.Equal("0", fx.Label(Tags.Enemies));
        Assert.Equal("0", fx.Label(Tags.Level));
        Assert.True(DoorStands(fx));
        Assert.Single(fx.Characters);
    }

    [Fact]
    public void A_count_that_finds_nobody_shows_zero_and_removes_the_door()
    {
        var fx = new GameFixture(level: 1);
        fx.Step();
        // The human goes too. Counting all characters and taking one off would give -1 here
        // instead of 0.
        foreach (var p in fx.Characters)
        {
            fx.Scene.Destroy(p.Object);
        }

        fx.Controller.update_labels();
        Assert.Equal("0", fx.Label(Tags.Enemies));
        Assert.False(DoorStands(fx));
    }

    [Fact]
    public void Without_a_stored_level_the_first_game_is_level_1_and_the_setting_holds_1()
    {
        var fx = new GameFixture(level: null);
        fx.Step();
        Assert.Equal(1, fx.Settings.GetInt(Names.CurrentLevel));
        Assert.Equal(2, fx.Characters.Count);
        Assert.Equal("1", fx.Label(Tags.Enemies));
    }

    /// <summary>
    /// From 8 to 50 the cases follow 2 * level - 1: 8 gives 15 and 50 gives 99. Higher levels stay
    /// at 99.
    /// </summary>
    [Theory]
    [InlineData(8, 15)]
    [InlineData(9, 17)]
    [InlineData(10, 19)]
    [InlineData(20, 39)]
    [InlineData(50, 99)]
    [InlineData(51, 99)]
    [InlineData(int.MaxValue, 99)]
    public void The_arena_grows_with_the_level_and_stops_at_99(int level, int size)
    {
        Assert.Equal(size, LevelRules.ArenaSize(level));
        // Widened to long because int.MaxValue + 1 would overflow; Min then brings it back into
        // the int range.
        Assert.Equal(Math.Min((long)level + 1, int.MaxValue), LevelRules.SpawnRequest(level));
    }

    [Fact]
    public void A_stored_level_at_the_32_bit_limit_builds_the_largest_arena()
    {
        var fx = new GameFixture(level: int.MaxValue);
        fx.Step();
        Assert.Equal(99, fx.Map.width);
        // The request runs to int.MaxValue characters, yet the arena gets the human and six
        // opponents.
        Assert.Equal(7, fx.Characters.Count);
    }

    [Fact]
    public void Restart_fades_out_and_rebuilds_the_same_level()
    {
        var fx = new GameFixture(level: 4);
        fx.Step();
        var before = ArenaText.Render(fx.Map, fx.Scene.Objects.First(o => o.Name == "Arena"));
        var oldScene = fx.Scene;
        fx.Controller.Restart();
        // The fade takes about 24 frames, so the old scene is still there after 20 and replaced
        // after 30.
        fx.Step(20);
        Assert.Same(oldScene, fx.Scene);
        fx.Step(10);
        Assert.NotSame(oldScene, fx.Scene);
        fx.Step();
        Assert.Equal(4, fx.Settings.GetInt(Names.CurrentLevel));
        // The same text before and after means that a level number builds the same arena again.
        Assert.Equal(before, ArenaText.Render(fx.Map, fx.Scene.Objects.First(o => o.Name == "Arena")));
        // One load for the start and one for the restart.
        Assert.Equal(2, fx.Runtime.SceneLoads);
    }

    [Fact]
    public void A_restart_waits_while_time_stands_still()
    {
        var fx = new GameFixture(level: 2);
        fx.Step();
        var oldScene = fx.Scene;
        fx.Time.TimeScale = 0;
        fx.Controller.Restart();
        // 120 frames are about five times the length of the fade, so a fade running on real frames
        // would have ended.
        fx.Step(120);
        Assert.Same(oldScene, fx.Scene);
        fx.Time.TimeScale = 1;
        fx.Step(30);
        Assert.NotSame(oldScene, fx.Scene);
    }
}
