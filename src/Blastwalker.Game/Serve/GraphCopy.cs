using System.Reflection;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Blastwalker.Engine;

namespace Blastwalker.Game.Serve;

/// <summary>
/// Copies a running game whole: every object reachable from the root is cloned once, and the clones point at
/// one another as the originals did, so the copy steps exactly as the original would. What never changes while a
/// game runs (templates, the scene catalogue, strings, reflection objects, stateless comparers) is shared.
/// Hash sets and dictionaries keep their entry order and are re-bucketed for the clones' new identities.
/// Given the partners of an earlier copy between the same two games (<see cref="CopyPartners"/>), a copy writes
/// each object into its partner instead of allocating one: the result is the same as a fresh copy's.
/// </summary>
internal sealed class GraphCopy
{
    private readonly IdentityMap copies = new(1024);
    private readonly Stack<(object Original, object Copy, CopyPlan Plan)> pending = new();
    private readonly List<(object Copy, CopyPlan Plan)> rehash = new();

    // The plans of the types met lately, by the type's handle: a game copies a few dozen types, each thousands
    // of times, and the process-wide table is slower to ask.
    private const int PlanSlotBits = 10;
    private readonly (nint Key, CopyPlan? Plan)[] plans = new (nint, CopyPlan?)[1 << PlanSlotBits];

    // The copies of marked originals (scene objects and components, most of a game) by the index noted on them,
    // and the token noted for this pass: a new one for every copy, so a note left by an earlier copy (of this
    // copier or another) is never taken for one of this. The originals are kept for the partners.
    private object?[] markedCopies = new object?[1024];
    private object?[] markedOriginals = new object?[1024];
    private int markedCount;
    private object pass = new();

    // A copy in place: marked originals noted with the partners' token (kept between copies, see CopyPairs) and
    // the complement of their pair's number are written into that pair's target; which pairs were met so far. The
    // token is one never noted when there are no partners.
    private static readonly object NoPartners = new();
    private object partnerToken = NoPartners;
    private object[] partnerTargets = [];
    private bool[] markedMet = [];
    private bool[] tableMet = [];
    private int markedPlanned;
    private int tablePlanned;

    // The originals and fresh copies made through the identity table, in the order met, for the partners; boxes
    // and delegates, always made fresh, are left out.
    private object?[] tableOriginals = new object?[256];
    private object?[] tableCopies = new object?[256];
    private int tableCount;

    // Objects copied so far in this pass.
    private int copiedCount;

    // The targets planned for this pass and those written, when checking (see OwnedMet).
    private HashSet<object>? checkedTargets;
    private HashSet<object>? writtenTargets;

    // How many fixes are running inside one another.
    private const int MaxDepth = 48;
    private int depth;

    /// <summary>When set, counts the objects copied by type (for measuring what a game is made of).</summary>
    public Dictionary<Type, int>? Census { get; set; }

    /// <summary>
    /// When set, the owned objects met (for checking that each is met once only, through its owner): a copy throws
    /// when one is met a second time, or was met before through a reference of another kind.
    /// </summary>
    public HashSet<object>? OwnedMet { get; set; }

    /// <summary>
    /// A copy of everything reachable from <paramref name="root"/>, saying how many objects were copied. A copier
    /// kept for many copies keeps its tables between them; it copies one graph at a time.
    /// </summary>
    public T Copy<T>(T root, int expectedObjects, out int copied) where T : class => Copy(root, expectedObjects, out copied, null, false, false);

