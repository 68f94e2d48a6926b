namespace Blastwalker.Game;

/// <summary>Which cells a walker may enter, for the searches.</summary>
public delegate bool CellTest(int x, int z);

/// <summary>
/// Breadth-first search over the arena's cells from one start: the distance to every cell reachable through
/// cells a test lets in, and the way there (around pillars, never greedy). The arrays are kept between searches.
/// </summary>
public sealed class GridPaths
{
    private int[] seen = Array.Empty<int>();
    private int[] distance = Array.Empty<int>();
    private int[] parent = Array.Empty<int>();
    private int[] queue = Array.Empty<int>();
    private int generation;
    private int width;
    private int height;

    /// <summary>Cells reached by the last search, nearest first.</summary>
    public int ReachedCount { get; private set; }

    /// <summary>The <paramref name="i"/>-th cell reached, nearest first.</summary>
    public (int X, int Z) Reached(int i) => (queue[i] / height, queue[i] % height);

    public int StartX { get; private set; }

    public int StartZ { get; private set; }

    /// <summary>Searches from the start over the cells <paramref name="enter"/> lets in (the start always counts).</summary>
    public void Flood(int w, int h, int sx, int sz, CellTest enter)
    {
        Prepare(w, h);
        StartX = sx;
        StartZ = sz;
        ReachedCount = 0;
        if (sx < 0 || sz < 0 || sx >= w || sz >= h)
        {
            return;
        }

        var s = sx * h + sz;
        Visit(s, -1, 0);
        for (var head = 0; head < ReachedCount; head++)
        {
            var c = queue[head];
            var (x, z) = (c / h, c % h);
            foreach (var (dx, dz) in DangerMap.Steps)
            {
                var nx = x + dx;
                var nz = z + dz;
                if (nx < 0 || nz < 0 || nx >= w || nz >= h)
                {
                    continue;
                }

                var n = nx * h + nz;
                if (seen[n] != generation && enter(nx, nz))
                {
                    Visit(n, c, distance[c] + 1);
                }
            }
        }
    }

    /// <summary>Steps from the start to the cell, or -1 when the last search did not reach it.</summary>
    public int DistanceTo(int x, int z)
    {
        if (x < 0 || z < 0 || x >= width || z >= height)
        {
            return -1;
        }

        var i = x * height + z;
        return seen[i] == generation ? distance[i] : -1;
    }

    /// <summary>The cells from the start's neighbour to <paramref name="x"/>, <paramref name="z"/> (the start left out), into <paramref name="into"/>.</summary>
    public bool PathTo(int x, int z, List<(int X, int Z)> into)
    {
        into.Clear();
        if (DistanceTo(x, z) < 0)
        {
            return false;
        }

        for (var c = x * height + z; parent[c] >= 0; c = parent[c])
        {
            into.Add((c / height, c % height));
        }

        into.Reverse();
        return true;
    }

    private void Visit(int cell, int from, int d)
    {
        seen[cell] = generation;
        parent[cell] = from;
        distance[cell] = d;
        queue[ReachedCount++] = cell;
    }

    private void Prepare(int w, int h)
    {
        var n = w * h;
        if (seen.Length != n)
        {
            seen = new int[n];
            distance = new int[n];
            parent = new int[n];
            queue = new int[n];
            generation = 0;
        }

        width = w;
        height = h;
        generation++;
    }
}
