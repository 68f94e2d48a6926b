/*
 * Checks the planning methods of Ai_Controller by calling them directly and comparing the cells
 * they return. The opponents stay held, so no frame runs between the arena's setup and a check.
 * Start cells, goals and probe records are passed in as arguments, while walls are read from the
 * level controller's grid, which some tests alter or remove. Paths are compared as text made by
 * Show.
 */
using System.Numerics;

namespace Blastwalker.Game.Tests.Opponent;

/// <summary>Greedy walks, random targets, the farming step and the count of open directions.</summary>
public class PathTests
{
    /// <summary>
    /// The opponent at (2, 1) only supplies the controller to call; the walks begin wherever the
    /// arguments say.
    /// </summary>
    private static readonly string[] Open =
    {
        "WWWWWWW",
        "W.....W",
        "W.....W",
        "W.....W",
        "W.....W",
        "W.o...W",
        "WWWWWWW",
    };

    private static string Show(IEnumerable<Vector3> path) => string.Join(" ", path.Select(p => $"({p.X},{p.Z})"));

    /// <summary>
    /// Ties go to the even neighbour, so 2.5 gives 2 but 3.5 gives 4. The values 2.5000002 and
    /// 3.4999998 lie just off a tie and both give 3.
    /// </summary>
    [Theory]
    [InlineData(2.5f, 0f, 3.5f, 2f, 0f, 4f)]
    [InlineData(0.5f, 0.49f, -0.5f, 0f, 0f, 0f)]
    [InlineData(1.5f, 0f, 2.5000002f, 2f, 0f, 3f)]
    [InlineData(-1.5f, 0.5f, 3.4999998f, -2f, 0f, 3f)]
    public void Round_goes_half_to_even_on_every_axis(float x, float y, float z, float rx, float ry, float rz) =>
        Assert.Equal(new Vector3(rx, ry, rz), Ai_Controller.Round(new Vector3(x, y, z)));

    /// <summary>
    /// A path lists the cells the walk leaves, so the start is in it and the goal is not. The z
    /// difference is closed before x: (1,1) to (3,3) climbs to (1,3) and then turns right. An
    /// off-centre start such as 1.3 is kept as given; the later cells are whole.
    /// </summary>
    [Theory]
    [InlineData(1f, 1f, 3f, 1f, "(1,1) (2,1)")]
    [InlineData(1f, 1f, 3f, 3f, "(1,1) (1,2) (1,3) (2,3)")]
    [InlineData(1f, 1f, 1f, 1f, "")]
    [InlineData(1f, 1f, 1f, 2f, "(1,1)")]
    [InlineData(5f, 5f, 1f, 1f, "(5,5) (5,4) (5,3) (5,2) (5,1) (4,1) (3,1) (2,1)")]
    [InlineData(1.3f, 1f, 3f, 1f, "(1.3,1) (2,1)")]
    public void The_greedy_walk_steps_forward_back_left_right_toward_the_goal(float sx, float sz, float gx, float gz, string expected)
    {
        var arena = new TestArena(Open);
        Assert.Equal(expected, Show(arena.Ai.calculate_path_to(TestArena.At(sx, sz), TestArena.At(gx, gz))));
    }

    [Fact]
    public void Blocks_do_not_bend_the_walk_and_a_wall_stops_it_without_a_detour()
    {
        var arena = new TestArena(
            "WWWWWWW",
            "W.....W",
            "W.....W",
            "W..W..W",
            "W.....W",
            "W.oB..W",
            "WWWWWWW");
        var ai = arena.Ai;
        // The block at (3, 1) is listed like a free cell; stopping in front of it is left to the
        // code that follows the path.
        Assert.Equal("(2,1) (3,1) (4,1)", Show(ai.calculate_path_to(TestArena.At(2, 1), TestArena.At(5, 1))));

        // (3,3) is a wall: the walk stops in front of it, though the cells beside it are open.
        Assert.Equal("(3,1)", Show(ai.calculate_path_to(TestArena.At(3, 1), TestArena.At(3, 5))));
        Assert.Equal("", Show(ai.calculate_path_to(TestArena.At(3, 2), TestArena.At(3, 5))));
    }

