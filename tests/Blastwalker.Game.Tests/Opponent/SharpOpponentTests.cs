using System.Numerics;

namespace Blastwalker.Game.Tests.Opponent;

/// <summary>
/// The sharp opponent on small arenas drawn as text (made by the real spawn points with the setting
/// <c>opponents</c> at sharp): its bomb drops, its way out of danger, its hunting and trapping.
/// </summary>
public class SharpOpponentTests
{
    /// <summary>The arena's game after its first frame, with its one sharp opponent.</summary>
    private static (GameFixture Fx, Sharp_Controller Sharp) Start(string arena)
    {
        var fx = GameFixture.FromArena(arena, opponents: OpponentKind.Sharp);
        fx.Step();
        return (fx, fx.Scene.FindObjectOfType<Sharp_Controller>()!);
    }

    /// <summary>Takes the opponent off the board's clock: held still on a cell until <see cref="Sharp_Controller.Enabled"/> again.</summary>
    private static void Hold(GameFixture fx, Sharp_Controller sharp, int x, int z)
    {
        sharp.Enabled = false;
        fx.Teleport(sharp.player!, x, z);
    }

    private static (int X, int Z) CellOf(Sharp_Controller sharp) => Cells.CellOf(sharp.Object.Position);

    private static bool Dropped(GameFixture fx, Sharp_Controller sharp) => fx.Bombs.Any(b => b.player == sharp.player);

    /// <summary>Runs frames; fails if the opponent ever stands on a cell that burns, or dies.</summary>
    private static void Survive(GameFixture fx, Sharp_Controller sharp, int frames)
    {
        for (var i = 0; i < frames; i++)
        {
            fx.Step();
            Assert.True(sharp.IsAlive && !sharp.player!.dead, $"the opponent died at frame {fx.Time.FrameCount}");
        }
    }

    // The human stands next to the opponent in a corridor; the corridor's only way out is the pocket above (3, 1).
    private const string Pocket = """
        WWWWWWW
        WWW.WWW
        WWW.WWW
        W1a..WW
        WWWWWWW
        """;

    [Fact]
    public void It_refuses_a_bomb_whose_only_way_out_burns_first_and_drops_it_once_the_way_is_clear()
    {
        var (fx, sharp) = Start(Pocket);
        Hold(fx, sharp, 2, 1);

        // Someone else's bomb in the pocket: its blast covers the way out until just before the own bomb would go off.
        var other = fx.PlaceBomb(3, 3, size: 2);
        fx.Step(15);
        sharp.Enabled = true;
        while (!other.HasExploded)
        {
            fx.Step();
            Assert.False(Dropped(fx, sharp), $"dropped a bomb with no way out at frame {fx.Time.FrameCount}");
        }

        Assert.True(fx.Runner.RunUntil(() => Dropped(fx, sharp), 90), "never dropped a bomb once the pocket was clear");
        var human = fx.Human;
        Survive(fx, sharp, 120);
        Assert.True(human.dead, "the human beside it was not hit");
    }

    [Fact]
    public void It_survives_a_chain_it_did_not_set()
    {
        // Bomb A goes off first and sets off bomb B long before B's own fuse; B's blast covers the opponent's cell.
        var (fx, sharp) = Start("""
            WWWWWWWWW
            W1W.....W
            WWW.W.W.W
            W...a...W
            WWWWWWWWW
            """);
        Hold(fx, sharp, 5, 1);
        var a = fx.PlaceBomb(1, 1, size: 3);
        fx.Step(60);
        var b = fx.PlaceBomb(4, 1, size: 2);
        fx.Step(8);
        sharp.Enabled = true;
        Survive(fx, sharp, 45);
        Assert.True(a.HasExploded || !a.IsAlive);
        Assert.True(b.HasExploded || !b.IsAlive, "B did not go off with A");
        Survive(fx, sharp, 30);
    }

    [Fact]
    public void It_steps_out_of_a_line_that_will_burn_before_it_could_cross_it()
    {
        // The bomb's blast runs the whole corridor; the only cells out of it are the pocket above the opponent.
        var (fx, sharp) = Start("""
            WWWWWWWWW
            W1W.WWWWW
            WWW.WWWWW
            W..a....W
            WWWWWWWWW
            """);
        Hold(fx, sharp, 3, 1);
        var bomb = fx.PlaceBomb(1, 1, size: 6);
        fx.Step(72);
        Assert.False(bomb.HasExploded);
        sharp.Enabled = true;
        Survive(fx, sharp, 40);
        Assert.True(bomb.HasExploded);
        Assert.Equal(3, CellOf(sharp).X);
        Assert.True(CellOf(sharp).Z >= 2, $"at {CellOf(sharp)}, not in the pocket");
    }

    [Fact]
    public void It_reaches_the_human_around_a_pillar_and_bombs_it()
    {
        // Straight ahead of the opponent the wall under the human's pocket: the way is round the side.
        var (fx, sharp) = Start("""
            WWWWWWW
            W.....W
            W.W1W.W
            W.WWW.W
            W.....W
            W..a..W
            WWWWWWW
            """);
        var human = fx.Human;
        Assert.True(fx.Runner.RunUntil(() => human.dead, 20 * 30), "the human was never reached");
        Assert.True(sharp.IsAlive && !sharp.player!.dead);
        Assert.Equal((3, 5), Cells.CellOf(fx.Scene.FindObjectsOfType<Bomb>(includeInactive: true).First(bomb => bomb.player == sharp.player).Object.Position));
    }

    // The human in a corridor; the opponent between it and the corridor's only way out, up at (8, 1).
    private const string Corridor = """
        WWWWWWWWWWW
        WWWWWWWW.WW
        WWWWWWWW.WW
        W...1..a..W
        WWWWWWWWWWW
        """;

    [Fact]
    public void It_traps_a_human_in_a_corridor_by_closing_the_way_out()
    {
        // Another bomb's blast covers the corridor's left end; a bomb where the opponent stands closes the right
        // one, though the human is out of that bomb's reach.
        var (fx, sharp) = Start(Corridor);
        Hold(fx, sharp, 7, 1);
        var human = fx.Human;
        fx.PlaceBomb(2, 1, size: 3);
        fx.Step(10);
        sharp.Enabled = true;
        fx.Step(2);
        var own = fx.Bombs.SingleOrDefault(b => b.player == sharp.player);
        Assert.NotNull(own);
        Assert.Equal((7, 1), Cells.CellOf(own!.Object.Position));
        Survive(fx, sharp, 120);
        Assert.True(human.dead);
    }

    [Fact]
    public void Without_the_other_bomb_the_same_corridor_is_no_trap_and_it_walks_into_reach_first()
    {
        var (fx, sharp) = Start(Corridor);
        Hold(fx, sharp, 7, 1);
        fx.Step(10);
        sharp.Enabled = true;
        Assert.True(fx.Runner.RunUntil(() => Dropped(fx, sharp), 60));
        Assert.Equal((6, 1), Cells.CellOf(fx.Bombs.Single(b => b.player == sharp.player).Object.Position));
    }

    [Fact]
    public void A_paused_game_freezes_it()
    {
        var (fx, sharp) = Start(Pocket.Replace("W1a..WW", "W1.a.WW"));
        fx.Runtime.Time.TimeScale = 0f;
        var at = sharp.Object.Position;
        fx.Step(60);
        Assert.Equal(at, sharp.Object.Position);
        Assert.Empty(fx.Bombs);
    }
}
