namespace Blastwalker.Game;

/// <summary>
/// When each cell of the arena will burn: for every bomb in mind, the cells its blast will cover (its arms stop at
/// walls, pillars and the door and break the first block they meet) and the span of game time each cell burns,
/// chains included: a bomb inside another's blast goes off when that blast reaches it. Blasts burning now are in
/// it too. A cell two blasts cover burns from the first start to the last end.
/// </summary>
public sealed class DangerMap
{
    /// <summary>A blast cell's life; its arms place one cell every two frames of 1/30 s.</summary>
    public const double BlastLife = Content.EffectTemplates.BlastLife;
    public const double ArmCellSeconds = 2.0 / 30.0;

    /// <summary>A chained bomb goes off at the physics step after the blast reaches it.</summary>
    public const double ChainSeconds = 1.0 / 30.0;

    /// <summary>An arm ends with its bomb's removal, after six cells at the most.</summary>
    public const int MaxArmCells = 6;

    private double[] start = Array.Empty<double>();
    private double[] end = Array.Empty<double>();
    private readonly List<int> touched = new();
    private readonly List<Planned> bombs = new();
    private readonly List<(int X, int Z, int K)> cover = new();
    private int width;
    private int height;

    private struct Planned
    {
        public int X;
        public int Z;
        public int Size;
        public double At;
    }

    /// <summary>The latest end of any burn in the map (the past when nothing will burn).</summary>
    public double LastEnd { get; private set; }

    /// <summary>How many bombs went into the map.</summary>
    public int BombCount => bombs.Count;

    /// <summary>Starts an empty map over the view's arena.</summary>
    public void Clear(ArenaView view)
    {
        width = view.Width;
        height = view.Height;
        var n = width * height;
        if (start.Length != n)
        {
            start = new double[n];
            end = new double[n];
            Array.Fill(start, double.PositiveInfinity);
            Array.Fill(end, double.NegativeInfinity);
            touched.Clear();
        }

        foreach (var i in touched)
        {
            start[i] = double.PositiveInfinity;
            end[i] = double.NegativeInfinity;
        }

        touched.Clear();
        bombs.Clear();
        LastEnd = double.NegativeInfinity;
    }

    /// <summary>A bomb that goes off at <paramref name="explodesAt"/> unless a chain sets it off sooner.</summary>
    public void AddBomb(int x, int z, int size, double explodesAt) =>
        bombs.Add(new Planned { X = x, Z = z, Size = size, At = explodesAt });

    /// <summary>Works out the chains and the burn spans of every bomb added, over the blasts burning now.</summary>
    public void Build(ArenaView view)
    {
        // A chain can only make a bomb go off sooner; settle the times before marking any cell.
        for (var round = 0; round <= bombs.Count; round++)
        {
            var changed = false;
            for (var i = 0; i < bombs.Count; i++)
            {
                changed |= Chain(view, i);
            }

            if (!changed)
            {
                break;
            }
        }

        foreach (var b in bombs)
        {
            Mark(b.X, b.Z, b.At);
            Cover(view, b);
            foreach (var (x, z, k) in cover)
            {
                Mark(x, z, b.At + (k - 1) * ArmCellSeconds);
            }
        }

        foreach (var (x, z) in view.Blasts)
        {
            Mark(x, z, view.Now - ArmCellSeconds);
        }
    }

    /// <summary>Sets off, sooner, the bombs that bomb <paramref name="i"/>'s blast reaches. True if any changed.</summary>
    private bool Chain(ArenaView view, int i)
    {
        var b = bombs[i];
        var changed = false;
        Cover(view, b);
        foreach (var (x, z, k) in cover)
        {
            var reached = b.At + (k - 1) * ArmCellSeconds + ChainSeconds;
            for (var j = 0; j < bombs.Count; j++)
            {
                if (j != i && bombs[j].X == x && bombs[j].Z == z && bombs[j].At > reached)
                {
                    var set = bombs[j];
                    set.At = reached;
                    bombs[j] = set;
                    changed = true;
                }
            }
        }

        return changed;
    }

    /// <summary>The cells a bomb's arms cover into <see cref="cover"/>, each with its step along the arm (1 next to the bomb).</summary>
    private void Cover(ArenaView view, Planned b)
    {
        cover.Clear();
        var reach = Math.Min(b.Size, MaxArmCells);
        foreach (var (dx, dz) in Steps)
        {
            for (var k = 1; k <= reach; k++)
            {
                var x = b.X + dx * k;
                var z = b.Z + dz * k;
                var kind = view.KindAt(x, z);
                if (kind == CellKind.Solid)
                {
                    break;
                }

                cover.Add((x, z, k));
                if (kind == CellKind.Block)
                {
                    break;
                }
            }
        }
    }

    private void Mark(int x, int z, double from)
    {
        if (x < 0 || z < 0 || x >= width || z >= height)
        {
            return;
        }

        var i = x * height + z;
        if (end[i] == double.NegativeInfinity)
        {
            touched.Add(i);
        }

        start[i] = Math.Min(start[i], from);
        end[i] = Math.Max(end[i], from + BlastLife);
        LastEnd = Math.Max(LastEnd, end[i]);
    }

    /// <summary>When the cell first burns (infinity when never).</summary>
    public double BurnStart(int x, int z) => Inside(x, z) ? start[x * height + z] : double.PositiveInfinity;

    /// <summary>When the cell's last burn ends (minus infinity when never).</summary>
    public double BurnEnd(int x, int z) => Inside(x, z) ? end[x * height + z] : double.NegativeInfinity;

    /// <summary>Whether the cell burns at any moment between <paramref name="from"/> and <paramref name="to"/>, widened by <paramref name="margin"/>.</summary>
    public bool BurnsDuring(int x, int z, double from, double to, double margin)
    {
        if (!Inside(x, z))
        {
            return false;
        }

        var i = x * height + z;
        return start[i] - margin < to && end[i] + margin > from;
    }

    /// <summary>Whether the cell will never burn again after <paramref name="after"/> (with the margin).</summary>
    public bool SafeFrom(int x, int z, double after, double margin) => BurnEnd(x, z) + margin < after;

    private bool Inside(int x, int z) => x >= 0 && z >= 0 && x < width && z < height;

    /// <summary>The four arms' directions on the grid.</summary>
    public static readonly (int Dx, int Dz)[] Steps = { (0, 1), (1, 0), (0, -1), (-1, 0) };
}
