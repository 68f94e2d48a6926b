using System.Numerics;

namespace Blastwalker.Game;

/// <summary>Judgement about bombs: which way to dodge, whether a drop leaves a way out, where there is room.</summary>
public sealed partial class Ai_Controller
{
    /// <summary>One cell along the longest free run that does not end at a bomb (the first such in probe order); none: stay.</summary>
    public void calculate_next_dodge_pos(List<dir_dist> curr_det)
    {
        var best = 0;
        var chosen = Vector3.Zero;
        foreach (var d in curr_det)
        {
            if (d.path_value > best)
            {
                best = d.path_value;
                chosen = d.dir;
            }
        }

        next_dir = chosen;
        next_pos = Object.Position + chosen;
    }

    /// <summary>
    /// Whether a bomb at <paramref name="bomb_pos"/> would leave a way out from <paramref name="start_pos"/>: a
    /// depth-first walk over free cells, clear of the lines of known bombs, to the first cell out of the bomb's
    /// row and column. It backtracks only within its first branch, so two or more entries mean a way out.
    /// </summary>
    public List<Vector3> calculate_escape_path(Vector3 bomb_pos, Vector3 start_pos)
    {
        var result = new List<Vector3>();
        EscapeInto(bomb_pos, start_pos, result, new List<Vector3>());
        return result;
    }

    /// <summary>The walk of <see cref="calculate_escape_path"/> into two empty lists: the path and the cells visited.</summary>
    private void EscapeInto(Vector3 bomb_pos, Vector3 start_pos, List<Vector3> result, List<Vector3> visited)
    {
        if (!InLine(start_pos, bomb_pos))
        {
            return;
        }

        var cur = start_pos;
        var det = scratch;
        while (true)
        {
            ProbeInto(cur, det);
            if (!StepOrBack(ref cur, det, result, visited, clearOfBombs: true) || !InLine(cur, bomb_pos))
            {
                return;
            }
        }
    }

    /// <summary>
    /// A depth-first walk to the first cell (in walk order) with four free neighbours. Bombs and blasts play no
    /// part; the follower stops in front of them.
    /// </summary>
    public List<Vector3> calculate_safe_position_path(Vector3 start_pos)
    {
        var result = new List<Vector3>();
        SafePathInto(start_pos, result, new List<Vector3>());
        return result;
    }

    /// <summary>The walk of <see cref="calculate_safe_position_path"/> into an empty path; the visited list is emptied first.</summary>
    private void SafePathInto(Vector3 start_pos, List<Vector3> result, List<Vector3> visited)
    {
        visited.Clear();
        var det = scratch;
        ProbeInto(start_pos, det);
        if (UsablePaths(det) == 4)
        {
            return;
        }

        var cur = start_pos;
        while (true)
        {
            if (!StepOrBack(ref cur, det, result, visited, clearOfBombs: false))
            {
                return;
            }

            ProbeInto(cur, det);
            if (UsablePaths(det) == 4)
            {
                return;
            }
        }
    }

    /// <summary>
    /// Whether to drop a bomb now: a block (or, with <see cref="drop_bomb_on_player"/>, a character) within the
    /// blast's reach, and a way out of the blast's lines. Replaces <see cref="detections"/>.
    /// </summary>
    public bool time_to_place_bomb()
    {
        var p = Object.Position;
        ProbeDetections(p);
        if (player is null)
        {
            return false;
        }

        foreach (var d in detections)
        {
            var reason = d.tag == Tags.Breakable || (d.tag == Tags.Player && drop_bomb_on_player);
            if (reason && d.dist < player.explosion_power && EscapeSteps(p, p) >= 2)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>The length of <see cref="calculate_escape_path"/>'s path, found in the reused lists.</summary>
    private int EscapeSteps(Vector3 bomb_pos, Vector3 start_pos)
    {
        escapeScratch.Clear();
        visitedScratch.Clear();
        EscapeInto(bomb_pos, start_pos, escapeScratch, visitedScratch);
        return escapeScratch.Count;
    }

    /// <summary>
    /// One step of the depth-first walks: onto the first free, unvisited neighbour in <paramref name="det"/> (with
    /// <paramref name="clearOfBombs"/>, also out of the known bombs' lines), else back one cell. False: the walk is over.
    /// </summary>
    private bool StepOrBack(ref Vector3 cur, dir_dist[] det, List<Vector3> result, List<Vector3> visited, bool clearOfBombs)
    {
        foreach (var d in det)
        {
            var candidate = cur + d.dir;
            if (d.dist >= 1 && !(clearOfBombs && old_bomb_collision(candidate)) && !visited.Contains(candidate))
            {
                visited.Add(candidate);
                result.Add(candidate);
                cur = candidate;
                return true;
            }
        }

        if (result.Count >= 2)
        {
            result.RemoveAt(result.Count - 1);
            cur = result[^1];
        }

        return result.Count > 1;
    }

    private static bool InLine(Vector3 a, Vector3 bombAt) => a.X == bombAt.X || a.Z == bombAt.Z;
}
