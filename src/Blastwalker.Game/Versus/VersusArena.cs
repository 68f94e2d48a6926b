using System.Numerics;
using Blastwalker.Engine;

namespace Blastwalker.Game;

/// <summary>
/// A versus arena: the level layout's rules for a square of the chosen size (outer wall, pillars on even cells,
/// blocks on every other free cell but around the spawn marks), with the players' spawn points in the corners and
/// no door or goal (a round is left by winning it).
/// </summary>
public static class VersusArena
{
    /// <summary>
    /// Player 1 top left, 2 bottom right, 3 top right, 4 bottom left: two players face each other across the arena,
    /// and each corner's heads-up panel sits in the same corner of the screen.
    /// </summary>
    public static (int X, int Z) Corner(int player, int size) => player switch
    {
        1 => (1, size - 2),
        2 => (size - 2, 1),
        3 => (size - 2, size - 2),
        _ => (1, 1),
    };

    /// <summary>Lays the arena out on <paramref name="map"/> under <paramref name="parent"/>; the grid is kept for the opponents' planner.</summary>
    public static void Build(Map map, int size, int players, bool powerups, SceneObject parent)
    {
        var resources = map.Game.Resources;
        var scene = map.Scene;
        map.Map_parent = parent;
        map.width = size;
        map.height = size;
        map.start_poses = players;
        var grid = new Blocks[size, size];
        map.array_representation = grid;
        for (var p = 1; p <= players; p++)
        {
            var (x, z) = Corner(p, size);
            grid[x, z] = Blocks.Startpos;
        }

        var floor = resources.Load("Floor")!;
        var wall = resources.Load("Wall")!;
        var block = resources.Load("Breakable")!;
        void Place(Template t, int i, int y, int j) =>
            scene.Instantiate(t, new Vector3(i, y, j), Quaternion.Identity).SetParent(parent, keepWorldPlacement: true);

        for (var i = 0; i < size; i++)
        {
            for (var j = 0; j < size; j++)
            {
                Place(floor, i, -1, j);
                if (i == 0 || j == 0 || i == size - 1 || j == size - 1 || (i % 2 == 0 && j % 2 == 0))
                {
                    grid[i, j] = Blocks.Wall;
                    Place(wall, i, 0, j);
                }
                else if (!NearMark(grid, i, j))
                {
                    grid[i, j] = Blocks.Breakable;
                    Place(block, i, 0, j);
                }
            }
        }

        if (!powerups)
        {
            foreach (var b in scene.FindObjectsOfType<breakable_script>())
            {
                b.leaves_powerups = false;
            }
        }
    }

    // As on a level: a spawn mark keeps its own cell, its four neighbours and two diagonal cells free.
    private static bool NearMark(Blocks[,] grid, int x, int y) =>
        Mark(grid, x, y) || Mark(grid, x - 1, y) || Mark(grid, x + 1, y) || Mark(grid, x, y - 1) || Mark(grid, x, y + 1)
        || Mark(grid, x - 1, y - 1) || Mark(grid, x + 1, y + 1);

    private static bool Mark(Blocks[,] grid, int x, int y) => grid[x, y] == Blocks.Startpos;
}
