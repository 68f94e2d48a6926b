using System.Collections.Concurrent;
using System.Numerics;
using System.Reflection;
using System.Runtime.InteropServices;

namespace Blastwalker.Engine;

/// <summary>
/// One loaded scene: its objects and components in creation order, its physics world and its scheduler.
/// The runtime drives it through the phases of a frame.
/// </summary>
public sealed class Scene
{
    private readonly List<SceneObject> objects = new();
    private readonly List<Component> components = new();
    private readonly List<Component> unstarted = new();
    private readonly List<Component> updaters = new();
    private readonly List<Component> earlyUpdaters = new();
    private readonly List<Component> fixedUpdaters = new();
    private readonly List<SceneObject> pendingRemovals = new();
    private readonly List<SceneObject> constructing = new();
    private readonly Dictionary<Type, List<Component>> byType = new();
    private readonly HashSet<Type> removedTypes = new();
    private readonly List<SceneObject> removedObjects = new();
    private readonly List<Component> removedComponents = new();
    private readonly List<Component> cutBatch = new();
    private int buildDepth;
    private long nextOrder;
    private long nextObjectOrder;
    private bool removedUnstarted;
    private bool removedUpdaters;
    private bool removedEarlyUpdaters;
    private bool removedFixedUpdaters;

    internal Scene(Runtime runtime, string name)
    {
        Runtime = runtime;
        Name = name;
        Physics = new PhysicsWorld();
        Scheduler = new Scheduler(this);
    }

    public string Name { get; }

    public Runtime Runtime { get; }

    public PhysicsWorld Physics { get; }

    public Scheduler Scheduler { get; }

    /// <summary>False once the scene has been unloaded.</summary>
    public bool IsLive { get; private set; } = true;

    /// <summary>Every live object, in creation order.</summary>
    public IReadOnlyList<SceneObject> Objects => objects;

    public int ComponentCount => components.Count;

    // ---- creating ----

    public SceneObject CreateObject(string name, SceneObject? parent = null)
    {
        var o = new SceneObject(this, name) { Order = nextObjectOrder++ };
        objects.Add(o);
        if (parent is not null)
        {
            o.SetParent(parent, keepWorldPlacement: false);
        }

        if (buildDepth > 0)
        {
            o.UnderConstruction = true;
            constructing.Add(o);
        }
        else
        {
            o.RefreshActive();
        }

        return o;
    }

    /// <summary>
    /// Clones a template at a world position, with the given rotation or the template's own. The clone's enable
    /// hooks run once it is complete and placed.
    /// </summary>
    public SceneObject Instantiate(Template template, Vector3 position, Quaternion? rotation = null)
    {
        BeginBuild();
        try
        {
            var o = CreateObject(template.Name);
            o.Tag = template.Tag;
            template.Build(o);
            o.Position = position;
            o.Rotation = rotation ?? template.Rotation;
            return o;
        }
        finally
        {
            EndBuild();
        }
    }

    /// <summary>Holds back enable hooks of objects created until the matching <see cref="EndBuild"/>.</summary>
    public void BeginBuild() => buildDepth++;

    public void EndBuild()
    {
        if (--buildDepth > 0)
        {
            return;
        }

        buildDepth = 0;
        var done = constructing.ToArray();
        constructing.Clear();
        foreach (var o in done)
        {
            o.UnderConstruction = false;
        }

        foreach (var o in done)
        {
            if (o.Parent is null || !o.Parent.UnderConstruction)
            {
                o.RefreshActive();
            }
        }
    }

    internal bool IsBuilding(SceneObject o) => o.UnderConstruction;

    internal void Register(Component c)
    {
        c.Order = nextOrder++;
        components.Add(c);
        var type = c.GetType();
        if (!byType.TryGetValue(type, out var list))
        {
            byType[type] = list = new List<Component>();
        }

        list.Add(c);
        var hooks = Hooks.Of(type);
        if (hooks.Start)
        {
            unstarted.Add(c);
        }
        else
        {
            c.Started = true;
        }

        if (hooks.Update)
        {
            updaters.Add(c);
        }

        if (hooks.FixedUpdate)
        {
            fixedUpdaters.Add(c);
        }

        if (hooks.BeforePhysics)
        {
            earlyUpdaters.Add(c);
        }

        Notify(c, SceneChange.Added);
        c.ActivationChanged();
    }

