using Blastwalker.Engine;

namespace Blastwalker.Game.Tests.Characters;

/// <summary>
/// Bombs on level 0, where the human waits in its pocket at (1, 8) and every cell of an odd column is a block
/// (or the outer wall at row 14): a test clears the cells it wants open.
/// </summary>
public class BombBlastTests
{
    /// <summary>A placed bomb lights at the next frame; its fuse ends 90 frames after that.</summary>
    private const int FramesToExplosion = 91;

    private static GameFixture Level0()
    {
        var fx = new GameFixture(level: 0);
        fx.Step();
        return fx;
    }

    private static bool BlockAt(GameFixture fx, int x, int z) =>
        fx.Tagged(Tags.Breakable).Any(o => Cells.CellOf(o.Position) == (x, z));

    [Fact]
    public void A_bomb_in_open_floor_fills_its_cross_ring_by_ring_and_returns_itself_at_the_explosion()
    {
        var fx = Level0();
        fx.ClearCells((5, 5), (5, 6), (5, 7), (6, 5), (7, 5), (5, 4), (5, 3), (4, 5), (3, 5));
        var owner = fx.Human;
        owner.bombs = 0;
        var bomb = fx.PlaceBomb(5, 5, size: 2, owner);

        fx.Step(FramesToExplosion - 1);
        Assert.Empty(fx.BlastCells());
        Assert.False(bomb.HasExploded);
        Assert.Equal(0, owner.bombs);

        fx.Step();
        Assert.True(bomb.HasExploded);
        Assert.Equal(1, owner.bombs);
        Assert.Equal(new[] { (5, 5), (5, 6), (6, 5), (5, 4), (4, 5) }.Order(), fx.BlastCells().Order());

        // A wait of 0.05 s lasts two frames at 30 frames a second.
        fx.Step();
        Assert.Equal(5, fx.BlastCells().Count);
        fx.Step();
        Assert.Equal(
            new[] { (5, 5), (5, 6), (6, 5), (5, 4), (4, 5), (5, 7), (7, 5), (5, 3), (3, 5) }.Order(),
            fx.BlastCells().Order());

        // The bomb leaves 0.3 s (nine frames) after its explosion; blast objects burn for their own life.
        fx.Step(6);
        Assert.True(bomb.IsAlive);
        fx.Step();
        Assert.False(bomb.IsAlive);
        Assert.Equal(1, owner.bombs);
        Assert.Equal(9, fx.BlastCells().Count);
        Assert.True(BlockAt(fx, 5, 8) && BlockAt(fx, 8, 5) && BlockAt(fx, 5, 2) && BlockAt(fx, 2, 5));
        fx.Seconds(1);
        Assert.Empty(fx.BlastCells());
    }

    [Fact]
    public void A_pause_holds_the_fuse_the_arms_and_the_blasts()
    {
        var fx = Level0();
        fx.ClearCells((5, 5), (5, 6), (5, 7), (6, 5), (7, 5), (5, 4), (5, 3), (4, 5), (3, 5));
        var bomb = fx.PlaceBomb(5, 5, size: 2);
        fx.Step(45);
        fx.Time.TimeScale = 0f;
        fx.Step(100);
        fx.Time.TimeScale = 1f;
        fx.Step(FramesToExplosion - 46);
        Assert.False(bomb.HasExploded);
        fx.Step();
        Assert.True(bomb.HasExploded);

        fx.Time.TimeScale = 0f;
        fx.Step(100);
        Assert.Equal(5, fx.BlastCells().Count);
        Assert.True(bomb.IsAlive);
        fx.Time.TimeScale = 1f;
        fx.Step(2);
        Assert.Equal(9, fx.BlastCells().Count);
        fx.Step(7);
        Assert.False(bomb.IsAlive);
        Assert.Equal(9, fx.BlastCells().Count);
    }

