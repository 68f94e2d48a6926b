/*
 * Plays real levels frame by frame and checks after each frame that every living opponent is on a
 * walkable cell. One test runs the levels with default settings, the other with the setting that
 * makes the spawn points create sharp opponents. Both take start positions after the first frame
 * and require each opponent to get at least one unit away at some time. The level number doubles
 * as the seed, so each case has its own fixed one.
 */
using System.Numerics;

namespace Blastwalker.Game.Tests.Opponent;

/// <summary>
/// Real levels played for a while with the human idle (the long version, five minutes a level, is
/// <c>bench/Blastwalker.Bench -- soak</c>): nothing throws, and no opponent ever stands in a wall or leaves the grid.
/// </summary>
public class SoakTests
{
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    [InlineData(6)]
    [InlineData(9)]
    [InlineData(12)]
    public void Opponents_play_a_level_for_twenty_seconds_on_walkable_cells(int level)
    {
        var fx = new GameFixture(level: level, seed: level);
        fx.Step();
        var human = fx.Human;
        // The human stands idle among bombs for the whole run, so it gets more lives than 600
        // frames can use up.
        human.lifes = 1_000_000;
        var ais = fx.Opponents.Select(o => o.GetComponent<Ai_Controller>()!).ToList();
        var start = ais.Select(a => a.Object.Position).ToList();
        var moved = new bool[ais.Count];
        for (var frame = 0; frame < 600; frame++)
        {
            fx.Step();
            for (var i = 0; i < ais.Count; i++)
            {
                var ai = ais[i];
                // A dead opponent is no longer checked, but its moved flag stays: one that died
                // before going a full unit fails the test at the end.
                if (!ai.IsAlive)
                {
                    continue;
                }

                var p = ai.Object.Position;
                // Checked before the cell is worked out, because a NaN position has no meaningful
                // cell.
                Assert.False(float.IsNaN(p.X) || float.IsNaN(p.Z));
                var (x, z) = Cells.CellOf(p);
                Assert.True(fx.Map.is_walkable(x, z), $"level {level}: an opponent stands in ({x}, {z}) at frame {frame}");
                // The flag is only ever set, so an opponent may return to its start later without
                // losing it.
                moved[i] |= Vector3.Distance(p, start[i]) >= 1f;
            }
        }

        Assert.All(moved, Assert.True);
        Assert.Equal(1f, fx.Time.TimeScale);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    [InlineData(6)]
    [InlineData(12)]
    public void Sharp_opponents_play_a_level_for_twenty_seconds_on_walkable_cells(int level)
    {
        // The kind of opponent has to be in the settings before the fixture builds the level,
        // since the spawn points decide it.
        var settings = new Engine.MemorySettings();
        settings.SetInt(SettingKeys.Opponents, (int)OpponentKind.Sharp);
        var fx = new GameFixture(level: level, seed: level, settings: settings);
        fx.Step();
        fx.Human.lifes = 1_000_000;
        var sharp = fx.Opponents.Select(o => o.GetComponent<Sharp_Controller>()!).ToList();
        // Confirms that the sharp controller is present and switched on, so that the run really
        // exercises it.
        Assert.All(sharp, s => Assert.True(s.IsActiveAndEnabled));
        var start = sharp.Select(a => a.Object.Position).ToList();
        var moved = new bool[sharp.Count];
        for (var frame = 0; frame < 600; frame++)
        {
            fx.Step();
            for (var i = 0; i < sharp.Count; i++)
            {
                if (!sharp[i].IsAlive)
                {
                    continue;
                }

                var p = sharp[i].Object.Position;
                var (x, z) = Cells.CellOf(p);
                Assert.True(fx.Map.is_walkable(x, z), $"level {level}: an opponent stands in ({x}, {z}) at frame {frame}");
                moved[i] |= Vector3.Distance(p, start[i]) >= 1f;
            }
        }

        Assert.All(moved, Assert.True);
    }
}
