using System.Numerics;
using Blastwalker.Engine;

namespace Blastwalker.Game;

/// <summary>
/// The arena grid: lays out a whole level from a spawn count, a size and a parent, and remembers what it built
/// so the opponents' planner can ask which cells are walls. The grid never changes after it is built.
/// </summary>
public sealed class Map : Component
{
    public const int MaxStartPoses = 7;

    public int width;
    public int height;
    public Template? wall_template;
    public Template? breakable_template;
    public Template? startpos_template;
    public Template? floor_template;
    public Template? goal_template;
    public Template? door_template;
    public SceneObject? Map_parent;
    public int start_poses;
    public Blocks[,] array_representation = new Blocks[0, 0];

    /// <summary>Builds the level: spawn points, then column by column floor, walls, pillars, blocks, door and goal.</summary>
    public void construct(int _start_poses, int x, int y, SceneObject parent)
    {
        start_poses = _start_poses;
        LoadTemplates(parent);
        width = x > 2 ? x : 2;
        height = y > 2 ? y : 2;
        start_poses = _start_poses < MaxStartPoses ? _start_poses : MaxStartPoses;
        array_representation = new Blocks[width, height];
        create_map(width, height);
    }

    /// <summary>
    /// Builds an arena read from a file, in the same order as a level: spawn points (the human first), then column by
    /// column each floor tile and its wall, block, or door and goal. Free cells read Breakable, spawn cells and marks
    /// Startpos, as they do in a built level.
    /// </summary>
    public void construct_from(ArenaLayout layout, SceneObject parent)
    {
        LoadTemplates(parent);
        width = layout.Width;
        height = layout.Height;
        start_poses = layout.Spawns.Count;
        array_representation = new Blocks[width, height];
        foreach (var spawn in layout.Spawns)
        {
            var point = new_instance(spawn.X, 0, spawn.Z, startpos_template!);
            array_representation[spawn.X, spawn.Z] = Blocks.Startpos;
            if (point.GetComponent<startpos_script>() is { } script)
            {
                script.player_controller = spawn.Human;
                script.fixed_move_mode = spawn.Policy;
            }
        }

        for (var i = 0; i < width; i++)
        {
            for (var j = 0; j < height; j++)
            {
                new_instance(i, -1, j, floor_template!);
                switch (layout[i, j])
                {
                    case 'W':
                        array_representation[i, j] = Blocks.Wall;
                        new_instance(i, 0, j, wall_template!);
                        break;
                    case 'B':
                        new_instance(i, 0, j, breakable_template!);
                        break;
                    case 'D':
                        array_representation[i, j] = Blocks.Door;
                        new_instance(i, 0, j, door_template!);
                        if (layout.HasGoal)
                        {
                            new_instance(i + 1, 0, j, goal_template!);
                        }

                        break;
                    case '*':
                        array_representation[i, j] = Blocks.Startpos;
                        break;
                }
            }
        }
    }

    /// <summary>The pieces both kinds of arena are built from, and the object they are put under.</summary>
    private void LoadTemplates(SceneObject parent)
    {
        Map_parent = parent;
        var resources = Game.Resources;
        startpos_template = resources.Load("Startpos");
        breakable_template = resources.Load("Breakable");
        door_template = resources.Load("Door");
        goal_template = resources.Load("Goal");
        floor_template = resources.Load("Floor");
        wall_template = resources.Load("Wall");
    }

    /// <summary>True unless the cell is a border wall or pillar; cells outside the grid are not walkable.</summary>
    public bool is_walkable(int x, int y) =>
        x >= 0 && y >= 0 && x < width && y < height && array_representation[x, y] != Blocks.Wall;

    private void create_map(int w, int h)
    {
        var n = start_poses;

        // The human's spawn point stands one row above its grid mark when the height is odd.
        var human = new_instance(1, 0, h / 2 + h % 2, startpos_template!);
        array_representation[1, h / 2] = Blocks.Startpos;
        var humanSpawn = human.GetComponent<startpos_script>();
        if (humanSpawn is not null)
        {
            humanSpawn.player_controller = true;
        }

        (int X, int Z)[] opponents = { (1, h - 2), (1, 1), (w - 2, h - 2), (w - 2, 1), (w / 2, 1), (w / 2, h - 2) };
        for (var k = 0; k < opponents.Length && k + 2 <= n; k++)
        {
            var (i, j) = opponents[k];
            new_instance(i, 0, j, startpos_template!);
            array_representation[i, j] = Blocks.Startpos;
        }

        for (var i = 0; i < w; i++)
        {
            for (var j = 0; j < h; j++)
            {
                new_instance(i, -1, j, floor_template!);
                if (i == 0 || i == w - 1 || j == 0 || j == h - 1)
                {
                    if (i == w - 1 && j == h / 2)
                    {
                        array_representation[i, j] = Blocks.Door;
                        new_instance(w - 1, 0, h / 2, door_template!);
                        new_instance(w, 0, h / 2, goal_template!);
                    }
                    else
                    {
                        array_representation[i, j] = Blocks.Wall;
                        new_instance(i, 0, j, wall_template!);
                    }
                }
                else if (i % 2 == 0 && j % 2 == 0 && j != h - 2 && i != w - 2)
                {
                    array_representation[i, j] = Blocks.Wall;
                    new_instance(i, 0, j, wall_template!);
                }
                else if (!start_next_to(i, j))
                {
                    array_representation[i, j] = Blocks.Breakable;
                    new_instance(i, 0, j, breakable_template!);
                }
            }
        }
    }

    /// <summary>Whether a cell must stay free: a spawn mark on it, beside it, or on one of two diagonals.</summary>
    private bool start_next_to(int x, int y) =>
        IsMark(x - 1, y) || IsMark(x + 1, y) || IsMark(x, y + 1) || IsMark(x, y - 1) || IsMark(x, y)
        || IsMark(x - 1, y - 1) || IsMark(x + 1, y + 1);

    private bool IsMark(int x, int y) => array_representation[x, y] == Blocks.Startpos;

    private SceneObject new_instance(int x, int y, int z, Template template)
    {
        var clone = Scene.Instantiate(template, new Vector3(x, y, z), Quaternion.Identity);
        clone.SetParent(Map_parent, keepWorldPlacement: true);
        return clone;
    }
}
