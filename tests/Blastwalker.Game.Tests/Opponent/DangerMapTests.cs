namespace Blastwalker.Game.Tests.Opponent;

/// <summary>The danger map's burn times: arms stopped by walls and blocks, and chains.</summary>
public class DangerMapTests
{
    private const double Arm = DangerMap.ArmCellSeconds;
    private const double Life = DangerMap.BlastLife;

    private static (DangerMap Map, ArenaView View) Over(string arena)
    {
        var fx = GameFixture.FromArena(arena);
        fx.Step();
        var view = new ArenaView();
        view.Refresh(fx.Scene, fx.Map);
        var map = new DangerMap();
        map.Clear(view);
        return (map, view);
    }

    [Fact]
    public void A_bomb_in_another_s_blast_burns_when_that_blast_reaches_it()
    {
        var (map, view) = Over("""
            WWWWWWWWWW
            W1.....B.W
            WWWWWWWWWW
            """);

        // B's own fuse is far off; A's arm reaches B's cell at its second step, and B goes off at the next physics step.
        map.AddBomb(4, 1, size: 3, explodesAt: 9.0);
        map.AddBomb(2, 1, size: 2, explodesAt: 1.0);
        map.Build(view);
        var b = 1.0 + Arm + DangerMap.ChainSeconds;

        Assert.Equal(1.0, map.BurnStart(1, 1), 9);
        Assert.Equal(1.0, map.BurnStart(3, 1), 9);
        Assert.Equal(b + Life, map.BurnEnd(3, 1), 9);
        Assert.Equal(1.0 + Arm, map.BurnStart(4, 1), 9);
        Assert.Equal(b, map.BurnStart(5, 1), 9);
        Assert.Equal(b + Arm, map.BurnStart(6, 1), 9);

        // The block takes the blast and stops the arm; the wall above stops the arm up at once.
        Assert.Equal(b + 2 * Arm, map.BurnStart(7, 1), 9);
        Assert.Equal(double.PositiveInfinity, map.BurnStart(8, 1));
        Assert.Equal(double.PositiveInfinity, map.BurnStart(4, 2));
        Assert.True(map.SafeFrom(8, 1, 0, 0.1));
        Assert.False(map.SafeFrom(6, 1, 1.5, 0.1));
        Assert.True(map.SafeFrom(6, 1, b + Arm + Life + 0.2, 0.1));
        Assert.Equal(b + 2 * Arm + Life, map.LastEnd, 9);
    }

    [Fact]
    public void Without_a_chain_each_bomb_keeps_its_fuse_and_the_map_empties_on_clear()
    {
        var (map, view) = Over("""
            WWWWWWWWWW
            W1.W.....W
            WWWWWWWWWW
            """);

        // The wall between them keeps A's blast from B.
        map.AddBomb(2, 1, size: 3, explodesAt: 1.0);
        map.AddBomb(5, 1, size: 1, explodesAt: 4.0);
        map.Build(view);
        Assert.Equal(4.0, map.BurnStart(5, 1), 9);
        Assert.Equal(4.0, map.BurnStart(4, 1), 9);
        Assert.Equal(double.PositiveInfinity, map.BurnStart(3, 1));
        Assert.True(map.BurnsDuring(4, 1, 3.95, 4.2, 0));
        Assert.False(map.BurnsDuring(4, 1, 3.0, 3.8, 0.1));

        map.Clear(view);
        map.Build(view);
        Assert.Equal(double.PositiveInfinity, map.BurnStart(5, 1));
        Assert.Equal(0, map.BombCount);
    }
}
