using Blastwalker.Engine;

namespace Blastwalker.Desktop.Rendering;

/// <summary>
/// What there is to draw, kept up to date by the scene's change reports instead of looking through the scene:
/// static pieces filed in the arena's cells (with the chunks and cells to rebuild since the last frame),
/// the static visuals too large or too clear for a cell, the moving visuals, the lights, cameras and canvases.
/// Lists keep the order in which things joined the scene.
/// </summary>
internal sealed class SceneTracker : ISceneObserver
{
    private readonly Dictionary<Visual, Cell> filed = new();
    private readonly HashSet<Visual> loose = new();
    private readonly HashSet<Visual> movingSet = new();
    private bool compact;

    public ArenaCells Cells { get; } = new();

    /// <summary>Chunks whose mesh is out of date.</summary>
    public HashSet<ChunkKey> DirtyChunks { get; } = new();

    /// <summary>Cells whose pieces changed since the shadows were baked.</summary>
    public HashSet<Cell> DirtyCells { get; } = new();

    /// <summary>Pieces of the arena changed since it was last rebuilt.</summary>
    public bool ArenaPending => DirtyChunks.Count > 0 || DirtyCells.Count > 0;

    /// <summary>Changes to the arena's cells heard so far, in all scenes (a broken block makes one or two).</summary>
    public long ArenaChanges { get; private set; }

    /// <summary>Set when a new scene started: every cache must start over.</summary>
    public bool Restarted { get; set; }

    /// <summary>Visuals that move (read afresh every frame), in the order they joined.</summary>
    public List<Visual> Moving { get; } = new();

    /// <summary>Static visuals drawn one by one: larger than a cell, or see-through.</summary>
    public List<Visual> Loose { get; } = new();

    public List<PointLight> Lights { get; } = new();

    public List<Camera> Cameras { get; } = new();

    /// <summary>Every canvas of the scene, in the order it joined; the interface filters the active ones.</summary>
    public List<Canvas> Canvases { get; } = new();

    /// <summary>Point lights that joined a scene so far, in all scenes (a blast's flash brings one a cell).</summary>
    public long LightsJoined { get; private set; }

    /// <summary>Reports heard since the scene started (for tests and the curious).</summary>
    public int ChangesHeard { get; private set; }

    public void SceneStarted(Scene scene)
    {
        filed.Clear();
        loose.Clear();
        movingSet.Clear();
        Cells.Clear();
        DirtyChunks.Clear();
        DirtyCells.Clear();
        Moving.Clear();
        Loose.Clear();
        Lights.Clear();
        Cameras.Clear();
        Canvases.Clear();
        ChangesHeard = 0;
        Restarted = true;
    }

    public void Changed(Component component, SceneChange change)
    {
        ChangesHeard++;
        switch (component)
        {
            case Visual v:
                Refile(v, change == SceneChange.Removed);
                break;
            case PointLight light:
                LightsJoined += change == SceneChange.Added ? 1 : 0;
                Track(Lights, light, change);
                break;
            case Camera camera:
                Track(Cameras, camera, change);
                break;
            case Canvas canvas:
                Track(Canvases, canvas, change);
                break;
        }
    }

    /// <summary>Drops removed visuals from the lists; call once a frame before drawing.</summary>
    public void Compact()
    {
        if (!compact)
        {
            return;
        }

        compact = false;
        Moving.RemoveAll(v => !movingSet.Contains(v));
        Loose.RemoveAll(v => !loose.Contains(v));
    }

    private static void Track<T>(List<T> list, T item, SceneChange change) where T : Component
    {
        if (change == SceneChange.Added)
        {
            list.Add(item);
        }
        else if (change == SceneChange.Removed)
        {
            list.Remove(item);
        }
    }

    /// <summary>Takes the visual out of where it was filed and files it where it belongs now.</summary>
    private void Refile(Visual v, bool removed)
    {
        if (filed.Remove(v, out var oldCell))
        {
            Cells.Remove(oldCell, v);
            Dirty(oldCell);
        }

        if (removed || !v.Static)
        {
            if (loose.Remove(v))
            {
                compact = true;
            }

            if (removed)
            {
                compact |= movingSet.Remove(v);
            }
            else if (movingSet.Add(v))
            {
                Moving.Add(v);
            }

            return;
        }

        if (movingSet.Remove(v))
        {
            compact = true;
        }

        var piece = Piece.Of(v);
        if (piece.FitsACell && piece.Opaque)
        {
            if (loose.Remove(v))
            {
                compact = true;
            }

            var cell = Cell.At(piece.Centre);
            if (v.IsDrawn)
            {
                Cells.Add(cell, piece);
                filed[v] = cell;
            }

            Dirty(cell);
        }
        else if (loose.Add(v))
        {
            Loose.Add(v);
        }
    }

    /// <summary>The cell's chunk needs a new mesh, and so does a neighbour whose faces it may hide.</summary>
    private void Dirty(Cell cell)
    {
        ArenaChanges++;
        DirtyCells.Add(cell);
        DirtyChunks.Add(cell.Chunk);
        for (var dz = -1; dz <= 1; dz++)
        {
            for (var dx = -1; dx <= 1; dx++)
            {
                if ((dx == 0) != (dz == 0))
                {
                    DirtyChunks.Add(new Cell(cell.X + dx, cell.Z + dz).Chunk);
                }
            }
        }
    }
}