    /// <summary>
    /// The same, recording the pairs of originals and copies in <paramref name="partners"/> (the originals being
    /// the game's where <paramref name="fromGame"/>); <paramref name="inPlace"/>: each original that has a partner
    /// there is written into it; else <paramref name="rootInto"/>, where given, takes the root's copy and the rest is
    /// made fresh. Partners are free to be written when they belong to the graph this copy replaces (the game
    /// restored into, or a snapshot no one holds any more), never to the one copied.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal T Copy<T>(T root, int expectedObjects, out int copied, CopyPartners? partners, bool fromGame, bool inPlace, T? rootInto = null) where T : class
    {
        // The identity table is left to grow to what it needs (a few objects in eight at most): it is cleared after
        // every copy, at a cost of its size.
        if (markedCopies.Length < expectedObjects)
        {
            markedCopies = new object?[expectedObjects];
            markedOriginals = new object?[expectedObjects];
        }

        pass = new object();
        try
        {
            if (inPlace && partners is not null)
            {
                Plan(partners, fromGame);
            }

            var copy = rootInto is null ? (T)Copy(root)! : (T)CopyInto(root, rootInto);
            while (pending.TryPop(out var item))
            {
                item.Plan.Fix!(item.Original, item.Copy, this);
            }

            // Hashes are taken once every clone is complete, so a key that hashes its contents sees its copied contents.
            foreach (var (table, plan) in rehash)
            {
                plan.Rehash!(table);
            }

            if (partners is not null)
            {
                Record(partners, fromGame, inPlace);
            }

            copied = copiedCount;
            return copy;
        }
        finally
        {
            copies.Clear();
            Array.Clear(markedCopies, 0, markedCount);
            Array.Clear(markedOriginals, 0, markedCount);
            Array.Clear(markedMet, 0, markedPlanned);
            Array.Clear(tableMet, 0, tablePlanned);
            markedPlanned = tablePlanned = 0;
            partnerToken = NoPartners;
            partnerTargets = [];
            Array.Clear(tableOriginals, 0, tableCount);
            Array.Clear(tableCopies, 0, tableCount);
            markedCount = 0;
            tableCount = 0;
            copiedCount = 0;
            depth = 0;
            OwnedMet?.Clear();
            checkedTargets = writtenTargets = null;
            pending.Clear();
            rehash.Clear();
        }
    }

    /// <summary>
    /// Readies a copy in place: the marked originals not noted yet are noted with their pair, and the others' pairs
    /// go into the identity table as plans.
    /// </summary>
    private void Plan(CopyPartners partners, bool fromGame)
    {
        var marked = partners.Marked;
        markedPlanned = marked.Count;
        tablePlanned = partners.Table.Count;
        if (markedMet.Length < markedPlanned)
        {
            markedMet = new bool[markedPlanned + (markedPlanned / 4)];
        }

        if (tableMet.Length < tablePlanned)
        {
            tableMet = new bool[tablePlanned + (tablePlanned / 4)];
        }

        if (OwnedMet is not null)
        {
            Check(marked, fromGame);
            Check(partners.Table, fromGame);
        }

        partnerToken = marked.Token(fromGame);
        partnerTargets = marked.Targets(fromGame);
        var originals = marked.Originals(fromGame);
        for (var i = marked.Noted(fromGame); i < originals.Length; i++)
        {
            var original = Unsafe.As<CopyMarked>(originals[i]);
            original.CopyPass = partnerToken;
            original.CopyIndex = ~i;
        }

        marked.SetNoted(fromGame, originals.Length);
        var tableOriginals = partners.Table.Originals(fromGame);
        var tableTargets = partners.Table.Targets(fromGame);
        for (var i = 0; i < tableOriginals.Length; i++)
        {
            copies.AddPlanned(tableOriginals[i], tableTargets[i], i);
        }
    }

    /// <summary>When checking: a pair is made of an original and its copy, so the two are alike, and no target is in two pairs.</summary>
    private void Check(CopyPairs pairs, bool fromGame)
    {
        checkedTargets ??= new HashSet<object>(ReferenceEqualityComparer.Instance);
        writtenTargets ??= new HashSet<object>(ReferenceEqualityComparer.Instance);
        var originals = pairs.Originals(fromGame);
        var targets = pairs.Targets(fromGame);
        for (var i = 0; i < originals.Length; i++)
        {
            var (original, target) = (originals[i], targets[i]);
            if (original.GetType() != target.GetType() || (original is Array a && Unsafe.As<Array>(target).Length != a.Length) || !checkedTargets.Add(target))
            {
                throw new InvalidOperationException($"a pair of a {original.GetType()} and a {target.GetType()}, or a target paired twice");
            }
        }
    }