    [Fact]
    public void Without_a_level_controller_grid_the_planners_give_empty_paths()
    {
        var arena = new TestArena(Open);
        arena.Fx.Controller.map = null;
        var ai = arena.Ai;
        Assert.Empty(ai.calculate_path_to(TestArena.At(2, 1), TestArena.At(4, 4)));
        Assert.Empty(ai.calculate_path_to(TestArena.At(2, 1), ai.get_random_walkable_node_position()));
    }

    /// <summary>
    /// The centre wall leaves eight walkable cells, the opponent's own among them. The sets must be
    /// equal, so 300 draws have to hit all eight and nothing else.
    /// </summary>
    [Fact]
    public void Random_targets_are_walkable_cells_inside_the_ring_and_give_up_when_there_are_none()
    {
        var arena = new TestArena(
            "WWWWW",
            "W...W",
            "W.W.W",
            "Wo..W",
            "WWWWW");
        var ai = arena.Ai;
        var seen = new HashSet<Vector3>();
        for (var i = 0; i < 300; i++)
        {
            seen.Add(ai.get_random_walkable_node_position());
        }

        var interior = new HashSet<Vector3>();
        for (var x = 1; x <= 3; x++)
        {
            for (var z = 1; z <= 3; z++)
            {
                if ((x, z) != (2, 2))
                {
                    interior.Add(TestArena.At(x, z));
                }
            }
        }

        Assert.Equal(interior, seen);

        // Every interior cell a wall: the draws stop, and the target is where the opponent stands.
        for (var x = 1; x <= 3; x++)
        {
            for (var z = 1; z <= 3; z++)
            {
                // Only the grid changes here, with no wall spawned, so the fallback shows that
                // targets are chosen from the grid.
                arena.Fx.Map.array_representation[x, z] = Blocks.Wall;
            }
        }

        Assert.Equal(TestArena.At(1, 1), ai.get_random_walkable_node_position());
    }

    /// <summary>
    /// Records must be given in probe order (forward, back, left, right), since the index picks the
    /// direction; the run value is set equal to the distance.
    /// </summary>
    private static List<dir_dist> Det(params (int Dist, string Tag)[] records) =>
        records.Select((r, i) => new dir_dist(Directions.ProbeOrder[i], r.Dist, r.Tag, r.Dist)).ToList();

    /// <summary>
    /// Row one picks the block at distance 1 over the one at 3. Row two ties at 2 and keeps the
    /// earlier direction, back. Row three has no block, so left, the last way with a free cell,
    /// wins over forward. With nothing open the result is the opponent's own cell.
    /// </summary>
    [Theory]
    [InlineData(3, "Breakable", 0, "Wall", 0, "Wall", 1, "Breakable", "(6,5)")]
    [InlineData(0, "Wall", 2, "Breakable", 2, "Breakable", 0, "Wall", "(5,4)")]
    [InlineData(2, "Wall", 0, "Wall", 1, "Player", 0, "Bomb", "(4,5)")]
    [InlineData(0, "Wall", 0, "Player", 0, "Bomb", 0, "Wall", "(5,5)")]
    public void Farming_steps_one_cell_toward_the_nearest_block_or_else_the_last_open_way(
        int fd, string ft, int bd, string bt, int ld, string lt, int rd, string rt, string expected)
    {
        var arena = new TestArena(Open);
        var det = Det((fd, ft), (bd, bt), (ld, lt), (rd, rt));
        Assert.Equal(expected, Show(arena.Ai.calculate_next_closest_breakable(TestArena.At(5, 5), det)));
    }

    /// <summary>
    /// Each direction counts once if its distance is at least 1, so 0, 3, 0, 1 gives 2, not 4.
    /// </summary>
    [Theory]
    [InlineData(1, 2, 1, 3, 4)]
    [InlineData(0, 3, 0, 1, 2)]
    [InlineData(0, 0, 0, 0, 0)]
    public void Usable_paths_count_free_adjacent_cells(int f, int b, int l, int r, int expected) =>
        Assert.Equal(expected, Ai_Controller.amount_usable_paths(Det((f, "Wall"), (b, "Wall"), (l, "Wall"), (r, "Wall"))));
}
