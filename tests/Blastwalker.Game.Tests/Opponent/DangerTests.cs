/*
 * Calls the classic opponent's decision methods directly on small drawn arenas and compares the
 * direction, path or answer they give. In a drawing the bottom row is Z = 0 and the left column X
 * = 0, and o marks where the opponent stands. Paths are compared as text through Show, which
 * leaves out the height.
 */
using System.Numerics;

namespace Blastwalker.Game.Tests.Opponent;

/// <summary>Dodging, the escape test, the bomb-timing reasons and the search for room on all four sides.</summary>
public class DangerTests
{
    private static string Show(IEnumerable<Vector3> path) => string.Join(" ", path.Select(p => $"({p.X},{p.Z})"));

    /// <summary>
    /// The values stand in the order forward, back, left, right. With 0, 3, 3, 1 back and left tie
    /// and back wins by coming first; with 1, 1, 2, 2 left beats right the same way; all zeros mean
    /// standing still.
    /// </summary>
    [Theory]
    [InlineData(0, 3, 3, 1, 0f, 0f, -1f)]
    [InlineData(0, 2, 0, 0, 0f, 0f, -1f)]
    [InlineData(1, 1, 2, 2, -1f, 0f, 0f)]
    [InlineData(0, 0, 0, 0, 0f, 0f, 0f)]
    public void The_dodge_steps_one_cell_along_the_first_longest_run(int f, int b, int l, int r, float dx, float dy, float dz)
    {
        var arena = new TestArena(
            "WWWWW",
            "W...W",
            "W.o.W",
            "W...W",
            "WWWWW");
        var ai = arena.Ai;
        arena.Fx.Teleport(ai.player!, 2.25f, 2f);
        var values = new[] { f, b, l, r };
        // The four runs differ in direction and last value alone, so the value decides.
        var det = values.Select((v, i) => new dir_dist(Directions.ProbeOrder[i], 2, "Wall", v)).ToList();
        ai.calculate_next_dodge_pos(det);
        var dir = new Vector3(dx, dy, dz);
        Assert.Equal(dir, ai.next_dir);
        // The target is one cell from where the character really is, not from the cell's centre:
        // going left from 2.25 gives 1.25.
        Assert.Equal(new Vector3(2.25f, 0, 2) + dir, ai.next_pos);
    }

    [Fact]
    public void A_bomb_at_the_end_of_a_run_makes_the_dodge_take_the_run_ending_at_a_wall()
    {
        var arena = new TestArena(
            "WWWWW",
            "W.b.W",
            "WW.WW",
            "WW.WW",
            "WWoWW",
            "WW.WW",
            "WW.WW",
            "WW.WW",
            "WWWWW");
        var ai = arena.Ai;
        var det = ai.get_closest_collisions(ai.Object.Position);
        // Two free cells lie before the bomb at (2, 7), so the distance is 2, but a run that ends
        // at a bomb is worth 0. The dodge goes by the worth and turns back, where three free cells
        // end at a wall.
        Assert.Equal(2, det[0].dist);
        Assert.Equal(0, det[0].path_value);
        ai.calculate_next_dodge_pos(det);
        Assert.Equal(Directions.Back, ai.next_dir);
    }

