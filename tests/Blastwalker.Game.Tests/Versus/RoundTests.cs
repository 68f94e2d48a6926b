/*
 * Plays versus rounds and whole matches through VersusFixture, from the starting corners to the
 * winner, the score panel and the rematch. BesideEachOther places player 2 next to player 1 and
 * clears its way out, and a script of frame-numbered inputs then drops the bomb. PlayOut steps
 * until the round has an outcome, which the tests compare with the log, the screen texts and the
 * match's wins.
 */
namespace Blastwalker.Game.Tests.Versus;

public sealed class RoundTests
{
    // Player 1 stands in its corner (1, 13); player 2 is put beside it at (2, 13), with the way out over (3, 13) to
    // (3, 12) cleared. Its bomb's row holds player 1; the cell it walks to is out of the bomb's row and column.
    private const string BombAndLeave = "1 P2.Submit\n2-8 P2.Right\n9-20 P2.Down\n";

    /// <summary>
    /// The scripts begin at frame 1, so the one step here comes before their input and player 2 is
    /// in place when it drops its bomb.
    /// </summary>
    private static VersusFixture BesideEachOther(string script, int rounds = 3)
    {
        var fx = new VersusFixture(rounds: rounds, script: script);
        fx.Runner.Step();
        fx.Teleport(2, 2, 13);
        fx.ClearCells((3, 13), (3, 12));
        return fx;
    }

    [Fact]
    public void Player_2_bombs_a_player_1_who_stands_still_and_wins_in_the_log_and_on_the_screen()
    {
        var fx = BesideEachOther(BombAndLeave);
        Assert.Equal("Player 2 is the winner!", fx.PlayOut());
        // Being out of the bomb's row and column is what keeps player 2 alive here.
        Assert.Equal([2], fx.Alive);
        Assert.Contains("Player 2 is the winner!", fx.Runtime.Log.Lines);
        Assert.Contains("Player 2 is the winner!", fx.Texts);
        Assert.Equal(1, fx.Match.WinsOf(2));
    }

    [Fact]
    public void Both_caught_in_one_blast_is_a_draw_and_counts_for_no_one()
    {
        // Player 2 drops its bomb and stays: both stand in its blast.
        var fx = BesideEachOther("1 P2.Submit\n");
        Assert.Equal("The game ended in a draw!", fx.PlayOut());
        Assert.Contains("The game ended in a draw!", fx.Texts);
        // Wins are not negative, so a sum of 0 means neither player was given one.
        Assert.Equal(0, fx.Match.WinsOf(1) + fx.Match.WinsOf(2));
    }

    [Fact]
    public void A_round_past_three_minutes_is_a_draw()
    {
        var fx = new VersusFixture();
        // With no script nobody acts, so only the clock can end the round. One second before the
        // limit it must still be open and show 0:01.
        fx.Runner.RunSeconds(versus_round.RoundSeconds - 1);
        Assert.Null(fx.Round.Outcome);
        Assert.Contains("0:01", fx.Texts);
        // A tenth more than the second left, so the limit is surely passed.
        fx.Runner.RunSeconds(1.1);
        Assert.Equal("The game ended in a draw!", fx.Round.Outcome);
        Assert.Equal(["ROUND 1", "The game ended in a draw!"], fx.Runtime.Log.Lines);
    }

    [Fact]
    public void The_round_begins_with_its_banner_every_player_in_its_corner_with_the_default_stats()
    {
        var fx = new VersusFixture(players: 4, who: "human,classic,classic,human", size: 21);
        fx.Runner.Step();
        Assert.Contains("ROUND 1", fx.Texts);
        Assert.Contains(versus_round.HowToPlay, fx.Texts);
        // The outer cells are walls, so on a board of size 21 the corners lie at 1 and 19; on the
        // default 15 they lie at 1 and 13.
        foreach (var (player, cell) in new[] { (1, (1, 19)), (2, (19, 1)), (3, (19, 19)), (4, (1, 1)) })
        {
            var p = fx.Character(player);
            Assert.Equal(cell, Cells.CellOf(p.Object.Position));
            Assert.Equal((1, 2, 2, 5f), (p.lifes, p.bombs, p.explosion_power, p.moveSpeed));
            Assert.Equal(player is 1 or 4, p.IsHuman);
        }

        // Four distinct colours.
        Assert.Equal(4, fx.Scene.FindObjectsOfType<character_paint>().Select(c => c.Body).Distinct().Count());
    }

