using System.Numerics;
using System.Runtime.InteropServices;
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
    public dir_dist get_collision(Vector3 direction, Vector3 position) => Collision(direction, position, out _, out _);

    private dir_dist Collision(Vector3 direction, Vector3 position, out float reach, out SceneObject? bombSeen)
    {
        bombSeen = null;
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
            bombSeen = hit!.Value.Object;
            RememberBomb(dist, bombSeen);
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

    /// <summary>A bomb right beside it is too close to wait for: it is left to the dodge, not remembered.</summary>
    private void RememberBomb(int dist, SceneObject bombSeen)
    {
        if (dist >= 1 && !wait_bombs.Contains(bombSeen))
        {
            wait_bombs.Add(bombSeen);
        }
    }

    /// <summary>The probe of <see cref="get_closest_collisions"/>, into four records the caller owns.</summary>
    private void ProbeInto(Vector3 pos, dir_dist[] into)
    {
        ProbeCount++;
        var order = Directions.ProbeOrder;
        var key = new CellKey(pos);
        if (probesHeld && heldProbes.TryGetValue(key, out var held))
        {
            // The same answers, and the same bombs remembered, as casting the rays again would give.
            for (var i = 0; i < order.Length; i++)
            {
                into[i] = held.Records[i];
                lastReach[i] = held.Reach[i];
                if (held.Bombs[i] is { } bombSeen)
                {
                    RememberBomb(into[i].dist, bombSeen);
                }
            }

            return;
        }

        var record = probesHeld ? NextHeldProbe() : null;
        for (var i = 0; i < order.Length; i++)
        {
            into[i] = Collision(order[i], pos, out lastReach[i], out var bombSeen);
            if (record is not null)
            {
                record.Records[i] = into[i];
                record.Reach[i] = lastReach[i];
                record.Bombs[i] = bombSeen;
            }
        }

        if (record is not null)
        {
            heldProbes[key] = record;
        }
    }

    // Within one of the opponent's own frames nothing moves or adds a collider before its last probe (a drop or a
    // step comes after them), while its searches probe the cell it stands on several times and walk back over
    // cells: those repeats are answered from the frame's earlier probes.
    private readonly Dictionary<CellKey, HeldProbe> heldProbes = new();
    private readonly List<HeldProbe> probePool = new();
    private int probePoolUsed;
    private bool probesHeld;

    /// <summary>Probes made from here on, until <see cref="ForgetProbes"/>, answer repeats of the same position.</summary>
    private void HoldProbes()
    {
        probesHeld = true;
    }

    private void ForgetProbes()
    {
        probesHeld = false;
        if (probePoolUsed > 0)
        {
            heldProbes.Clear();
            probePoolUsed = 0;
        }
    }

    private HeldProbe NextHeldProbe()
    {
        if (probePoolUsed == probePool.Count)
        {
            probePool.Add(new HeldProbe());
        }

        return probePool[probePoolUsed++];
    }

    private sealed class HeldProbe
    {
        public readonly dir_dist[] Records = new dir_dist[4];
        public readonly float[] Reach = new float[4];
        public readonly SceneObject?[] Bombs = new SceneObject?[4];
    }

    /// <summary>A position by its exact bits, so only a ray cast from the very same point is answered again.</summary>
    private readonly record struct CellKey(int X, int Y, int Z)
    {
        public CellKey(Vector3 p)
            : this(BitConverter.SingleToInt32Bits(p.X), BitConverter.SingleToInt32Bits(p.Y), BitConverter.SingleToInt32Bits(p.Z))
        {
        }
    }

    private static bool ContainsTag(ReadOnlySpan<dir_dist> probe, string tag)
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

    public static bool contains_tag(List<dir_dist> list, string tag) => ContainsTag(CollectionsMarshal.AsSpan(list), tag);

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

            if (InLine(pos_test, b.Position))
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