    /// <summary>Tells the runtime's observer of a change, while this is the live scene.</summary>
    internal void Notify(Component c, SceneChange change)
    {
        if (IsLive && Runtime.Observer is { } observer)
        {
            observer.Changed(c, change);
        }
    }

    // ---- removing ----

    /// <summary>Asks for the object's removal: now means at the end of this frame, else after the delay.</summary>
    public void Destroy(SceneObject target, float delay = 0f)
    {
        if (!target.IsAlive || target.Scene != this)
        {
            return;
        }

        if (delay > 0f)
        {
            Scheduler.ScheduleRemoval(target, delay);
            return;
        }

        if (!target.RemovalAsked)
        {
            target.RemovalAsked = true;
            pendingRemovals.Add(target);
        }
    }

    private void RemoveNow(SceneObject o)
    {
        if (!o.IsAlive)
        {
            return;
        }

        for (var i = o.Children.Count - 1; i >= 0; i--)
        {
            RemoveNow(o.Children[i]);
        }

        o.SetActive(false);
        foreach (var c in o.Components)
        {
            c.OnDestroy();
        }

        o.IsAlive = false;
        removedObjects.Add(o);
        foreach (var c in o.Components)
        {
            c.Removed = true;
            removedComponents.Add(c);
            var type = c.GetType();
            if (removedTypes.Add(type))
            {
                var hooks = Hooks.Of(type);
                removedUnstarted |= hooks.Start;
                removedUpdaters |= hooks.Update;
                removedFixedUpdaters |= hooks.FixedUpdate;
                removedEarlyUpdaters |= hooks.BeforePhysics;
            }

            Notify(c, SceneChange.Removed);
        }

        Scheduler.ObjectRemoved(o);
        o.Parent?.RemoveChildLink(o);
    }

    // ---- lookups ----

    /// <summary>
    /// Components of the type (derived types included) in creation order: on active objects and enabled, or all
    /// of them with <paramref name="includeInactive"/>. <paramref name="inPlayOnly"/> leaves out objects whose
    /// removal has been requested.
    /// </summary>
    public List<T> FindObjectsOfType<T>(bool includeInactive = false, bool inPlayOnly = false) where T : class
    {
        var result = new List<T>();
        FindObjectsOfType(result, includeInactive, inPlayOnly);
        return result;
    }

    /// <summary>As <see cref="FindObjectsOfType{T}(bool, bool)"/>, into a list the caller keeps (cleared first): no allocation.</summary>
    public void FindObjectsOfType<T>(List<T> into, bool includeInactive = false, bool inPlayOnly = false) where T : class
    {
        into.Clear();
        List<Component> source;
        if (typeof(T).IsSealed)
        {
            if (!byType.TryGetValue(typeof(T), out var exact))
            {
                return;
            }

            source = exact;
        }
        else
        {
            source = components;
        }

        for (var i = 0; i < source.Count; i++)
        {
            var c = source[i];
            if (c is not T t || !c.IsAlive)
            {
                continue;
            }

            if (!includeInactive && !c.IsActiveAndEnabled)
            {
                continue;
            }

            if (inPlayOnly && c.Object.RemovalRequested)
            {
                continue;
            }

            into.Add(t);
        }
    }

    /// <summary>The first active and enabled component of the type, or null.</summary>
    public T? FindObjectOfType<T>(bool includeInactive = false) where T : class
    {
        // A list, not an IEnumerable: its enumerator is a struct, so a lookup allocates nothing.
        List<Component> source;
        if (!typeof(T).IsSealed)
        {
            source = components;
        }
        else if (!byType.TryGetValue(typeof(T), out source!))
        {
            return null;
        }

        foreach (var c in source)
        {
            if (c is T t && c.IsAlive && (includeInactive || c.IsActiveAndEnabled))
            {
                return t;
            }
        }

        return null;
    }

    /// <summary>The first active object with the tag, or null.</summary>
    public SceneObject? FindWithTag(string tag)
    {
        foreach (var o in objects)
        {
            if (o.IsAlive && o.ActiveInHierarchy && o.Tag == tag)
            {
                return o;
            }
        }

        return null;
    }

    /// <summary>Active objects with the tag.</summary>
    public List<SceneObject> FindAllWithTag(string tag, bool inPlayOnly = false)
    {
        var result = new List<SceneObject>();
        foreach (var o in objects)
        {
            if (o.IsAlive && o.ActiveInHierarchy && o.Tag == tag && (!inPlayOnly || !o.RemovalRequested))
            {
                result.Add(o);
            }
        }

        return result;
    }

