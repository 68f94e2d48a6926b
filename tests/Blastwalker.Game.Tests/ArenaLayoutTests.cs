/*
 * Pins down the arenas that levels build, through the printed text, the map's array and the
 * objects in the scene. Two figures fix the exact print-out, and counts of pieces cover further
 * levels. Array and scene can differ: the array keeps what was written while building, and
 * is_walkable answers from it. The last test calls Map.construct directly in a bare runtime, to
 * reach sizes such as 2 and 16.
 */
namespace Blastwalker.Game.Tests;

public class ArenaLayoutTests
{
    /// <summary>
    /// Labels take four characters and count z from the bottom; the footer shows the last digit of
    /// x and includes the goal's column 15. The * is the start mark at (1, 7), one below the
    /// human's spawn point at (1, 8). The blank last line supplies the line end that closes the
    /// print-out.
    /// </summary>
    private const string Level3 = """
        14  W W W W W W W W W W W W W W W
        13  W 2 . B B B B B B B B B . 4 W
        12  W . W B W B W B W B W B W . W
        11  W B B B B B B B B B B B B B W
        10  W B W B W B W B W B W B W B W
         9  W B B B B B B B B B B B B B W
         8  W 1 W B W B W B W B W B W B W
         7  W * . B B B B B B B B B B B D G
         6  W . W B W B W B W B W B W B W
         5  W B B B B B B B B B B B B B W
         4  W B W B W B W B W B W B W B W
         3  W B B B B B B B B B B B B B W
         2  W . W B W B W B W B W B W B W
         1  W 3 . B B B B B B B B B B B W
         0  W W W W W W W W W W W W W W W
            0 1 2 3 4 5 6 7 8 9 0 1 2 3 4 5

        """;

    private const string Level9 = """
        16  W W W W W W W W W W W W W W W W W
        15  W 2 . B B B B . 7 . B B B B . 4 W
        14  W . W B W B W . W B W B W B W . W
        13  W B B B B B B B B B B B B B B B W
        12  W B W B W B W B W B W B W B W B W
        11  W B B B B B B B B B B B B B B B W
        10  W B W B W B W B W B W B W B W B W
         9  W 1 . B B B B B B B B B B B B B W
         8  W * W B W B W B W B W B W B W B D G
         7  W . B B B B B B B B B B B B B B W
         6  W B W B W B W B W B W B W B W B W
         5  W B B B B B B B B B B B B B B B W
         4  W B W B W B W B W B W B W B W B W
         3  W B B B B B B B B B B B B B B B W
         2  W . W B W B W B W . W B W B W . W
         1  W 3 . B B B B . 6 . B B B B . 5 W
         0  W W W W W W W W W W W W W W W W W
            0 1 2 3 4 5 6 7 8 9 0 1 2 3 4 5 6 7

        """;

    [Theory]
    [InlineData(3, Level3)]
    [InlineData(9, Level9)]
    public void The_printed_arena_matches_the_figures_character_for_character(int level, string figure) =>
        Assert.Equal(figure, ArenaText.Render(level));

    /// <summary>
    /// Spawns, blocks, walls and free cells plus the one door must fill the square: level 0 gives 1
    /// + 129 + 91 + 3 + 1 = 225 = 15 * 15, level 9 gives 7 + 152 + 112 + 17 + 1 = 289 = 17 * 17.
    /// </summary>
    [Theory]
    [InlineData(0, 15, 1, 129, 91, 3)]
    [InlineData(1, 15, 2, 126, 91, 5)]
    [InlineData(2, 15, 3, 123, 91, 7)]
    [InlineData(3, 15, 4, 120, 91, 9)]
    [InlineData(4, 15, 5, 117, 91, 11)]
    [InlineData(5, 15, 6, 113, 91, 14)]
    [InlineData(8, 15, 7, 109, 91, 17)]
    [InlineData(9, 17, 7, 152, 112, 17)]
    [InlineData(10, 19, 7, 201, 135, 17)]
    public void Each_level_builds_the_counted_pieces(int level, int size, int spawns, int blocks, int walls, int freeBesidesSpawns)
    {
        var text = ArenaText.Render(level);
        // Cuts off the footer, the labels and the goal; with the goal left in, the door's row
        // would have one cell more than the others.
        var rows = text.Split('\n').Take(size).Select(r => r[4..].Replace(" G", "").Split(' ')).ToArray();
        var cells = rows.SelectMany(r => r).ToArray();
        Assert.Equal(size * size, cells.Length);
        Assert.Equal(spawns, cells.Count(c => c.Length == 1 && char.IsDigit(c[0])));
        Assert.Equal(blocks, cells.Count(c => c == "B"));
        Assert.Equal(walls, cells.Count(c => c == "W"));
        Assert.Equal(freeBesidesSpawns, cells.Count(c => c is "." or "*"));
    }

