using System.Diagnostics;
using System.Numerics;

namespace Blastwalker.Desktop.Rendering;

/// <summary>
/// The static cubes and tiles of a scene merged into one mesh per square chunk of the ground. Each frame the
/// chunks in view check their boxes: one that was shown or hidden (a block breaking, the door opening) has
/// its chunk built again in the same frame, with the chunks around it whose faces it hid or uncovered, and
/// sends every chunk it overlaps on screen back to be looked at (<see cref="ViewPass"/>); one that changed
/// after all (moved, recoloured) makes the whole set stale.
/// </summary>
internal sealed class MergedStatics
{
    /// <summary>Chunk side in world units (cells).</summary>
    public const float ChunkSize = 8f;

    /// <summary>At most six faces a box: this many boxes always fit one mesh.</summary>
    public const int MaxBoxesPerChunk = ChunkGeometry.MaxFaces / FaceDirections.Count;

    /// <summary>Boxes a frame checks for changes after all (a whole ordinary level at once).</summary>
    public const int ChangeChecksPerFrame = 4096;

    private readonly StaticChunk[] chunks;
    private readonly OcclusionGrid grid;
    private readonly int[] inView;
    private readonly bool[] isInView;
    private readonly List<MergedBox> touching = new();
    private readonly Stopwatch buildClock = new();
    private int changeCursor;
    private bool stale;

    public MergedStatics(IReadOnlyList<MergedBox> boxes)
    {
        foreach (var box in boxes)
        {
            box.Shown = box.IsShownNow;
        }

        grid = new OcclusionGrid(boxes);
        chunks = Group(boxes);
        inView = new int[chunks.Length];
        isInView = new bool[chunks.Length];
        BoxCount = boxes.Count;
        foreach (var chunk in chunks)
        {
            chunk.Build(grid);
        }
    }

    public static MergedStatics None { get; } = new(Array.Empty<MergedBox>());

    public IReadOnlyList<StaticChunk> Chunks => chunks;

    public int BoxCount { get; }

    /// <summary>Chunks in view after the last <see cref="Update"/>, as indices into <see cref="Chunks"/>.</summary>
    public ReadOnlySpan<int> InView => inView.AsSpan(0, InViewCount);

    public int InViewCount { get; private set; }

    /// <summary>Shown boxes in the chunks in view: the visuals the chunks draw.</summary>
    public int ShownInView { get; private set; }

    /// <summary>Chunk builds after the first, for shown or hidden boxes.</summary>
    public int ChunkRebuilds { get; private set; }

    /// <summary>The time the last such build took, all chunks of it together.</summary>
    public TimeSpan LastRebuildTime { get; private set; }

    /// <summary>
    /// Finds the chunks in view and brings them up to date with what their boxes show; false when a box
    /// changed in a way a chunk build cannot follow, and the whole set must be made again (from then on).
    /// </summary>
    public bool Update(in ViewSpec view)
    {
        if (stale)
        {
            return false;
        }

        var frustum = view.Frustum;
        InViewCount = 0;
        var rebuild = false;
        for (var i = 0; i < chunks.Length; i++)
        {
            var chunk = chunks[i];
            isInView[i] = frustum.Intersects(chunk.Centre, chunk.Radius);
            if (!isInView[i])
            {
                continue;
            }

            inView[InViewCount++] = i;
            foreach (var box in chunk.Members)
            {
                var shown = box.IsShownNow;
                if (shown == box.Shown)
                {
                    continue;
                }

                // A box shown again may have moved while it was hidden.
                if (shown && box.Changed)
                {
                    stale = true;
                    return false;
                }

                box.Shown = shown;
                MarkAround(box, view);
                rebuild = true;
            }
        }

        if (!CheckChanges())
        {
            return false;
        }

        if (rebuild)
        {
            RebuildDirty();
        }

        ShownInView = 0;
        foreach (var index in InView)
        {
            ShownInView += chunks[index].Geometry.ShownBoxes;
        }

        return true;
    }

    /// <summary>
    /// Looks for shown boxes in view that changed after all, chunk by chunk from where the last frame
    /// stopped, up to <see cref="ChangeChecksPerFrame"/> boxes: every box is a read of two objects, and in a
    /// large view a static visual that broke its promise may wait a few frames to be seen changed.
    /// </summary>
    private bool CheckChanges()
    {
        var budget = ChangeChecksPerFrame;
        for (var n = 0; n < chunks.Length && budget > 0; n++)
        {
            var i = changeCursor;
            changeCursor = (changeCursor + 1) % chunks.Length;
            if (!isInView[i])
            {
                continue;
            }

            var members = chunks[i].Members;
            foreach (var box in members)
            {
                if (box.Shown && box.Changed)
                {
                    stale = true;
                    return false;
                }
            }

            budget -= members.Count;
        }

        return true;
    }

    private void MarkAround(MergedBox box, in ViewSpec view)
    {
        // Only faces on the part of the screen the box covers can come into sight or go out of it.
        var (lo, hi) = view.ScreenRect(box.Min, box.Max);
        foreach (var chunk in chunks)
        {
            var (clo, chi) = view.ScreenRect(chunk.Min, chunk.Max);
            if (clo.X <= hi.X && lo.X <= chi.X && clo.Y <= hi.Y && lo.Y <= chi.Y)
            {
                chunk.ViewStale = true;
            }
        }

        chunks[box.Chunk].Dirty = true;
        touching.Clear();
        grid.Touching(box, touching);
        foreach (var other in touching)
        {
            chunks[other.Chunk].Dirty = true;
        }
    }

    private void RebuildDirty()
    {
        buildClock.Restart();
        foreach (var chunk in chunks)
        {
            if (chunk.Dirty)
            {
                chunk.Build(grid);
                ChunkRebuilds++;
            }
        }

        LastRebuildTime = buildClock.Elapsed;
    }

    private static StaticChunk[] Group(IReadOnlyList<MergedBox> boxes)
    {
        var byCell = new Dictionary<long, List<MergedBox>>();
        var order = new List<long>();
        foreach (var box in boxes)
        {
            // A box wider than a chunk (the ground under the arena) gets one of its own: it would make its
            // neighbours' chunk as large on screen.
            var centre = (box.Min + box.Max) / 2;
            var wide = box.Max.X - box.Min.X > ChunkSize || box.Max.Z - box.Min.Z > ChunkSize;
            var key = wide ? long.MinValue : ((long)Cell(centre.X) << 32) ^ (uint)Cell(centre.Z);
            if (!byCell.TryGetValue(key, out var list))
            {
                byCell[key] = list = new List<MergedBox>();
                order.Add(key);
            }

            list.Add(box);
        }

        var result = new List<StaticChunk>();
        foreach (var key in order)
        {
            var members = byCell[key];
            for (var start = 0; start < members.Count; start += MaxBoxesPerChunk)
            {
                var part = members.GetRange(start, Math.Min(MaxBoxesPerChunk, members.Count - start));
                foreach (var box in part)
                {
                    box.Chunk = result.Count;
                }

                result.Add(new StaticChunk(part));
            }
        }

        return result.ToArray();
    }

    private static int Cell(float v) => (int)Math.Clamp(MathF.Floor(v / ChunkSize), int.MinValue / 2, int.MaxValue / 2);
}
