namespace Blastwalker.Game;

/// <summary>
/// The cheapest way to a cell when blocks stand in the way: walking a free cell costs one, breaking through a
/// block costs <see cref="BlockCost"/>; walls and pillars cannot be crossed. Tells which block to open first.
/// </summary>
public sealed class BlockRoute
{
    /// <summary>A block costs a bomb, a wait for the fuse and the walk back: worth several free cells.</summary>
    public const int BlockCost = 4;

    private int[] cost = Array.Empty<int>();
    private int[] parent = Array.Empty<int>();
    private int[] seen = Array.Empty<int>();
    private int generation;
    private readonly PriorityQueue<int, int> open = new();

    /// <summary>
    /// From the start to the target over <paramref name="view"/>: the first block on the cheapest way and the cell
    /// before it (where to stand to bomb it). False when the way has no block, or there is no way.
    /// </summary>
    public bool FirstBlock(ArenaView view, int sx, int sz, int tx, int tz, out (int X, int Z) block, out (int X, int Z) before)
    {
        block = before = (sx, sz);
        var w = view.Width;
        var h = view.Height;
        var n = w * h;
        if (cost.Length != n)
        {
            cost = new int[n];
            parent = new int[n];
            seen = new int[n];
            generation = 0;
        }

        generation++;
        open.Clear();
        if (!view.Inside(sx, sz) || !view.Inside(tx, tz))
        {
            return false;
        }

        var start = view.Index(sx, sz);
        var goal = view.Index(tx, tz);
        seen[start] = generation;
        cost[start] = 0;
        parent[start] = -1;
        open.Enqueue(start, 0);
        while (open.TryDequeue(out var c, out var priority))
        {
            if (priority > cost[c])
            {
                continue;
            }

            if (c == goal)
            {
                break;
            }

            var (x, z) = (c / h, c % h);
            foreach (var (dx, dz) in DangerMap.Steps)
            {
                var kind = view.KindAt(x + dx, z + dz);
                if (kind == CellKind.Solid)
                {
                    continue;
                }

                var next = view.Index(x + dx, z + dz);
                var through = cost[c] + (kind == CellKind.Block ? BlockCost : 1);
                if (seen[next] != generation || through < cost[next])
                {
                    seen[next] = generation;
                    cost[next] = through;
                    parent[next] = c;
                    open.Enqueue(next, through);
                }
            }
        }

        if (seen[goal] != generation)
        {
            return false;
        }

        // Walk back from the goal; the block nearest the start is the one to open first.
        var found = false;
        for (var c = goal; parent[c] >= 0; c = parent[c])
        {
            var (x, z) = (c / h, c % h);
            if (view.KindAt(x, z) == CellKind.Block)
            {
                block = (x, z);
                var p = parent[c];
                before = (p / h, p % h);
                found = true;
            }
        }

        return found;
    }
}