    [Fact]
    public void Level_0_keeps_a_pocket_around_the_human_and_blocks_the_cell_above()
    {
        var fx = new GameFixture(level: 0);
        fx.Step();
        var grid = fx.Map.array_representation;
        var blocked = fx.Tagged(Tags.Breakable).Select(o => Cells.CellOf(o.Position)).ToHashSet();
        foreach (var free in new[] { (1, 6), (1, 7), (2, 7), (1, 8) })
        {
            Assert.DoesNotContain(free, blocked);
        }

        Assert.Contains((1, 9), blocked);
        Assert.Equal(Blocks.Startpos, grid[1, 7]);
        // The array says block at the human's own cell although no block object stands there, and
        // the start mark is one row lower. The array is thus no picture of the scene.
        Assert.Equal(Blocks.Breakable, grid[1, 8]);
        Assert.Single(fx.Scene.FindObjectsOfType<startpos_script>());
    }

    [Fact]
    public void Walkability_follows_the_grid_as_built_not_what_happens_later()
    {
        var fx = new GameFixture(level: 3);
        fx.Step();
        var map = fx.Map;
        Assert.True(map.is_walkable(3, 1));    // a block
        Assert.True(map.is_walkable(14, 7));   // the door
        Assert.True(map.is_walkable(2, 1));    // a free cell
        Assert.True(map.is_walkable(1, 13));   // a spawn cell
        Assert.False(map.is_walkable(0, 5));   // border
        Assert.False(map.is_walkable(2, 2));   // pillar
        Assert.False(map.is_walkable(-1, 3));  // outside the grid
        Assert.False(map.is_walkable(15, 7));  // the goal's column

        fx.Scene.Destroy(fx.Scene.FindObjectOfType<door_script>()!.Object);
        fx.Step();
        // Removing the door object leaves the array alone, so the cell is still reported as a door
        // and as walkable.
        Assert.True(map.is_walkable(14, 7));
        Assert.Equal(Blocks.Door, map.array_representation[14, 7]);
    }

    [Theory]
    [InlineData(-5, 2, 2)]
    [InlineData(0, 0, 2)]
    [InlineData(1, 1, 2)]
    [InlineData(16, 16, 16)]
    public void Small_sizes_are_raised_to_two_and_even_sizes_drop_the_second_last_pillars(int requestW, int requestH, int expected)
    {
        var scenes = new Engine.SceneCatalog();
        Map? map = null;
        Engine.SceneObject? root = null;
        // The delegate runs when the scene loads, so map and root are null until Start. Templates
        // are registered before construct, which needs them to create its pieces.
        scenes.Add("S", s =>
        {
            root = s.CreateObject("Arena");
            map = s.CreateObject("M").AddComponent<Map>();
        });
        var resources = new Engine.Resources();
        Content.Templates.Register(resources);
        var rt = new Engine.Runtime(new Engine.GameSetup { Scenes = scenes, Resources = resources });
        rt.Start("S");
        map!.construct(9, requestW, requestH, root!);
        Assert.Equal(expected, map.width);
        Assert.Equal(expected, map.height);
        // Seven spawn points are created even on a 2 x 2 grid, which has only four cells.
        Assert.Equal(7, rt.ActiveScene!.FindObjectsOfType<startpos_script>().Count);
        if (expected == 16)
        {
            // Even height: the human's spawn point and its mark share (1, h/2); row and column h-2 hold no pillars.
            var human = rt.ActiveScene.FindObjectsOfType<startpos_script>().Single(s => s.player_controller);
            Assert.Equal((1, 8), Cells.CellOf(human.Object.Position));
            Assert.Equal(Blocks.Startpos, map.array_representation[1, 8]);
            for (var k = 1; k < 15; k++)
            {
                // Pillars stand on even coordinates, so without the exception 14 would carry them
                // right beside the outer wall at 15.
                Assert.NotEqual(Blocks.Wall, map.array_representation[k, 14]);
                Assert.NotEqual(Blocks.Wall, map.array_representation[14, k]);
            }
        }
    }
}
