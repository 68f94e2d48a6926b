/*
 * Checks how GlobalStateManager turns deaths into a single outcome. The Manager helper puts it
 * alone in a bare scene and collects what it hands to its decided callback. The tests report
 * deaths through PlayerDied and step the runtime at 30 frames a second, since the verdict waits
 * for time to pass.
 */
using Blastwalker.Engine;

namespace Blastwalker.Game.Tests.Versus;

public sealed class OutcomeTests
{
    /// <summary>A scene holding only the manager, fed deaths at given frames.</summary>
    private static (Runtime Runtime, GlobalStateManager Manager, List<string> Decided) Manager(int players)
    {
        var catalog = new SceneCatalog();
        catalog.Add("Bare", _ => { });
        var runtime = new Runtime(new GameSetup { Scenes = catalog, Resources = new Resources() });
        runtime.Start("Bare");
        var manager = runtime.ActiveScene!.CreateObject("Match").AddComponent<GlobalStateManager>();
        manager.players = players;
        var decided = new List<string>();
        // Each decision adds an entry, so deciding twice would show as a second line.
        manager.decided = decided.Add;
        return (runtime, manager, decided);
    }

    /// <summary>Deaths as "frame:player" pairs, 30 frames a second; the log after two seconds.</summary>
    [Theory]
    [InlineData(2, "0:1", "Player 2 is the winner!")]
    [InlineData(2, "0:2", "Player 1 is the winner!")]
    [InlineData(2, "0:1 8:2", "The game ended in a draw!")]
    [InlineData(2, "0:2 0:1", "The game ended in a draw!")]
    [InlineData(2, "0:1 12:2", "Player 2 is the winner!")]
    [InlineData(3, "0:1 30:2", "Player 3 is the winner!")]
    [InlineData(3, "0:3 30:1", "Player 2 is the winner!")]
    [InlineData(3, "0:1 30:2 35:3", "The game ended in a draw!")]
    [InlineData(3, "0:1 30:2 45:3", "Player 3 is the winner!")]
    [InlineData(4, "0:4 10:2 20:1", "Player 3 is the winner!")]
    [InlineData(4, "0:4 10:2 20:1 22:3", "The game ended in a draw!")]
    public void The_manager_names_the_last_one_standing_or_a_draw_within_the_window(int players, string deaths, string outcome)
    {
        // The window is 0.3 s, or 9 frames, from the death that leaves one player. So 0:1 8:2 is a
        // draw and 0:1 12:2 is not; with three players, 30:2 35:3 is a draw and 30:2 45:3 is not.
        var (runtime, manager, decided) = Manager(players);
        var schedule = deaths.Split(' ').Select(d => d.Split(':')).Select(p => (Frame: int.Parse(p[0]), Player: int.Parse(p[1]))).ToList();
        for (var frame = 0; frame < 60; frame++)
        {
            // Deaths due in a frame are reported before it runs, in the order listed, so 0:2 0:1
            // reaches the manager with no time between.
            foreach (var d in schedule.Where(d => d.Frame == frame))
            {
                manager.PlayerDied(d.Player);
            }

            runtime.Frame(1f / 30f);
        }

        // Decided once, whatever follows: the second death after the message (12:2) changes nothing.
        Assert.Equal([outcome], decided);
        Assert.Equal([outcome], runtime.Log.Lines);
        Assert.Equal(outcome, manager.Outcome);
    }

    [Fact]
    public void Two_players_decide_0_3_s_after_the_first_death_and_not_before()
    {
        var (runtime, manager, decided) = Manager(2);
        manager.PlayerDied(1);
        // Eight frames are 0.27 s, just short of the window.
        for (var frame = 0; frame < 8; frame++)
        {
            runtime.Frame(1f / 30f);
        }

        Assert.Empty(decided);
        // Ten frames are 0.33 s, clear of the limit however the sum of thirtieths rounds at the
        // ninth.
        runtime.Frame(1f / 30f);
        runtime.Frame(1f / 30f);
        Assert.Equal(["Player 2 is the winner!"], decided);
    }
}