    /// <summary>
    /// The forward arm of a bomb at (5, bombZ) up column 5: cells up to <paramref name="clearTo"/> cleared, an
    /// occupant in the first cell, and the cells of the arm that get a blast object.
    /// </summary>
    [Theory]
    [InlineData(5, 3, 6, "", 7)]             // a block in the second cell: cells 1 and 2, nothing after the block
    [InlineData(5, 1, 5, "", 6)]             // a block in the first cell
    [InlineData(11, 4, 13, "", 13)]          // the outer wall stops the arm, with no blast on it
    [InlineData(11, 3, 12, "powerup", 13)]   // over the power-up, then the block behind it stops the arm
    [InlineData(11, 3, 12, "Player", 13)]    // the same over a character
    [InlineData(9, 5, 13, "Player", 13)]     // over a character up to the outer wall, with no blast on it
    [InlineData(8, 6, 13, "powerup", 13)]    // the same over a power-up
    public void An_arm_goes_as_far_as_its_rays_allow(int bombZ, int reach, int clearTo, string occupant, int lastZ)
    {
        var fx = Level0();
        for (var z = bombZ; z <= clearTo; z++)
        {
            fx.ClearCell(5, z);
        }

        var blocksBefore = Enumerable.Range(bombZ + 1, 13 - bombZ).Where(z => BlockAt(fx, 5, z)).ToList();
        if (occupant == Tags.Powerup)
        {
            fx.Spawn("PowerUp", new(5, 0, bombZ + 1));
        }
        else if (occupant == Tags.Player)
        {
            fx.Human.lifes = 99;
            fx.Teleport(fx.Human, 5, bombZ + 1);
        }

        fx.PlaceBomb(5, bombZ, reach);
        fx.Step(FramesToExplosion + 8);
        var arm = fx.BlastCells().Where(c => c.X == 5 && c.Z > bombZ).Select(c => c.Z).Order();
        Assert.Equal(Enumerable.Range(bombZ + 1, lastZ - bombZ), arm);

        // Every block under the arm breaks; the first one past its end stands.
        fx.Step(2);
        Assert.Equal(arm, fx.BlastCells().Where(c => c.X == 5 && c.Z > bombZ).Select(c => c.Z).Order());
        foreach (var z in blocksBefore)
        {
            Assert.Equal(z > lastZ, BlockAt(fx, 5, z));
        }
    }

    [Fact]
    public void A_character_beside_the_bomb_does_not_carry_the_arm_through_the_wall_behind_it()
    {
        var fx = Level0();
        fx.ClearCells((1, 1), (2, 1));
        fx.Human.lifes = 99;
        fx.Teleport(fx.Human, 1, 1);
        fx.PlaceBomb(2, 1, size: 4);
        fx.Step(FramesToExplosion + 8);
        Assert.Equal(new[] { (1, 1), (2, 1), (3, 1) }, fx.BlastCells().Order());
    }

    [Fact]
    public void A_live_blast_of_another_explosion_stops_an_arm_with_no_cell_on_its_spot()
    {
        var fx = Level0();
        fx.ClearCells((5, 5), (5, 6), (5, 7), (5, 8));
        fx.PlaceBomb(5, 5, size: 3);
        fx.Step(FramesToExplosion - 2);
        fx.Spawn("Explosion", new(5, 0, 7));
        fx.Step(2);
        fx.Step(6);
        Assert.Equal(new[] { 6, 7 }, fx.BlastCells().Where(c => c.X == 5 && c.Z > 5).Select(c => c.Z).Order());
    }

    [Fact]
    public void A_pillar_in_the_first_cell_keeps_that_arm_empty()
    {
        var fx = Level0();
        fx.ClearCells((4, 5), (5, 5), (6, 5), (3, 5), (2, 5));
        fx.PlaceBomb(4, 5, size: 2);
        fx.Step(FramesToExplosion + 2);
        Assert.Equal(new[] { (2, 5), (3, 5), (4, 5), (5, 5), (6, 5) }, fx.BlastCells().Order());
    }