    /// <summary>The pass's pairs into the partners: those planned and met, then the copies made fresh.</summary>
    private void Record(CopyPartners partners, bool fromGame, bool inPlace)
    {
        if (inPlace)
        {
            partners.Marked.Keep(markedMet.AsSpan(0, markedPlanned), markedCount, lazily: true);
            partners.Table.Keep(tableMet.AsSpan(0, tablePlanned), tableCount, lazily: false);
        }
        else
        {
            partners.Marked.Begin(markedCount);
            partners.Table.Begin(tableCount);
        }

        for (var i = 0; i < markedCount; i++)
        {
            partners.Marked.Add(markedOriginals[i]!, markedCopies[i]!, fromGame);
        }

        for (var i = 0; i < tableCount; i++)
        {
            partners.Table.Add(tableOriginals[i]!, tableCopies[i]!, fromGame);
        }

        partners.Marked.End();
        partners.Table.End();
    }

    /// <summary>The copy of one object (made now, its references set later), or the object itself where it is shared.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal object? Copy(object? original)
    {
        if (original is null)
        {
            return null;
        }

        var plan = PlanOf(original);
        object copy;
        switch (plan.Kind)
        {
            case CopyKind.Shared:
                return original;
            case CopyKind.Marked:
                var marked = Unsafe.As<CopyMarked>(original);
                var noted = marked.CopyPass;
                if (ReferenceEquals(noted, pass))
                {
                    return markedCopies[marked.CopyIndex];
                }

                if (ReferenceEquals(noted, partnerToken))
                {
                    return Partner(marked, plan);
                }

                copy = plan.Clone(original);
                if (markedCount == markedCopies.Length)
                {
                    Array.Resize(ref markedCopies, markedCopies.Length * 2);
                    Array.Resize(ref markedOriginals, markedOriginals.Length * 2);
                }

                marked.CopyPass = pass;
                marked.CopyIndex = markedCount;
                markedOriginals[markedCount] = original;
                markedCopies[markedCount++] = copy;
                Queue(original, copy, plan);
                return copy;
        }

        var slot = copies.Find(original);
        if (copies.ValueAt(slot) is { } done)
        {
            var pair = copies.PlanAt(slot);
            if (pair < 0)
            {
                return done;
            }

            if (plan.Kind == CopyKind.Object && plan.CloneInto is not null)
            {
                copies.Set(slot, done);
                tableMet[pair] = true;
                WriteInto(original, done, plan);
                return done;
            }
        }

        if (OwnedMet?.Contains(original) == true)
        {
            throw new InvalidOperationException($"a {original.GetType()} copied with its owner is referenced from elsewhere too");
        }

        if (plan.Kind == CopyKind.Delegate)
        {
            // Copying the target may have filled the table since the slot was found.
            copy = CopyDelegate((Delegate)original);
            Keep(copies.Find(original), original, copy);
            copiedCount++;
            return copy;
        }

        copy = plan.Clone(original);
        Keep(slot, original, copy);
        if (plan.CloneInto is not null)
        {
            Pair(original, copy);
        }

        Queue(original, copy, plan);
        return copy;
    }

    /// <summary>The root written into the object given for it (an object of the identity table, as a game is).</summary>
    private object CopyInto(object root, object target)
    {
        var plan = PlanOf(root);
        if (plan.Kind != CopyKind.Object || plan.CloneInto is null || root.GetType() != target.GetType())
        {
            throw new ArgumentException($"a {root.GetType()} cannot be written into a {target.GetType()}", nameof(target));
        }

        copies.Add(copies.Find(root), root, target);
        Pair(root, target);
        WriteInto(root, target, plan);
        return target;
    }

    /// <summary>A marked original noted with the partners' token: written into its partner, once.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private object Partner(CopyMarked original, CopyPlan plan)
    {
        var pair = ~original.CopyIndex;
        var copy = partnerTargets[pair];
        if (!markedMet[pair])
        {
            markedMet[pair] = true;
            WriteInto(original, copy, plan);
        }

        return copy;
    }

