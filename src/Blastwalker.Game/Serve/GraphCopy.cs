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
/// </summary>
internal sealed class GraphCopy
{
    private readonly IdentityMap copies = new(1024);
    private readonly Stack<(object Copy, CopyPlan Plan)> pending = new();
    private readonly List<(object Copy, CopyPlan Plan)> rehash = new();

    // The plans of the types met lately, by the type's identity hash: a game copies a few dozen types, each
    // thousands of times, and the process-wide table is slower to ask.
    private readonly (Type? Type, CopyPlan? Plan)[] plans = new (Type?, CopyPlan?)[256];

    /// <summary>
    /// A copy of everything reachable from <paramref name="root"/>, saying how many objects were copied. A copier
    /// kept for many copies keeps its tables between them; it copies one graph at a time.
    /// </summary>
    public T Copy<T>(T root, int expectedObjects, out int copied) where T : class
    {
        copies.Reserve(expectedObjects);
        try
        {
            var copy = (T)Copy(root)!;
            while (pending.TryPop(out var item))
            {
                item.Plan.Fix!(item.Copy, this);
            }

            // Hashes are taken once every clone is complete, so a key that hashes its contents sees its copied contents.
            foreach (var (table, plan) in rehash)
            {
                plan.Rehash!(table);
            }

            copied = copies.Count;
            return copy;
        }
        finally
        {
            copies.Clear();
            pending.Clear();
            rehash.Clear();
        }
    }

    /// <summary>The copy of one object (made now, its references fixed later), or the object itself where it is shared.</summary>
    internal object? Copy(object? original)
    {
        if (original is null)
        {
            return null;
        }

        var slot = copies.Find(original);
        if (copies.ValueAt(slot) is { } done)
        {
            return done;
        }

        var plan = PlanOf(original.GetType());

        object copy;
        switch (plan.Kind)
        {
            case CopyKind.Shared:
                return original;
            case CopyKind.Delegate:
                // Copying the target may have filled the table since the slot was found.
                copy = CopyDelegate((Delegate)original);
                copies.Add(copies.Find(original), original, copy);
                return copy;
            case CopyKind.Array:
                copy = ((Array)original).Clone();
                break;
            default:
                copy = CopyPlan.Shallow(original);
                break;
        }

        copies.Add(slot, original, copy);
        if (plan.Fix is not null)
        {
            pending.Push((copy, plan));
        }

        if (plan.Rehash is not null)
        {
            rehash.Add((copy, plan));
        }

        return copy;
    }

    private CopyPlan PlanOf(Type type)
    {
        ref var cached = ref plans[RuntimeHelpers.GetHashCode(type) & (plans.Length - 1)];
        if (!ReferenceEquals(cached.Type, type))
        {
            cached = (type, CopyPlan.For(type));
        }

        return cached.Plan!;
    }

    /// <summary>The same, with the arguments in the order the generated code has them at hand.</summary>
    internal static object? CopyOf(object? original, GraphCopy graph) => graph.Copy(original);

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

    /// <summary>Fixes the references of reference-typed elements in place.</summary>
    internal static void FixReferenceArray(object array, GraphCopy graph)
    {
        // Written through a reference: the copy of an element has the element's type, so the store check that
        // an array of a derived type would need is skipped.
        var items = Unsafe.As<object?[]>(array);
        ref var first = ref MemoryMarshal.GetArrayDataReference(items);
        for (var i = 0; i < items.Length; i++)
        {
            ref var item = ref Unsafe.Add(ref first, i);
            item = graph.Copy(item);
        }
    }

    internal delegate void StructFix<T>(ref T value, GraphCopy graph);

    /// <summary>Fixes the references inside each element of an array of structs.</summary>
    internal static void FixStructArray<T>(object array, GraphCopy graph, StructFix<T> fix)
    {
        var items = (T[])array;
        for (var i = 0; i < items.Length; i++)
        {
            fix(ref items[i], graph);
        }
    }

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
            || type.Namespace == "nkast.Aether.Physics2D.Collision.Shapes")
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