    [Fact]
    public void A_match_of_three_rounds_to_win_ends_when_a_player_has_three_and_Rematch_starts_again_at_0_0()
    {
        var fx = BesideEachOther(BombAndLeave);
        for (var round = 1; round <= 3; round++)
        {
            // The wins all go to player 2, so the round number runs one ahead of its score.
            Assert.Equal(round, fx.Match.Round);
            // What to do, on the first round alone.
            Assert.Equal(round == 1, fx.Texts.Contains(versus_round.HowToPlay));
            Assert.Equal("Player 2 is the winner!", fx.PlayOut());
            if (round < 3)
            {
                // The score panel shows, then the next round loads by itself.
                Assert.True(fx.Runner.RunUntil(() => fx.Texts.Contains("Player 2   " + round + (round == 1 ? " win" : " wins") + " of 3"), 120));
                Assert.False(fx.Match.IsOver);
                // Counted once the score panel is up, so the load waited for is the one that
                // brings the next round.
                var loads = fx.Runtime.SceneLoads;
                Assert.True(fx.Runner.RunUntil(() => fx.Runtime.SceneLoads > loads, 200));
                fx.Runner.Step();
                // The new round has its players in their corners and its blocks back, so the
                // layout has to be made again.
                fx.Teleport(2, 2, 13);
                fx.ClearCells((3, 13), (3, 12));
                // The runner's frame count goes on across rounds, so the script is moved up to it:
                // at frame 500, "2-8 P2.Right" becomes "502-508 P2.Right". Empty entries are
                // removed because the text ends in a line break and Shift cannot parse an empty
                // line.
                fx.Runner.Script = Engine.InputScript.Parse(string.Join("\n", BombAndLeave.Split('\n', StringSplitOptions.RemoveEmptyEntries)
                    .Select(l => Shift(l, fx.Runner.Frame))), GameActions.Script);
            }
        }

        Assert.True(fx.Runner.RunUntil(() => fx.Texts.Contains("Player 2 wins the match!"), 120));
        Assert.Equal(2, fx.Match.Winner);
        Assert.Equal((0, 3), (fx.Match.WinsOf(1), fx.Match.WinsOf(2)));
        // The Rematch button is looked for as the focused one a frame after the result appears.
        fx.Runner.Step();
        Assert.Equal("Rematch", fx.Runtime.FocusedPanel?.Focused?.Label);

        fx.Runtime.FocusedPanel!.Focused!.Click();
        var before = fx.Runtime.SceneLoads;
        Assert.True(fx.Runner.RunUntil(() => fx.Runtime.SceneLoads > before, 60));
        // The match is read afresh from the new scene: round 1, no wins and no winner.
        Assert.Equal((1, 0, 0), (fx.Match.Round, fx.Match.WinsOf(1), fx.Match.WinsOf(2)));
        Assert.Null(fx.Match.Winner);
    }

    [Fact]
    public void Menu_on_the_result_panel_goes_back_to_the_start_menu()
    {
        // With one round to win, the first win already ends the match.
        var fx = BesideEachOther(BombAndLeave, rounds: 1);
        fx.PlayOut();
        Assert.True(fx.Runner.RunUntil(() => fx.Texts.Contains("Player 2 wins the match!"), 120));
        fx.Scene.FindObjectsOfType<Engine.UIButton>().Single(b => b.Label == "Menu").Click();
        Assert.True(fx.Runner.RunUntil(() => fx.Scene.Name == GameBuild.MenuScene, 60));
        Assert.Null(fx.Runtime.DeviceOf(1));
    }

    /// <summary>A script line with its frames moved on by <paramref name="by"/>.</summary>
    private static string Shift(string line, long by)
    {
        // Splits at the first space only, so the action stays whole. A single frame such as "1"
        // gives one number to move and "2-8" gives two.
        var parts = line.Split(' ', 2);
        var range = parts[0].Split('-').Select(f => (long.Parse(f) + by).ToString(System.Globalization.CultureInfo.InvariantCulture));
        return string.Join("-", range) + " " + parts[1];
    }
}