    /// <summary>A fresh copy into the table: in a free slot, or in place of a plan given up (a box, a delegate).</summary>
    private void Keep(int slot, object original, object copy)
    {
        if (copies.ValueAt(slot) is null)
        {
            copies.Add(slot, original, copy);
        }
        else
        {
            copies.Set(slot, copy);
        }
    }

    private void Pair(object original, object copy)
    {
        if (tableCount == tableOriginals.Length)
        {
            Array.Resize(ref tableOriginals, tableOriginals.Length * 2);
            Array.Resize(ref tableCopies, tableCopies.Length * 2);
        }

        tableOriginals[tableCount] = original;
        tableCopies[tableCount++] = copy;
    }

    /// <summary>An original written into the object planned (or found) for its copy, then fixed as a fresh one would be.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void WriteInto(object original, object target, CopyPlan plan)
    {
        if (writtenTargets is not null && (checkedTargets!.Contains(original) || !writtenTargets.Add(target)))
        {
            throw new InvalidOperationException($"a {original.GetType()} written in place is a target of this copy twice, or also one of its originals");
        }

        plan.CloneInto!(original, target);
        Queue(original, target, plan);
    }

    /// <summary>
    /// The copy of an object referenced from its owner's field alone: made without the identity table, written
    /// into what the copy's field holds now (<paramref name="current"/>) where that has the type and length.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal object? CopyOwned(object? original, object? current)
    {
        if (original is null)
        {
            return null;
        }

        var plan = PlanOf(original);
        if (plan.Kind != CopyKind.Object)
        {
            return Copy(original);
        }

        // An empty array holds nothing to change (the collections and scene objects share one per type).
        if (original is Array { Length: 0 })
        {
            return original;
        }

        if (OwnedMet is not null && (!OwnedMet.Add(original) || copies.ValueAt(copies.Find(original)) is not null))
        {
            throw new InvalidOperationException($"a {original.GetType()} copied with its owner is referenced from elsewhere too");
        }

        if (current is not null && current.GetType() == original.GetType() && plan.CloneInto is not null
            && (original is not Array a || Unsafe.As<Array>(current).Length == a.Length))
        {
            WriteInto(original, current, plan);
            return current;
        }

        var copy = plan.Clone(original);
        Queue(original, copy, plan);
        return copy;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void Queue(object original, object copy, CopyPlan plan)
    {
        copiedCount++;
        if (Census is not null)
        {
            CollectionsMarshal.GetValueRefOrAddDefault(Census, original.GetType(), out _)++;
        }

        if (plan.Fix is not null)
        {
            if (depth < MaxDepth)
            {
                // Fixed at once, while the original is still in the cache; a deep chain (a linked list) waits its
                // turn instead of deepening the stack.
                depth++;
                plan.Fix(original, copy, this);
                depth--;
            }
            else
            {
                pending.Push((original, copy, plan));
            }
        }

        if (plan.Rehash is not null)
        {
            rehash.Add((copy, plan));
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private CopyPlan PlanOf(object original)
    {
        var type = original.GetType();
        var key = type.TypeHandle.Value;
        // The top bits of the handle times a large odd number: handles lie close together, and their low bits alike.
        ref var cached = ref plans[(int)(((ulong)key * 0x9E3779B97F4A7C15) >> (64 - PlanSlotBits))];
        if (cached.Key != key)
        {
            cached = (key, CopyPlan.For(type));
        }

        return cached.Plan!;
    }

    /// <summary>The same, with the arguments in the order the generated code has them at hand.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal static object? CopyOf(object? original, GraphCopy graph) => graph.Copy(original);

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal static object? CopyOwnedOf(object? original, object? current, GraphCopy graph) => graph.CopyOwned(original, current);

    /// <summary>The same for a field or array that can hold only marked objects: their note is read first.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal static object? CopyMarkedOf(object? original, GraphCopy graph)
    {
        if (original is null)
        {
            return null;
        }

        var marked = Unsafe.As<CopyMarked>(original);
        var noted = marked.CopyPass;
        if (ReferenceEquals(noted, graph.pass))
        {
            return graph.markedCopies[marked.CopyIndex];
        }

        return ReferenceEquals(noted, graph.partnerToken) ? graph.Partner(marked, graph.PlanOf(original)) : graph.Copy(original);
    }

    private Delegate CopyDelegate(Delegate original)
    {
        var list = original.GetInvocationList();
        if (list.Length > 1)
        {
            var parts = new Delegate[list.Length];
            for (var i = 0; i < list.Length; i++)
            {
                parts[i] = CopyDelegate(list[i]);
            }

            return Delegate.Combine(parts)!;
        }

        var target = original.Target;
        var copiedTarget = Copy(target);
        return ReferenceEquals(target, copiedTarget)
            ? original
            : Delegate.CreateDelegate(original.GetType(), copiedTarget, original.Method);
    }

    internal delegate void StructFix<T>(ref T value, GraphCopy graph);

    /// <summary>Fixes the references inside each element of an array of structs.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal static void FixStructArray<T>(object array, GraphCopy graph, StructFix<T> fix)
    {
        var items = (T[])array;
        for (var i = 0; i < items.Length; i++)
        {
            fix(ref items[i], graph);
        }
    }

    private const string ShapesNamespace = "nkast.Aether.Physics2D.Collision.Shapes";

    /// <summary>
    /// Whether a field of this declared type holds only what is shared: a sealed shared type, or one of the
    /// physics library's shapes (which nothing outside it derives from), so the copy need not look at the object.
    /// </summary>
    internal static bool HoldsShared(Type fieldType) =>
        !fieldType.IsArray && ((fieldType.IsSealed && IsShared(fieldType)) || fieldType.Namespace == ShapesNamespace);

    /// <summary>Whether a type is shared between a game and its copy rather than copied.</summary>
    internal static bool IsShared(Type type)
    {
        if (type.IsPrimitive || type.IsEnum || type == typeof(string) || type.IsPointer || type == typeof(object))
        {
            return true;
        }

        if (typeof(MemberInfo).IsAssignableFrom(type) || typeof(Assembly).IsAssignableFrom(type) || typeof(Module).IsAssignableFrom(type))
        {
            return true;
        }

        // Fixed once a game is set up, and compared by identity; a collider's shape is replaced, never changed.
        if (type == typeof(Template) || type == typeof(Resources) || type == typeof(SceneCatalog)
            || type.Namespace == ShapesNamespace)
        {
            return true;
        }

        // The runtime's own comparers hold no game state.
        if (type.Assembly == typeof(object).Assembly && IsComparer(type))
        {
            return true;
        }

        if (typeof(TextWriter).IsAssignableFrom(type) || typeof(Stream).IsAssignableFrom(type))
        {
            return true;
        }

        return type.IsValueType && !CopyPlan.HoldsReferences(type);
    }

    private static bool IsComparer(Type type)
    {
        if (typeof(System.Collections.IEqualityComparer).IsAssignableFrom(type) || typeof(System.Collections.IComparer).IsAssignableFrom(type))
        {
            return true;
        }

        foreach (var i in type.GetInterfaces())
        {
            if (i.IsGenericType && (i.GetGenericTypeDefinition() == typeof(IEqualityComparer<>) || i.GetGenericTypeDefinition() == typeof(IComparer<>)))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>A weak or native handle cannot be copied faithfully; such a type in a game is a fault to fix here.</summary>
    internal static bool IsUncopyable(Type type) =>
        type == typeof(WeakReference) || (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(WeakReference<>))
        || type.FullName?.StartsWith("System.Runtime.CompilerServices.ConditionalWeakTable", StringComparison.Ordinal) == true
        || type == typeof(System.Threading.Thread) || typeof(System.Runtime.InteropServices.SafeHandle).IsAssignableFrom(type)
        || type == typeof(RuntimeTypeHandle);
}