    // ---- the phases of a frame ----

    internal void RunStartPhase()
    {
        if (unstarted.Count == 0)
        {
            return;
        }

        // Components created while this runs start in this same phase, in creation order. Those still waiting
        // (inactive or disabled) are packed to the front in place, so a frame allocates nothing here.
        var kept = 0;
        for (var i = 0; i < unstarted.Count; i++)
        {
            var c = unstarted[i];
            if (!c.IsAlive)
            {
                continue;
            }

            if (!c.IsActiveAndEnabled)
            {
                unstarted[kept++] = c;
                continue;
            }

            c.Started = true;
            c.Start();
        }

        unstarted.RemoveRange(kept, unstarted.Count - kept);
    }

    /// <summary>Whether a component's frame hooks run now: started, still in the scene, active and enabled.</summary>
    private static bool RunsHooks(Component c) => c.Started && c.IsAlive && c.IsActiveAndEnabled;

    internal void RunBeforePhysicsPhase()
    {
        var count = earlyUpdaters.Count;
        for (var i = 0; i < count; i++)
        {
            var c = earlyUpdaters[i];
            if (RunsHooks(c))
            {
                c.BeforePhysics();
            }
        }
    }

    internal void RunPhysicsPhase(float scaledDelta) => Physics.Advance(scaledDelta, RunFixedUpdate, Dispatch);

    private void RunFixedUpdate()
    {
        var count = fixedUpdaters.Count;
        for (var i = 0; i < count; i++)
        {
            var c = fixedUpdaters[i];
            if (RunsHooks(c))
            {
                c.FixedUpdate();
            }
        }
    }

    private static void Dispatch(Collider a, Collider b, bool begin)
    {
        var trigger = a.IsTrigger || b.IsTrigger;
        Deliver(a, b, begin, trigger);
        Deliver(b, a, begin, trigger);
    }

    private static void Deliver(Collider own, Collider other, bool begin, bool trigger)
    {
        if (!own.IsAlive || !other.IsAlive)
        {
            return;
        }

        // The collider's own object hears it, and so does the object of the body it moves with.
        DeliverTo(own.Object, own, other, begin, trigger);
        var bodyObject = own.AttachedBody?.Object;
        if (bodyObject is not null && bodyObject != own.Object)
        {
            DeliverTo(bodyObject, own, other, begin, trigger);
        }
    }

    private static void DeliverTo(SceneObject target, Collider own, Collider other, bool begin, bool trigger)
    {
        if (!target.IsAlive || !target.ActiveInHierarchy)
        {
            return;
        }

        // Read afresh each time: a component added by a handler hears the rest of the contact too.
        for (var i = 0; i < target.Components.Count; i++)
        {
            var c = target.Components[i];
            if (!c.IsActiveAndEnabled)
            {
                continue;
            }

            if (begin)
            {
                c.OnContact(new Contact(other, own));
                if (trigger)
                {
                    c.OnTriggerEnter(other);
                }
            }
            else if (trigger)
            {
                c.OnTriggerExit(other);
            }
        }
    }

    internal void RunUpdatePhase()
    {
        var count = updaters.Count;
        for (var i = 0; i < count; i++)
        {
            var c = updaters[i];
            if (RunsHooks(c))
            {
                c.Update();
            }
        }
    }

    internal void RunScheduledPhase() => Scheduler.RunDue();

    internal void RunEndOfFrame()
    {
        if (pendingRemovals.Count > 0)
        {
            var batch = pendingRemovals.ToArray();
            pendingRemovals.Clear();
            foreach (var o in batch)
            {
                RemoveNow(o);
            }
        }

        // The removed entries are looked up by their creation order (every list is kept in it) and cut out, so
        // the sweep costs the removed entries, not the tens of thousands of live ones on a large arena.
        if (removedObjects.Count > 0)
        {
            removedObjects.Sort(static (a, b) => a.Order.CompareTo(b.Order));
            removedComponents.Sort(static (a, b) => a.Order.CompareTo(b.Order));
            CutOut(objects, removedObjects, static o => o.Order);
            CutOut(components, removedComponents, ComponentOrder);

            // The other lists are cut by only the removed components they can hold: looking up one a list does not
            // hold still reads a dozen of its entries, spread over memory, which cost more than the cut itself.
            if (removedUpdaters)
            {
                CutOut(updaters, RemovedWith(static h => h.Update), ComponentOrder);
            }

            if (removedFixedUpdaters)
            {
                CutOut(fixedUpdaters, RemovedWith(static h => h.FixedUpdate), ComponentOrder);
            }

            if (removedEarlyUpdaters)
            {
                CutOut(earlyUpdaters, RemovedWith(static h => h.BeforePhysics), ComponentOrder);
            }

            if (removedUnstarted)
            {
                CutOut(unstarted, RemovedWith(static h => h.Start), ComponentOrder);
            }

            foreach (var type in removedTypes)
            {
                CutOut(byType[type], RemovedOf(type), ComponentOrder);
            }

            cutBatch.Clear();
            removedObjects.Clear();
            removedComponents.Clear();
            removedTypes.Clear();
            removedUnstarted = removedUpdaters = removedFixedUpdaters = removedEarlyUpdaters = false;
        }
    }

