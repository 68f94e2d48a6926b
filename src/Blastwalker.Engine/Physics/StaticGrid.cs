using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Dynamics;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;

namespace Blastwalker.Engine;

/// <summary>
/// The fixtures of the static bodies by the 1-unit cells their bounding boxes touch, so a ray cast visits only the
/// cells along the ray instead of walking the physics tree over the whole arena. Each cell is a chain of entries
/// in one shared array, in the order they were filed, rather than a list of its own: a large arena has ten
/// thousand cells, and a game copied whole copies every object it holds. Fixtures are kept once each, in a slot
/// that the entries name by number, so the entries hold no references (a copy moves them as plain memory).
/// </summary>
internal sealed class StaticGrid
{
    // A box is filed a little larger than it is, so a hit that rounds onto a cell border is found from either side.
    private const float Margin = 0.01f;
    private const int Slack = 8;

    private const int None = -1;

    // The filed fixtures by slot; freed slots are taken again last freed first, so the filed ones are met in the
    // order a table of them by insertion would give (a growing grid files them again in that order).
    private Placed[] placed = new Placed[16];
    private int slotsUsed;
    private int[] freeSlots = new int[16];
    private int freeCount;
    private int count;

    // Per cell its first and last entry (None when empty); entries chain on by Next, freed ones from free.
    private int[] heads = Array.Empty<int>();
    private int[] tails = Array.Empty<int>();
    private Entry[] entries = new Entry[16];
    private int used;
    private int free = None;
    private int minX;
    private int minY;
    private int width;
    private int height;

    public int Count => count;

    /// <summary>Files a fixture of a static body; the slot it answers is what <see cref="Remove"/> takes.</summary>
    public int Add(Fixture f)
    {
        f.Body.GetTransform(out var xf);
        f.Shape.ComputeAABB(out var box, ref xf, 0);
        box.LowerBound -= new AVector2(Margin, Margin);
        box.UpperBound += new AVector2(Margin, Margin);
        var range = (
            (int)MathF.Floor(box.LowerBound.X),
            (int)MathF.Floor(box.LowerBound.Y),
            (int)MathF.Floor(box.UpperBound.X),
            (int)MathF.Floor(box.UpperBound.Y),
            box);
        if (range.Item1 < minX || range.Item2 < minY || range.Item3 >= minX + width || range.Item4 >= minY + height)
        {
            Grow(range);
        }

        int slot;
        if (freeCount > 0)
        {
            slot = freeSlots[--freeCount];
        }
        else
        {
            if (slotsUsed == placed.Length)
            {
                Array.Resize(ref placed, placed.Length * 2);
            }

            slot = slotsUsed++;
        }

        placed[slot] = new Placed { F = f, X0 = range.Item1, Y0 = range.Item2, X1 = range.Item3, Y1 = range.Item4, Box = box };
        count++;
        File(slot);
        return slot;
    }

    public void Remove(int slot)
    {
        var r = placed[slot];
        for (var y = r.Y0; y <= r.Y1; y++)
        {
            for (var x = r.X0; x <= r.X1; x++)
            {
                Unfile(((y - minY) * width) + (x - minX), slot);
            }
        }

        placed[slot] = default;
        count--;
        if (freeCount == freeSlots.Length)
        {
            Array.Resize(ref freeSlots, freeSlots.Length * 2);
        }

        freeSlots[freeCount++] = slot;
    }

    private void File(int slot)
    {
        ref var r = ref placed[slot];
        for (var y = r.Y0; y <= r.Y1; y++)
        {
            for (var x = r.X0; x <= r.X1; x++)
            {
                Append(((y - minY) * width) + (x - minX), slot, r.Box);
            }
        }
    }

    private void Append(int cell, int slot, AABB box)
    {
        int e;
        if (free != None)
        {
            e = free;
            free = entries[e].Next;
        }
        else
        {
            if (used == entries.Length)
            {
                Array.Resize(ref entries, entries.Length * 2);
            }

            e = used++;
        }

        entries[e] = new Entry { Slot = slot, Box = box, Next = None };
        if (tails[cell] == None)
        {
            heads[cell] = e;
        }
        else
        {
            entries[tails[cell]].Next = e;
        }

        tails[cell] = e;
    }

