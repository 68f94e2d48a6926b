using Blastwalker.Engine;

namespace Blastwalker.Desktop.Rendering;

/// <summary>
/// A scene's static visuals, sorted once and kept: cubes and tiles that line up with the axes merged into
/// chunk meshes (<see cref="MergedStatics"/>), everything else in instanced batches. A removed or hidden
/// visual is skipped as the batches are drawn, or its chunk is built again; only a new static visual,
/// another scene or a cached one that changed after all makes everything build again.
/// </summary>
internal sealed class StaticCache
{
    private readonly Dictionary<BatchKey, StaticBatch> batches = new();
    private readonly List<Visual> cached = new();
    private Scene? scene;
    private int seenWalk = -1;
    private bool stale;

    public int Builds { get; private set; }

    public Dictionary<BatchKey, StaticBatch>.ValueCollection Batches => batches.Values;

    public MergedStatics Merged { get; private set; } = MergedStatics.None;

    /// <summary>Marks the cache as out of date (a cached visual was seen changed while drawing).</summary>
    public void MarkStale() => stale = true;

    /// <summary>
    /// Brings everything up to date for a frame: <see cref="Refresh"/>, then the merged chunks in view,
    /// building all again at once if one of their visuals changed after all.
    /// </summary>
    public void Update(Scene current, SceneScan scan, in ViewSpec view)
    {
        Refresh(current, scan);
        if (!Merged.Update(view))
        {
            MarkStale();
            Refresh(current, scan);
            Merged.Update(view);
        }
    }

    /// <summary>Builds the batches again when the scene's static visuals are not the cached ones; true if it did.</summary>
    public bool Refresh(Scene current, SceneScan scan)
    {
        var rebuild = stale || !ReferenceEquals(current, scene) || (scan.Walks != seenWalk && HasNew(scan.Static));

        seenWalk = scan.Walks;
        if (!rebuild)
        {
            return false;
        }

        Build(current, scan);
        return true;
    }

    /// <summary>
    /// Whether the scan found a static visual that is not cached. Both lists keep the scene's order (objects
    /// in creation order, components in the order they were added), so one pass over both finds it.
    /// </summary>
    private bool HasNew(IReadOnlyList<Visual> now)
    {
        var j = 0;
        foreach (var v in now)
        {
            while (j < cached.Count && !ReferenceEquals(cached[j], v))
            {
                j++;
            }

            if (j == cached.Count)
            {
                return true;
            }

            j++;
        }

        return false;
    }

    private void Build(Scene current, SceneScan scan)
    {
        Builds++;
        scene = current;
        stale = false;
        cached.Clear();
        var groups = new Dictionary<BatchKey, List<Visual>>();
        var boxes = new List<MergedBox>();
        foreach (var v in scan.Static)
        {
            if (!v.IsAlive)
            {
                continue;
            }

            cached.Add(v);
            if (MergedBox.TryCreate(v) is { } box)
            {
                boxes.Add(box);
                continue;
            }

            var key = BatchKey.Of(v);
            if (!groups.TryGetValue(key, out var list))
            {
                groups[key] = list = new List<Visual>();
            }

            list.Add(v);
        }

        Merged = new MergedStatics(boxes);
        batches.Clear();
        foreach (var (key, members) in groups)
        {
            var batch = new StaticBatch(key);
            batch.Build(members);
            batches[key] = batch;
        }
    }
}
