using System.Numerics;
using System.Runtime.InteropServices;

namespace Blastwalker.Game;

/// <summary>Path planning over the arena grid: greedy walks, random targets, the farming step.</summary>
public sealed partial class Ai_Controller
{
    /// <summary>Random target draws give up after this many misses (an arena with no walkable interior cell).</summary>
    public const int MaxRandomDraws = 10_000;

    /// <summary>Each coordinate to the nearest whole number, halves to the even one.</summary>
    public static Vector3 Round(Vector3 v) => Cells.Round(v);

    /// <summary>
    /// A greedy walk toward <paramref name="goal"/>: from each position the first probe direction that brings it
    /// closer along an axis onto a walkable cell, with no search and no backtracking. The path holds every position
    /// the walk leaves (the start first); the one it stops on is not in it.
    /// </summary>
    public List<Vector3> calculate_path_to(Vector3 startpos, Vector3 goal)
    {
        var result = new List<Vector3>();
        PathInto(startpos, goal, result);
        return result;
    }

    /// <summary>The walk of <see cref="calculate_path_to"/>, added to <paramref name="result"/>.</summary>
    private void PathInto(Vector3 startpos, Vector3 goal, List<Vector3> result)
    {
        var map = Arena();
        if (map is null)
        {
            return;
        }

        var cur = startpos;
        while (!Cells.SamePosition(cur, goal))
        {
            // Only the directions count; the probe still remembers the bombs it sees.
            var det = scratch;
            ProbeInto(cur, det);
            var dx = MathF.Abs(goal.X - cur.X);
            var dz = MathF.Abs(goal.Z - cur.Z);
            var next = cur;
            foreach (var d in det)
            {
                var candidate = Round(cur + d.dir);
                if (!map.is_walkable((int)candidate.X, (int)candidate.Z))
                {
                    continue;
                }

                if (MathF.Abs(goal.X - candidate.X) < dx || MathF.Abs(goal.Z - candidate.Z) < dz)
                {
                    result.Add(cur);
                    next = candidate;
                    break;
                }
            }

            if (Cells.SamePosition(next, cur))
            {
                break;
            }

            cur = next;
        }
    }

    /// <summary>A random walkable cell inside the outer ring (x drawn before z).</summary>
    public Vector3 get_random_walkable_node_position()
    {
        var map = Arena();
        if (map is null || map.width < 3 || map.height < 3)
        {
            return Round(Object.Position);
        }

        var x = 1;
        var z = 1;
        for (var draw = 0; draw < MaxRandomDraws; draw++)
        {
            x = Game.Random.Range(1, map.width - 1);
            z = Game.Random.Range(1, map.height - 1);
            if (map.is_walkable(x, z))
            {
                return new Vector3(x, 0, z);
            }
        }

        // No walkable cell found: aim at where it stands, which plans no walk.
        return Round(Object.Position);
    }

    /// <summary>
    /// One step toward the nearest block in sight (the first in probe order among equals); with none in sight, the
    /// last open direction; with nothing open, the opponent's own cell.
    /// </summary>
    public List<Vector3> calculate_next_closest_breakable(Vector3 position, List<dir_dist> det) =>
        new() { NextBreakable(position, det) };

    private static Vector3 NextBreakable(Vector3 position, List<dir_dist> det)
    {
        var chosen = Vector3.Zero;
        var best = int.MaxValue;
        foreach (var d in det)
        {
            if (d.tag == Tags.Breakable && d.dist < best)
            {
                best = d.dist;
                chosen = d.dir;
            }
        }

        if (best == int.MaxValue)
        {
            foreach (var d in det)
            {
                if (d.dist >= 1)
                {
                    chosen = d.dir;
                }
            }
        }

        return position + chosen;
    }

    /// <summary>How many directions have a free adjacent cell.</summary>
    public static int amount_usable_paths(List<dir_dist> detections) => UsablePaths(CollectionsMarshal.AsSpan(detections));

    private static int UsablePaths(ReadOnlySpan<dir_dist> probe)
    {
        var n = 0;
        foreach (var d in probe)
        {
            if (d.dist > 0)
            {
                n++;
            }
        }

        return n;
    }
}
