using Blastwalker.Engine;

namespace Blastwalker.Desktop.Rendering;

/// <summary>
/// Finds what there is to draw without walking a large arena every frame. The scene's objects are walked
/// only when its make-up changed: another scene, an object added or removed, a component added. Objects are
/// kept in creation order and new ones are appended, so the count and the last object together notice any
/// of that. Between walks each frame only filters the remembered visuals and canvases. Visuals and canvases
/// are listed in the order they were added to the scene.
/// </summary>
internal sealed class SceneScan
{
    private readonly List<Visual> allMoving = new();
    private readonly List<Visual> allStatic = new();
    private readonly List<Canvas> allCanvases = new();
    private readonly List<Visual> visuals = new();
    private readonly List<Camera> cameras = new();
    private Scene? scene;
    private int objectCount;
    private SceneObject? lastObject;
    private int componentCount;

    /// <summary>Moving visuals to draw this frame, in the order they were added.</summary>
    public List<Visual> Moving { get; } = new();

    /// <summary>Every static visual of the scene, shown or not: the renderer caches them and filters as it draws.</summary>
    public IReadOnlyList<Visual> Static => allStatic;

    /// <summary>Canvases to draw this frame, in the order they were added.</summary>
    public List<Canvas> Canvases { get; } = new();

    public Camera? Camera { get; private set; }

    /// <summary>Walks of the whole scene so far.</summary>
    public int Walks { get; private set; }

    /// <summary>Makes the next scan walk the whole scene again.</summary>
    public void Invalidate() => scene = null;

    public void Scan(Scene current)
    {
        var objects = current.Objects;
        var last = objects.Count > 0 ? objects[^1] : null;
        if (!ReferenceEquals(current, scene) || objects.Count != objectCount || !ReferenceEquals(last, lastObject)
            || current.ComponentCount != componentCount)
        {
            Walk(current);
            scene = current;
            objectCount = objects.Count;
            lastObject = last;
            componentCount = current.ComponentCount;
        }

        // The filling kind of lookup: the single one boxes an enumerator every frame.
        current.FindObjectsOfType(cameras);
        Camera = cameras.Count > 0 ? cameras[0] : null;
        Moving.Clear();
        foreach (var v in allMoving)
        {
            if (v.Visible && v.IsAlive && v.IsActiveAndEnabled)
            {
                Moving.Add(v);
            }
        }

        Canvases.Clear();
        foreach (var c in allCanvases)
        {
            if (c.IsAlive && c.IsActiveAndEnabled)
            {
                Canvases.Add(c);
            }
        }
    }

    private void Walk(Scene current)
    {
        // The scene keeps its components by type, in the order they were added: far fewer to look at than
        // every component of every object.
        Walks++;
        allMoving.Clear();
        allStatic.Clear();
        current.FindObjectsOfType(visuals, includeInactive: true);
        foreach (var v in visuals)
        {
            (v.Static ? allStatic : allMoving).Add(v);
        }

        visuals.Clear();
        current.FindObjectsOfType(allCanvases, includeInactive: true);
    }
}