    private static readonly Func<Component, long> ComponentOrder = static c => c.Order;

    /// <summary>The removed components whose type has the hook, in order, in the shared batch list.</summary>
    private List<Component> RemovedWith(Func<Hooks, bool> hook)
    {
        cutBatch.Clear();
        foreach (var c in removedComponents)
        {
            if (hook(Hooks.Of(c.GetType())))
            {
                cutBatch.Add(c);
            }
        }

        return cutBatch;
    }

    /// <summary>The removed components of exactly the type, in order, in the shared batch list.</summary>
    private List<Component> RemovedOf(Type type)
    {
        cutBatch.Clear();
        foreach (var c in removedComponents)
        {
            if (c.GetType() == type)
            {
                cutBatch.Add(c);
            }
        }

        return cutBatch;
    }

    /// <summary>
    /// Takes the entries of <paramref name="removed"/> out of <paramref name="list"/>; both are in ascending
    /// <paramref name="orderOf"/>, and removed entries that the list does not hold are passed over.
    /// </summary>
    private static void CutOut<T>(List<T> list, List<T> removed, Func<T, long> orderOf) where T : class
    {
        var span = CollectionsMarshal.AsSpan(list);
        var write = -1;
        var read = 0;
        foreach (var r in removed)
        {
            var at = IndexOf(span, read, orderOf(r), orderOf);
            if (at < 0 || !ReferenceEquals(span[at], r))
            {
                continue;
            }

            if (write < 0)
            {
                write = at;
            }
            else
            {
                span[read..at].CopyTo(span[write..]);
                write += at - read;
            }

            read = at + 1;
        }

        if (write < 0)
        {
            return;
        }

        span[read..].CopyTo(span[write..]);
        write += span.Length - read;
        list.RemoveRange(write, list.Count - write);
    }

    /// <summary>Binary search from <paramref name="from"/> on for the entry of that order; -1 when there is none.</summary>
    private static int IndexOf<T>(Span<T> span, int from, long order, Func<T, long> orderOf)
    {
        var lo = from;
        var hi = span.Length - 1;
        while (lo <= hi)
        {
            var mid = lo + ((hi - lo) >> 1);
            var at = orderOf(span[mid]);
            if (at == order)
            {
                return mid;
            }

            if (at < order)
            {
                lo = mid + 1;
            }
            else
            {
                hi = mid - 1;
            }
        }

        return -1;
    }

    /// <summary>Drops the whole scene: every object leaves, and every routine and delayed call ends.</summary>
    internal void Unload()
    {
        IsLive = false;
        foreach (var o in objects)
        {
            o.IsAlive = false;
        }

        objects.Clear();
        components.Clear();
        updaters.Clear();
        fixedUpdaters.Clear();
        unstarted.Clear();
        byType.Clear();
        removedObjects.Clear();
        removedComponents.Clear();
    }

    /// <summary>Which hooks a component type overrides, so that the frame loop only calls those that do work.</summary>
    private readonly record struct Hooks(bool Start, bool Update, bool FixedUpdate, bool BeforePhysics)
    {
        private static readonly ConcurrentDictionary<Type, Hooks> Cache = new();

        public static Hooks Of(Type t) => Cache.GetOrAdd(t, static type => new Hooks(
            Overrides(type, nameof(Component.Start)),
            Overrides(type, nameof(Component.Update)),
            Overrides(type, nameof(Component.FixedUpdate)),
            Overrides(type, nameof(Component.BeforePhysics))));

        private static bool Overrides(Type type, string name)
        {
            var m = type.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
            return m is not null && m.DeclaringType != typeof(Component);
        }
    }
}