    [Theory]
    // Only forward is free, and from there only the left: out of line at the second step.
    [InlineData("(2,2) (1,2)",
        "WWWWW",
        "W..WW",
        "WWoWW",
        "WWWWW")]
    // A dead-end corridor: no way out.
    [InlineData("(1,2)",
        "WWW",
        "W.W",
        "W.W",
        "WoW",
        "WWW")]
    // The first free direction runs into a dead end; the way out to the right is never tried.
    [InlineData("(1,2)",
        "WWWWW",
        "W.WWW",
        "W.W.W",
        "Wo..W",
        "WWWWW")]
    // The first direction is a wall, so the search goes right and turns the corner.
    [InlineData("(2,1) (3,1) (3,2)",
        "WWWWW",
        "WWW.W",
        "WWW.W",
        "Wo..W",
        "WWWWW")]
    public void The_escape_search_gives_up_on_its_first_branch(string expected, params string[] rows)
    {
        var arena = new TestArena(rows);
        var ai = arena.Ai;
        var p = ai.Object.Position;
        // Both points are the opponent's own cell, and a way out must leave its row and its
        // column. A failed search does not come back empty: it keeps its first step, as in the two
        // "(1,2)" cases.
        Assert.Equal(expected, Show(ai.calculate_escape_path(p, p)));
        // These two points differ in both X and Z, so they are out of line already and there is
        // nothing to walk.
        Assert.Empty(ai.calculate_escape_path(p + new Vector3(1, 0, 1), p));
    }

    [Fact]
    public void An_opening_in_line_with_a_known_bomb_is_no_way_out_until_that_bomb_is_gone()
    {
        var arena = new TestArena(
            "WWWWW",
            "W.b.W",
            "WWWWW",
            "W..WW",
            "W.WWW",
            "WoWWW",
            "WWWWW");
        var ai = arena.Ai;
        ai.wait_bombs.Add(arena.Bombs.Single().Object);
        var p = ai.Object.Position;
        // The opening (2, 3) shares X = 2 with the bomb at (2, 5). The wall at (2, 4) between them
        // makes no difference, so the search fails and leaves its first step.
        Assert.Equal("(1,2)", Show(ai.calculate_escape_path(p, p)));
        // Longer than the bomb's fuse; it stays in the list by this test's doing, but no longer
        // blocks the opening.
        arena.Fx.Seconds(3.5);
        Assert.Equal("(1,2) (1,3) (2,3)", Show(ai.calculate_escape_path(p, p)));
    }

    /// <summary>
    /// In order: a block two cells away; a block three cells away, out of reach; a character two
    /// cells away; the same with dropping on players turned off; a block right beside, but with a
    /// dead end as the only way to run.
    /// </summary>
    [Theory]
    [InlineData(true, true,
        "WWWWW",
        "W..WW",
        "Wo.BW",
        "WWWWW")]
    [InlineData(false, true,
        "WWWWWW",
        "W..WWW",
        "Wo..BW",
        "WWWWWW")]
    [InlineData(true, true,
        "WWWWW",
        "W..WW",
        "Wo.HW",
        "WWWWW")]
    [InlineData(false, false,
        "WWWWW",
        "W..WW",
        "Wo.HW",
        "WWWWW")]
    [InlineData(false, true,
        "WWWW",
        "W.WW",
        "WoBW",
        "WWWW")]
    public void A_bomb_is_due_for_a_block_or_character_in_reach_with_a_way_out(bool expected, bool onPlayers, params string[] rows)
    {
        var arena = new TestArena(rows);
        var ai = arena.Ai;
        ai.drop_bomb_on_player = onPlayers;
        ai.detections.Clear();
        Assert.Equal(expected, ai.time_to_place_bomb());
        // One entry per direction is gathered even when the answer is no.
        Assert.Equal(4, ai.detections.Count);
    }

    [Fact]
    public void The_safe_spot_search_walks_a_corridor_to_the_first_crossing()
    {
        var arena = new TestArena(
            "WWWWWWW",
            "W.....W",
            "W.....W",
            "W.....W",
            "WWW.WWW",
            "WWWoWWW",
            "WWWWWWW");
        var ai = arena.Ai;
        // (3, 3) is the first cell with free neighbours on all four sides; (3, 2) has walls left
        // and right.
        Assert.Equal("(3,2) (3,3)", Show(ai.calculate_safe_position_path(ai.Object.Position)));
        // (3, 4) is such a crossing itself, so no step is needed.
        Assert.Empty(ai.calculate_safe_position_path(TestArena.At(3, 4)));
    }
}
