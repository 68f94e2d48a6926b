using Blastwalker.Engine;

namespace Blastwalker.Desktop.Rendering;

/// <summary>
/// The batches of a scene's static visuals, built once and kept. A removed or hidden visual is skipped as
/// the batches are drawn, so only a new static visual, another scene or a cached one that changed after all
/// makes them build again.
/// </summary>
internal sealed class StaticCache
{
    private readonly Dictionary<BatchKey, StaticBatch> batches = new();
    private readonly HashSet<Visual> cached = new(ReferenceEqualityComparer.Instance);
    private Scene? scene;
    private int seenWalk = -1;
    private bool stale;

    public int Builds { get; private set; }

    public Dictionary<BatchKey, StaticBatch>.ValueCollection Batches => batches.Values;

    /// <summary>Marks the cache as out of date (a cached visual was seen changed while drawing).</summary>
    public void MarkStale() => stale = true;

    /// <summary>Builds the batches again when the scene's static visuals are not the cached ones; true if it did.</summary>
    public bool Refresh(Scene current, SceneScan scan)
    {
        var rebuild = stale || !ReferenceEquals(current, scene);
        if (!rebuild && scan.Walks != seenWalk)
        {
            foreach (var v in scan.Static)
            {
                if (!cached.Contains(v))
                {
                    rebuild = true;
                    break;
                }
            }
        }

        seenWalk = scan.Walks;
        if (!rebuild)
        {
            return false;
        }

        Build(current, scan);
        return true;
    }

    private void Build(Scene current, SceneScan scan)
    {
        Builds++;
        scene = current;
        stale = false;
        cached.Clear();
        var groups = new Dictionary<BatchKey, List<Visual>>();
        foreach (var v in scan.Static)
        {
            if (!v.IsAlive)
            {
                continue;
            }

            cached.Add(v);
            var key = BatchKey.Of(v);
            if (!groups.TryGetValue(key, out var list))
            {
                groups[key] = list = new List<Visual>();
            }

            list.Add(v);
        }

        batches.Clear();
        foreach (var (key, members) in groups)
        {
            var batch = new StaticBatch(key);
            batch.Build(members);
            batches[key] = batch;
        }
    }
}
