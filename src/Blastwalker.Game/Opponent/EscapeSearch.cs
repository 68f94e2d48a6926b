namespace Blastwalker.Game;

/// <summary>
/// The way out of danger in time: a breadth-first search over cells and moments, one step (a cell walked, or a
/// wait on the spot) at a time, that never stands in or crosses a cell while it burns, to the nearest cell that
/// will not burn again. Where there is none, the way that stays alive longest.
/// </summary>
public sealed class EscapeSearch
{
    public const int MaxSlots = 24;

    private int[] seen = Array.Empty<int>();
    private int[] parent = Array.Empty<int>();
    private int[] queue = Array.Empty<int>();
    private int generation;

    /// <summary>
    /// From (<paramref name="sx"/>, <paramref name="sz"/>) at <paramref name="now"/>, each step taking
    /// <paramref name="stepSeconds"/>: true with the cells to walk (the start left out, waits as repeats) in
    /// <paramref name="path"/> when a cell safe for good is reached in time; false with the longest-lived way.
    /// </summary>
    public bool Find(DangerMap danger, int sx, int sz, double now, double stepSeconds, double margin, CellTest enter, List<(int X, int Z)> path)
    {
        path.Clear();
        if (danger.SafeFrom(sx, sz, now, margin))
        {
            return true;
        }

        var slots = (int)Math.Ceiling((danger.LastEnd + margin - now) / stepSeconds) + 1;
        slots = Math.Clamp(slots, 1, MaxSlots);
        var side = 2 * slots + 1;
        var states = side * side * (slots + 1);
        if (seen.Length < states)
        {
            seen = new int[states];
            parent = new int[states];
            queue = new int[states];
            generation = 0;
        }

        generation++;
        var count = 0;
        var startState = Index(slots, slots, 0, side, slots);
        seen[startState] = generation;
        parent[startState] = -1;
        queue[count++] = startState;
        var deepest = startState;
        for (var head = 0; head < count; head++)
        {
            var s = queue[head];
            var k = s % (slots + 1);
            var cell = s / (slots + 1);
            var wx = cell / side;
            var wz = cell % side;
            var x = sx + wx - slots;
            var z = sz + wz - slots;
            if (k > deepest % (slots + 1))
            {
                deepest = s;
            }

            if (k > 0 && danger.SafeFrom(x, z, now + k * stepSeconds, margin))
            {
                Trace(s, slots, side, sx, sz, path);
                return true;
            }

            if (k == slots)
            {
                continue;
            }

            var from = now + k * stepSeconds;
            var to = from + stepSeconds;

            // The four directions, then waiting: of two ways as long, the one that walks out first.
            for (var d = 0; d < 5; d++)
            {
                var (dx, dz) = d == 4 ? (0, 0) : DangerMap.Steps[d];
                var nx = x + dx;
                var nz = z + dz;
                if (d < 4 && !enter(nx, nz))
                {
                    continue;
                }

                if (danger.BurnsDuring(nx, nz, from, to, margin) || (d < 4 && danger.BurnsDuring(x, z, from, to, margin)))
                {
                    continue;
                }

                var ns = Index(wx + dx, wz + dz, k + 1, side, slots);
                if (seen[ns] == generation)
                {
                    continue;
                }

                seen[ns] = generation;
                parent[ns] = s;
                queue[count++] = ns;
            }
        }

        Trace(deepest, slots, side, sx, sz, path);
        return false;
    }

    private static int Index(int wx, int wz, int k, int side, int slots) => ((wx * side) + wz) * (slots + 1) + k;

    private void Trace(int s, int slots, int side, int sx, int sz, List<(int X, int Z)> path)
    {
        path.Clear();
        for (var c = s; parent[c] >= 0; c = parent[c])
        {
            var cell = c / (slots + 1);
            path.Add((sx + cell / side - slots, sz + cell % side - slots));
        }

        path.Reverse();
    }
}