    private void Unfile(int cell, int slot)
    {
        var before = None;
        var e = heads[cell];
        while (entries[e].Slot != slot)
        {
            before = e;
            e = entries[e].Next;
        }

        var next = entries[e].Next;
        if (before == None)
        {
            heads[cell] = next;
        }
        else
        {
            entries[before].Next = next;
        }

        if (tails[cell] == e)
        {
            tails[cell] = before;
        }

        entries[e] = new Entry { Slot = None, Next = free };
        free = e;
    }

    private void Grow((int X0, int Y0, int X1, int Y1, AABB Box) r)
    {
        int x0 = r.X0 - Slack, y0 = r.Y0 - Slack, x1 = r.X1 + Slack, y1 = r.Y1 + Slack;
        if (width > 0)
        {
            x0 = Math.Min(x0, minX);
            y0 = Math.Min(y0, minY);
            x1 = Math.Max(x1, minX + width - 1);
            y1 = Math.Max(y1, minY + height - 1);
        }

        minX = x0;
        minY = y0;
        width = x1 - x0 + 1;
        height = y1 - y0 + 1;
        heads = new int[width * height];
        tails = new int[width * height];
        Array.Fill(heads, None);
        Array.Fill(tails, None);
        Array.Clear(entries);
        used = 0;
        free = None;
        for (var slot = 0; slot < slotsUsed; slot++)
        {
            if (placed[slot].F is not null)
            {
                File(slot);
            }
        }
    }

    /// <summary>
    /// Walks the cells along p1-p2 in order and hands their fixtures to <paramref name="visit"/>, stopping once the
    /// next cell starts past <paramref name="bestFraction"/> (which the visitor lowers as it finds hits). A fixture
    /// spanning several cells may be visited more than once. False when the ray starts outside the grid.
    /// </summary>
    public bool Walk<TVisitor>(AVector2 p1, AVector2 p2, ref TVisitor visitor)
        where TVisitor : struct, ICellVisitor
    {
        var gx = p1.X - minX;
        var gy = p1.Y - minY;
        if (!(gx >= 0 && gy >= 0 && gx < width && gy < height))
        {
            return false;
        }

        // only pieces whose (filed) box meets the box around the ray are tested
        var lowX = MathF.Min(p1.X, p2.X);
        var lowY = MathF.Min(p1.Y, p2.Y);
        var highX = MathF.Max(p1.X, p2.X);
        var highY = MathF.Max(p1.Y, p2.Y);
        var dx = p2.X - p1.X;
        var dy = p2.Y - p1.Y;
        var ix = (int)MathF.Floor(gx);
        var iy = (int)MathF.Floor(gy);
        var stepX = dx > 0 ? 1 : dx < 0 ? -1 : 0;
        var stepY = dy > 0 ? 1 : dy < 0 ? -1 : 0;
        var deltaX = stepX != 0 ? 1f / MathF.Abs(dx) : float.PositiveInfinity;
        var deltaY = stepY != 0 ? 1f / MathF.Abs(dy) : float.PositiveInfinity;
        var nextX = stepX > 0 ? (ix + 1 - gx) * deltaX : stepX < 0 ? (gx - ix) * deltaX : float.PositiveInfinity;
        var nextY = stepY > 0 ? (iy + 1 - gy) * deltaY : stepY < 0 ? (gy - iy) * deltaY : float.PositiveInfinity;
        while (true)
        {
            for (var e = heads[(iy * width) + ix]; e != None; e = entries[e].Next)
            {
                var box = entries[e].Box;
                if (box.LowerBound.X <= highX && box.UpperBound.X >= lowX && box.LowerBound.Y <= highY && box.UpperBound.Y >= lowY)
                {
                    visitor.Visit(placed[entries[e].Slot].F!);
                }
            }

            float enter;
            if (nextX < nextY)
            {
                enter = nextX;
                nextX += deltaX;
                ix += stepX;
            }
            else
            {
                enter = nextY;
                nextY += deltaY;
                iy += stepY;
            }

            // a little past the best hit, so a tie that rounds across a border is still seen
            if (enter > 1f || enter > visitor.BestFraction + 1e-4f || ix < 0 || iy < 0 || ix >= width || iy >= height)
            {
                return true;
            }
        }
    }
    private struct Entry
    {
        public int Slot;
        public AABB Box;
        public int Next;
    }

    private struct Placed
    {
        public Fixture? F;
        public int X0;
        public int Y0;
        public int X1;
        public int Y1;
        public AABB Box;
    }
}

internal interface ICellVisitor
{
    float BestFraction { get; }

    void Visit(Fixture f);
}