    [Theory]
    [InlineData(0, 0)]
    [InlineData(1, 1)]
    [InlineData(10, 5)]
    public void A_long_reach_ends_with_the_bomb_five_cells_out_at_30_frames_a_second(int reach, int cells)
    {
        var fx = Level0();
        for (var x = 1; x <= 13; x++)
        {
            fx.ClearCell(x, 3);
        }

        var bomb = fx.PlaceBomb(1, 3, reach);
        fx.Step(FramesToExplosion);
        Assert.Equal(new[] { (1, 3) }, fx.BlastCells().Where(c => c.X == 1 && c.Z == 3));
        fx.Step(12);
        Assert.False(bomb.IsAlive);
        var row = fx.BlastCells().Where(c => c.Z == 3 && c.X > 1).Select(c => c.X).Order();
        Assert.Equal(Enumerable.Range(2, cells), row);
        if (reach == 0)
        {
            Assert.Single(fx.BlastCells());
        }
    }

    /// <summary>
    /// Each wait ends on a frame boundary, so longer frames leave fewer cells before the bomb leaves; a cell whose
    /// turn comes with the removal (at 20 and 10 frames a second) stays empty.
    /// </summary>
    [Theory]
    [InlineData(60, 6)]
    [InlineData(30, 5)]
    [InlineData(20, 6)]
    [InlineData(10, 3)]
    public void How_far_a_long_arm_gets_depends_on_the_frame_rate(int framesPerSecond, int cells)
    {
        var fx = Level0();
        for (var x = 1; x <= 13; x++)
        {
            fx.ClearCell(x, 3);
        }

        var bomb = fx.PlaceBomb(1, 3, size: 10);
        var runner = new HeadlessRunner(fx.Runtime, frameTime: 1f / framesPerSecond);
        var seen = new SortedSet<int>();
        for (var frame = 0; frame < 5 * framesPerSecond; frame++)
        {
            runner.Step();
            seen.UnionWith(fx.BlastCells().Where(c => c.Z == 3 && c.X > 1).Select(c => c.X));
        }

        Assert.False(bomb.IsAlive);
        Assert.Equal(Enumerable.Range(2, cells), seen);
    }

    [Fact]
    public void A_blast_sets_off_a_second_bomb_at_once_and_only_once()
    {
        var fx = Level0();
        fx.ClearCells((5, 5), (6, 5), (7, 5), (8, 5), (9, 5));
        var owner = fx.Human;
        var first = fx.PlaceBomb(5, 5, size: 2);
        fx.Seconds(1);
        var second = fx.PlaceBomb(7, 5, size: 2, owner);
        fx.Step();
        Assert.True(second.IsInvoking("Explode"));

        // The first bomb's second ring reaches (7, 5) two frames after its explosion; the next step sets off the bomb.
        fx.Step(FramesToExplosion - 31 + 2);
        Assert.True(first.HasExploded);
        Assert.False(second.HasExploded);
        fx.Step();
        Assert.True(second.HasExploded);
        Assert.False(second.IsInvoking("Explode"));
        Assert.Equal(3, owner.bombs);

        // Its arms start from its own cell; the way back is held by the first bomb's live blast.
        fx.Step(3);
        var row = fx.BlastCells().Where(c => c.Z == 5).Select(c => c.X).ToList();
        Assert.Equal(new[] { 4, 5, 6, 7, 7, 8, 9 }, row.Where(x => x >= 4).Order());

        fx.Seconds(3);
        Assert.Equal(3, owner.bombs);
        Assert.Empty(fx.Bombs);
    }

    [Fact]
    public void An_owner_removed_before_the_explosion_still_gets_its_bomb_exploded()
    {
        var fx = new GameFixture(level: 1);
        fx.Step();
        var opponent = fx.Opponents.Single();
        Assert.Equal((1, 13), Cells.CellOf(opponent.Object.Position));
        var bomb = fx.PlaceBomb(2, 13, size: 2, opponent);
        fx.Step();
        fx.Spawn("Explosion", opponent.Object.Position);
        fx.Step();
        Assert.False(opponent.IsAlive);
        Assert.False(bomb.HasExploded);

        fx.Step(FramesToExplosion - 2);
        Assert.True(bomb.HasExploded);
        Assert.Contains((2, 13), fx.BlastCells());
        Assert.Contains((1, 13), fx.BlastCells());
        fx.Seconds(1);
        Assert.False(bomb.IsAlive);
    }
}
