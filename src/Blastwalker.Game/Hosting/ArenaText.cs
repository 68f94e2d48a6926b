using System.Text;
using Blastwalker.Engine;

namespace Blastwalker.Game;

/// <summary>
/// The arena of a level as text, rows from the top: W wall or pillar, B block, . free, 1-7 spawn points in
/// creation order (a r f d for opponents of a fixed policy), * a spawn mark where no spawn point stands, D door, G goal.
/// <see cref="ArenaFile"/> reads it back.
/// </summary>
public static class ArenaText
{
    public static string Render(int level)
    {
        var size = LevelRules.ArenaSize(level);
        Map? map = null;
        SceneObject? root = null;
        var scenes = new SceneCatalog();
        scenes.Add("Arena", scene =>
        {
            root = scene.CreateObject("Arena");
            map = scene.CreateObject("Level").AddComponent<Map>();
        });
        var resources = new Resources();
        Content.Templates.Register(resources);
        var runtime = new Runtime(new GameSetup { Scenes = scenes, Resources = resources });
        runtime.Start("Arena");
        map!.construct(LevelRules.SpawnRequest(level), size, size, root!);
        return Render(map, root!);
    }

    /// <summary>Draws a built arena from the pieces under its root and the grid's spawn marks.</summary>
    public static string Render(Map map, SceneObject root)
    {
        int w = map.width, h = map.height;
        var cells = new char[w + 1, h];
        for (var i = 0; i <= w; i++)
        {
            for (var j = 0; j < h; j++)
            {
                cells[i, j] = i < w ? '.' : ' ';
            }
        }

        var spawn = 0;
        (int X, int Z)? humanSpawn = null;
        foreach (var piece in root.Children)
        {
            var (x, z) = Cells.CellOf(piece.Position);
            if (x < 0 || x > w || z < 0 || z >= h)
            {
                continue;
            }

            switch (piece.Name)
            {
                case "Wall": cells[x, z] = 'W'; break;
                case "Breakable": cells[x, z] = 'B'; break;
                case "Door": cells[x, z] = 'D'; break;
                case "Goal": cells[x, z] = 'G'; break;
                case "Startpos":
                    // Numbers in creation order (a file's repeated numbers come out renumbered, at most 7), letters for fixed policies.
                    spawn++;
                    var point = piece.GetComponent<startpos_script>();
                    cells[x, z] = point?.fixed_move_mode is { } policy ? ArenaFile.LetterOf(policy) : (char)('0' + Math.Min(spawn, 7));
                    if (point?.player_controller == true)
                    {
                        humanSpawn = (x, z);
                    }

                    break;
            }
        }

        // The human's mark is the grid cell set to Startpos that no spawn point object stands on.
        for (var i = 0; i < w; i++)
        {
            for (var j = 0; j < h; j++)
            {
                if (map.array_representation[i, j] == Blocks.Startpos && cells[i, j] == '.' && humanSpawn != (i, j))
                {
                    cells[i, j] = '*';
                }
            }
        }

        var text = new StringBuilder();
        for (var j = h - 1; j >= 0; j--)
        {
            text.Append((j % 100).ToString(System.Globalization.CultureInfo.InvariantCulture).PadLeft(2)).Append("  ");
            for (var i = 0; i < w; i++)
            {
                if (i > 0)
                {
                    text.Append(' ');
                }

                text.Append(cells[i, j]);
            }

            if (cells[w, j] == 'G')
            {
                text.Append(" G");
            }

            text.Append('\n');
        }

        text.Append("    ");
        for (var i = 0; i <= w; i++)
        {
            if (i > 0)
            {
                text.Append(' ');
            }

            text.Append((char)('0' + i % 10));
        }

        text.Append('\n');
        return text.ToString();
    }
}
