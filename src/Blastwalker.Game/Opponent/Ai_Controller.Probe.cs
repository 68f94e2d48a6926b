using System.Numerics;
using Blastwalker.Engine;

namespace Blastwalker.Game;

/// <summary>The opponent's eyes: one ray per axis direction, and the bombs it has seen.</summary>
public sealed partial class Ai_Controller
{
    /// <summary>
    /// A hit this close above a whole length still counts as reached by that length: a ray that ends exactly on a
    /// face meets it, and one long cast must answer as the lengthening casts would despite rounding of the hit.
    /// </summary>
    private const float WholeLengthSlack = 1e-4f;

    /// <summary>Probes made so far (all of them, searches included); the benchmarks read it.</summary>
    public long ProbeCount { get; private set; }

    // How far the last probe's ray of each direction went before its hit (probe order), for the path follower.
    private readonly float[] lastReach = new float[4];

    /// <summary>
    /// What lies in <paramref name="direction"/> from <paramref name="position"/>. One cast stands for the casts of
    /// lengths 1, 2, 3, ...: the smallest whole length that reaches the hit, minus one, is the number of free cells.
    /// A direction where nothing is met within the arena's larger side plus one ends there, with an empty tag.
    /// </summary>
    public dir_dist get_collision(Vector3 direction, Vector3 position) => Collision(direction, position, out _);

    private dir_dist Collision(Vector3 direction, Vector3 position, out float reach)
    {
        var bound = ProbeBound();
        var hit = Scene.Physics.RayCast(position, direction, bound);
        int length;
        string tag;
        if (hit is { } h)
        {
            length = Math.Max(1, (int)MathF.Ceiling(h.Distance - WholeLengthSlack));
            tag = h.Tag;
            reach = h.Distance;
        }
        else
        {
            length = bound;
            tag = "";
            reach = bound;
        }

        var dist = length - 1;
        var pathValue = dist;
        if (tag == Tags.Bomb)
        {
            // A bomb right beside it is too close to wait for: it is left to the dodge, not remembered.
            if (dist >= 1 && !wait_bombs.Contains(hit!.Value.Object))
            {
                wait_bombs.Add(hit.Value.Object);
            }

            pathValue = 0;
        }

        return new dir_dist(direction, dist, tag, pathValue);
    }

    /// <summary>A new probe of <paramref name="pos"/>: forward, back, left, right.</summary>
    public List<dir_dist> get_closest_collisions(Vector3 pos)
    {
        var probe = new dir_dist[4];
        ProbeInto(pos, probe);
        return new List<dir_dist>(probe);
    }

    // Probes that no one keeps (the follower's, the planners' and the searches' steps) fill these instead of new lists.
    private readonly dir_dist[] scratch = new dir_dist[4];
    private readonly dir_dist[] lookAheadScratch = new dir_dist[4];

    /// <summary>The probe of <see cref="get_closest_collisions"/>, into four records the caller owns.</summary>
    private void ProbeInto(Vector3 pos, dir_dist[] into)
    {
        ProbeCount++;
        var order = Directions.ProbeOrder;
        for (var i = 0; i < order.Length; i++)
        {
            into[i] = Collision(order[i], pos, out lastReach[i]);
        }
    }

    private static bool ContainsTag(dir_dist[] probe, string tag)
    {
        foreach (var d in probe)
        {
            if (d.tag == tag)
            {
                return true;
            }
        }

        return false;
    }

    public static bool contains_tag(List<dir_dist> list, string tag)
    {
        foreach (var d in list)
        {
            if (d.tag == tag)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>Whether any known bomb is still in the scene.</summary>
    public bool bombs_exist()
    {
        foreach (var b in wait_bombs)
        {
            if (b.Exists())
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>Whether an existing known bomb stands in the column or the row of <paramref name="pos_test"/> (exactly).</summary>
    public bool old_bomb_collision(Vector3 pos_test)
    {
        foreach (var b in wait_bombs)
        {
            if (!b.Exists())
            {
                continue;
            }

            var at = b.Position;
            if (at.X == pos_test.X || at.Z == pos_test.Z)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>The longest ray a probe needs: the arena's larger side plus one.</summary>
    private int ProbeBound()
    {
        var map = Arena();
        return map is null ? LevelRules.MaxArenaSize + 1 : Math.Max(map.width, map.height) + 1;
    }

    private Global_Game_Controller? levelController;

    /// <summary>The level controller's arena grid, or null when the scene has none.</summary>
    private Map? Arena()
    {
        if (levelController is null || !levelController.IsActiveAndEnabled)
        {
            levelController = Scene.FindObjectOfType<Global_Game_Controller>();
        }

        var map = levelController?.map;
        return map is not null && map.IsAlive ? map : null;
    }
}
