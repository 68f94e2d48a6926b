using System.Collections.Concurrent;
using System.Reflection;
using System.Reflection.Emit;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Blastwalker.Engine;

namespace Blastwalker.Game.Serve;

internal enum CopyKind
{
    Shared,
    Delegate,

    /// <summary>Found again through <see cref="GraphCopy"/>'s identity table.</summary>
    Object,

    /// <summary>An object that notes its copy on itself (<see cref="CopyMarked"/>).</summary>
    Marked,
}

/// <summary>
/// How <see cref="GraphCopy"/> copies objects of one type, in code made once per type: <see cref="Clone"/> makes
/// the copy with every field that needs no copying of its own, and <see cref="Fix"/> later sets the others (each
/// reference, and each reference inside a struct field) to the copies of what the original's hold.
/// <see cref="CloneInto"/> does what <see cref="Clone"/> does into an object of the same type (and length) that is
/// free to be written: with <see cref="Fix"/> after it, every field is written, as in a fresh copy.
/// </summary>
internal sealed class CopyPlan
{
    private const BindingFlags InstanceFields = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;

    // Code made per type, kept for the process; it holds no game state.
    private static readonly ConcurrentDictionary<Type, CopyPlan> Plans = new();
    private static readonly ConcurrentDictionary<Type, DynamicMethod?> StructFixes = new();
    private static readonly ConcurrentDictionary<Type, Action<object, object>> Trades = new();
    private static readonly ConcurrentDictionary<Type, bool> References = new();

    private static readonly Func<object, object> ShallowClone =
        typeof(object).GetMethod("MemberwiseClone", BindingFlags.Instance | BindingFlags.NonPublic)!.CreateDelegate<Func<object, object>>();

    private static readonly MethodInfo CopyMethod = typeof(GraphCopy).GetMethod(nameof(GraphCopy.CopyOf), BindingFlags.Static | BindingFlags.NonPublic)!;
    private static readonly MethodInfo CopyOwnedMethod = typeof(GraphCopy).GetMethod(nameof(GraphCopy.CopyOwnedOf), BindingFlags.Static | BindingFlags.NonPublic)!;
    private static readonly MethodInfo CopyMarkedMethod = typeof(GraphCopy).GetMethod(nameof(GraphCopy.CopyMarkedOf), BindingFlags.Static | BindingFlags.NonPublic)!;

    private static readonly MethodInfo Uninitialized = typeof(RuntimeHelpers).GetMethod(nameof(RuntimeHelpers.GetUninitializedObject))!;
    private static readonly MethodInfo TypeFromHandle = typeof(Type).GetMethod(nameof(Type.GetTypeFromHandle))!;

    // Fields of the runtime's collections and of the physics library that hold an object of their owner's alone
    // (storage never handed out, or handed out only to be read); a test copies games checking that it is so.
    private static readonly HashSet<(string Type, string Field)> OwnedElsewhere =
    [
        ("System.Collections.Generic.List`1", "_items"),
        ("System.Collections.Generic.Stack`1", "_array"),
        ("System.Collections.Generic.Queue`1", "_array"),
        ("System.Collections.Generic.Dictionary`2", "_buckets"),
        ("System.Collections.Generic.Dictionary`2", "_entries"),
        ("System.Collections.Generic.HashSet`1", "_buckets"),
        ("System.Collections.Generic.HashSet`1", "_entries"),
        ("nkast.Aether.Physics2D.Dynamics.Fixture", "<Proxies>k__BackingField"),
        ("nkast.Aether.Physics2D.Dynamics.FixtureCollection", "_list"),
        ("nkast.Aether.Physics2D.Dynamics.Body", "FixtureList"),
        ("nkast.Aether.Physics2D.Collision.DynamicTree`1", "_nodes"),
    ];

    private CopyPlan(CopyKind kind, Func<object, object>? clone = null, Action<object, object, GraphCopy>? fix = null, Action<object>? rehash = null,
        Action<object, object>? cloneInto = null)
    {
        Kind = kind;
        Clone = clone ?? ShallowClone;
        Fix = fix;
        Rehash = rehash;
        CloneInto = cloneInto;
    }

    public CopyKind Kind { get; }

    /// <summary>The copy of an original, complete but for the fields <see cref="Fix"/> sets.</summary>
    public Func<object, object> Clone { get; }

    /// <summary>cloneInto(original, target): the plain fields written into an existing object; null where copies are always made fresh.</summary>
    public Action<object, object>? CloneInto { get; }

    /// <summary>fix(original, copy, graph): sets the copy's references to their copies; null when the type holds none.</summary>
    public Action<object, object, GraphCopy>? Fix { get; }

    /// <summary>Re-buckets a hash set or dictionary whose keys change identity in a copy.</summary>
    public Action<object>? Rehash { get; }

    public static CopyPlan For(Type type) => Plans.GetOrAdd(type, Build);

    public static bool HoldsReferences(Type type) =>
        References.GetOrAdd(type, t => (bool)typeof(RuntimeHelpers).GetMethod(nameof(RuntimeHelpers.IsReferenceOrContainsReferences))!
            .MakeGenericMethod(t).Invoke(null, null)!);

    private static CopyPlan Build(Type type)
    {
        if (GraphCopy.IsUncopyable(type))
        {
            throw new NotSupportedException($"a game holding a {type} cannot be copied");
        }

        if (typeof(Delegate).IsAssignableFrom(type))
        {
            return new CopyPlan(CopyKind.Delegate);
        }

        if (GraphCopy.IsShared(type))
        {
            return new CopyPlan(CopyKind.Shared);
        }

        if (type.IsArray)
        {
            return ArrayPlan(type);
        }

        var rehash = TableLayout.RehashFor(type);
        if (type.IsValueType)
        {
            // A boxed struct: cloned whole, then its references fixed in the box; always a fresh box.
            var fix = StructFix(type);
            Action<object, object, GraphCopy>? boxFix = fix is null ? null : BoxFix(type, fix);
            return new CopyPlan(CopyKind.Object, fix: boxFix, rehash: rehash);
        }

        var kind = typeof(CopyMarked).IsAssignableFrom(type) ? CopyKind.Marked : CopyKind.Object;
        return new CopyPlan(kind, ObjectClone(type), ObjectFix(type), rehash, ObjectCloneInto(type));
    }

    private static CopyPlan ArrayPlan(Type type)
    {
        var element = type.GetElementType()!;
        var plain = element.IsValueType ? !HoldsReferences(element) : element == typeof(string);
        if (!type.IsSZArray)
        {
            return plain ? new CopyPlan(CopyKind.Object, static a => ((Array)a).Clone(), cloneInto: static (a, t) => Array.Copy((Array)a, (Array)t, ((Array)a).Length))
                : throw new NotSupportedException($"a game holding a {type} cannot be copied");
        }

        var helpers = typeof(ArrayCopies<>).MakeGenericType(element);
        Func<object, object> Helper(string name) => helpers.GetMethod(name)!.CreateDelegate<Func<object, object>>();
        var wholeInto = helpers.GetMethod(nameof(ArrayCopies<int>.WholeInto))!.CreateDelegate<Action<object, object>>();
        if (plain)
        {
            return new CopyPlan(CopyKind.Object, Helper(nameof(ArrayCopies<int>.Whole)), cloneInto: wholeInto);
        }

        if (!element.IsValueType)
        {
            var name = typeof(CopyMarked).IsAssignableFrom(element) ? nameof(ArrayCopies<object>.FixMarked) : nameof(ArrayCopies<object>.FixReferences);
            var fix = helpers.GetMethod(name)!.CreateDelegate<Action<object, object, GraphCopy>>();
            // The fix writes every element.
            return new CopyPlan(CopyKind.Object, Helper(nameof(ArrayCopies<int>.Empty)), fix, cloneInto: static (_, _) => { });
        }

        if (StructFix(element) is not { } structFix)
        {
            // Its references are all to shared things (strings).
            return new CopyPlan(CopyKind.Object, Helper(nameof(ArrayCopies<int>.Whole)), cloneInto: wholeInto);
        }

        var fixDelegate = structFix.CreateDelegate(typeof(GraphCopy.StructFix<>).MakeGenericType(element));
        var make = typeof(CopyPlan).GetMethod(nameof(StructArrayFix), BindingFlags.Static | BindingFlags.NonPublic)!.MakeGenericMethod(element);
        return new CopyPlan(CopyKind.Object, Helper(nameof(ArrayCopies<int>.Whole)), (Action<object, object, GraphCopy>)make.Invoke(null, [fixDelegate])!,
            cloneInto: wholeInto);
    }

    private static Action<object, object, GraphCopy> StructArrayFix<T>(GraphCopy.StructFix<T> fix) =>
        (_, copy, graph) => GraphCopy.FixStructArray(copy, graph, fix);

    private static Action<object, object, GraphCopy> BoxFix(Type type, DynamicMethod fix)
    {
        var method = new DynamicMethod("fix_box_" + type.Name, null, [typeof(object), typeof(object), typeof(GraphCopy)], typeof(CopyPlan).Module, skipVisibility: true);
        var il = method.GetILGenerator();
        il.Emit(OpCodes.Ldarg_1);
        il.Emit(OpCodes.Unbox, type);
        il.Emit(OpCodes.Ldarg_2);
        il.Emit(OpCodes.Call, fix);
        il.Emit(OpCodes.Ret);
        return method.CreateDelegate<Action<object, object, GraphCopy>>();
    }

    /// <summary>
    /// trade(a, b): every field of two objects of the type exchanged, so that each holds what the other held (its
    /// identity apart: the copy notes stay).
    /// </summary>
    public static Action<object, object> Trade(Type type) => Trades.GetOrAdd(type, t =>
    {
        var method = new DynamicMethod("trade_" + t.Name, null, [typeof(object), typeof(object)], typeof(CopyPlan).Module, skipVisibility: true);
        var il = method.GetILGenerator();
        il.Emit(OpCodes.Ldarg_0);
        var a = Typed(il, t);
        il.Emit(OpCodes.Ldarg_1);
        var b = Typed(il, t);
        foreach (var (f, _) in Fields(t))
        {
            var held = il.DeclareLocal(f.FieldType);
            il.Emit(OpCodes.Ldloc, a);
            il.Emit(OpCodes.Ldfld, f);
            il.Emit(OpCodes.Stloc, held);
            il.Emit(OpCodes.Ldloc, a);
            il.Emit(OpCodes.Ldloc, b);
            il.Emit(OpCodes.Ldfld, f);
            il.Emit(OpCodes.Stfld, f);
            il.Emit(OpCodes.Ldloc, b);
            il.Emit(OpCodes.Ldloc, held);
            il.Emit(OpCodes.Stfld, f);
        }

        il.Emit(OpCodes.Ret);
        return method.CreateDelegate<Action<object, object>>();
    });

    /// <summary>Every instance field of a type and its bases, with whether it needs fixing in a copy.</summary>
    private static List<(FieldInfo Field, bool Fix)> Fields(Type type)
    {
        var fields = new List<(FieldInfo, bool)>();

        // The copy notes are the copier's, not the game's: a copy starts without them.
        for (var t = type; t is not null && t != typeof(object) && t != typeof(CopyMarked); t = t.BaseType)
        {
            foreach (var f in t.GetFields(InstanceFields))
            {
                var ft = f.FieldType;
                var plain = ft.IsPointer || ft == typeof(string) || (ft.IsValueType && (!HoldsReferences(ft) || StructFix(ft) is null))
                    || GraphCopy.HoldsShared(ft);
                fields.Add((f, !plain));
            }
        }

        return fields;
    }

    /// <summary>clone(object original): a new object of the type holding the original's plain fields.</summary>
    private static Func<object, object> ObjectClone(Type type)
    {
        var method = new DynamicMethod("clone_" + type.Name, typeof(object), [typeof(object)], typeof(CopyPlan).Module, skipVisibility: true);
        var il = method.GetILGenerator();
        il.Emit(OpCodes.Ldtoken, type);
        il.Emit(OpCodes.Call, TypeFromHandle);
        il.Emit(OpCodes.Call, Uninitialized);
        var copy = Typed(il, type);
        il.Emit(OpCodes.Ldarg_0);
        PlainFields(il, type, copy);
        il.Emit(OpCodes.Ldloc, copy);
        il.Emit(OpCodes.Ret);
        return method.CreateDelegate<Func<object, object>>();
    }

    /// <summary>cloneInto(object original, object target): the original's plain fields written into the target.</summary>
    private static Action<object, object> ObjectCloneInto(Type type)
    {
        var method = new DynamicMethod("clone_into_" + type.Name, null, [typeof(object), typeof(object)], typeof(CopyPlan).Module, skipVisibility: true);
        var il = method.GetILGenerator();
        il.Emit(OpCodes.Ldarg_1);
        var target = Typed(il, type);
        il.Emit(OpCodes.Ldarg_0);
        PlainFields(il, type, target);
        il.Emit(OpCodes.Ret);
        return method.CreateDelegate<Action<object, object>>();
    }

    /// <summary>Copies the plain fields of the original on the stack into <paramref name="target"/>.</summary>
    private static void PlainFields(ILGenerator il, Type type, LocalBuilder target)
    {
        var original = Typed(il, type);
        foreach (var (f, fix) in Fields(type))
        {
            if (fix && !f.FieldType.IsValueType)
            {
                continue;
            }

            // A struct with references is copied whole here and fixed in place later.
            il.Emit(OpCodes.Ldloc, target);
            il.Emit(OpCodes.Ldloc, original);
            il.Emit(OpCodes.Ldfld, f);
            il.Emit(OpCodes.Stfld, f);
        }
    }

    /// <summary>The object on the stack, cast to the type and kept in a new local.</summary>
    private static LocalBuilder Typed(ILGenerator il, Type type)
    {
        var local = il.DeclareLocal(type);
        il.Emit(OpCodes.Castclass, type);
        il.Emit(OpCodes.Stloc, local);
        return local;
    }

    /// <summary>fix(object original, object copy, GraphCopy graph): each reference field of the copy set to the copy of the original's.</summary>
    private static Action<object, object, GraphCopy>? ObjectFix(Type type)
    {
        var fields = Fields(type).Where(f => f.Fix).Select(f => f.Field).ToList();
        if (fields.Count == 0)
        {
            return null;
        }

        var method = new DynamicMethod("fix_" + type.Name, null, [typeof(object), typeof(object), typeof(GraphCopy)], typeof(CopyPlan).Module, skipVisibility: true);
        var il = method.GetILGenerator();
        il.Emit(OpCodes.Ldarg_1);
        var copy = Typed(il, type);
        il.Emit(OpCodes.Ldarg_0);
        var original = Typed(il, type);
        foreach (var f in fields)
        {
            il.Emit(OpCodes.Ldloc, copy);
            if (f.FieldType.IsValueType)
            {
                il.Emit(OpCodes.Ldflda, f);
                il.Emit(OpCodes.Ldarg_2);
                il.Emit(OpCodes.Call, StructFix(f.FieldType)!);
                continue;
            }

            il.Emit(OpCodes.Ldloc, original);
            il.Emit(OpCodes.Ldfld, f);
            if (IsOwned(f))
            {
                // What the copy's field holds now: an object written in place keeps its owned objects where they fit.
                il.Emit(OpCodes.Ldloc, copy);
                il.Emit(OpCodes.Ldfld, f);
            }

            il.Emit(OpCodes.Ldarg_2);
            il.Emit(OpCodes.Call, CopyFor(f));
            il.Emit(OpCodes.Castclass, f.FieldType);
            il.Emit(OpCodes.Stfld, f);
        }

        il.Emit(OpCodes.Ret);
        return method.CreateDelegate<Action<object, object, GraphCopy>>();
    }

    /// <summary>How a reference field's copy is found: with its owner, by the note of a marked object, or the general way.</summary>
    private static MethodInfo CopyFor(FieldInfo f) =>
        IsOwned(f) ? CopyOwnedMethod : typeof(CopyMarked).IsAssignableFrom(f.FieldType) ? CopyMarkedMethod : CopyMethod;

    /// <summary>Whether the field holds an object referenced from it alone (see <see cref="OwnedReferenceAttribute"/>).</summary>
    private static bool IsOwned(FieldInfo f)
    {
        if (f.IsDefined(typeof(OwnedReferenceAttribute), inherit: false))
        {
            return true;
        }

        var owner = f.DeclaringType!;
        var definition = owner.IsGenericType ? owner.GetGenericTypeDefinition() : owner;
        var known = definition.Assembly == typeof(object).Assembly || definition.Assembly == typeof(nkast.Aether.Physics2D.Dynamics.World).Assembly;
        return known && OwnedElsewhere.Contains((definition.FullName!, f.Name));
    }

    /// <summary>fix(ref S value, GraphCopy graph) for a struct that holds references; null when it holds none.</summary>
    private static DynamicMethod? StructFix(Type type) => StructFixes.GetOrAdd(type, t =>
    {
        var fields = Fields(t).Where(f => f.Fix).Select(f => f.Field).ToList();
        if (fields.Count == 0)
        {
            return null;
        }

        var method = new DynamicMethod("fix_" + t.Name, null, [t.MakeByRefType(), typeof(GraphCopy)], typeof(CopyPlan).Module, skipVisibility: true);
        var il = method.GetILGenerator();
        foreach (var f in fields)
        {
            il.Emit(OpCodes.Ldarg_0);
            if (f.FieldType.IsValueType)
            {
                il.Emit(OpCodes.Ldflda, f);
                il.Emit(OpCodes.Ldarg_1);
                il.Emit(OpCodes.Call, StructFix(f.FieldType)!);
                continue;
            }

            il.Emit(OpCodes.Dup);
            il.Emit(OpCodes.Ldfld, f);
            if (IsOwned(f))
            {
                // A struct is copied whole before its fix: its field holds the original's, never a free object.
                il.Emit(OpCodes.Ldnull);
            }

            il.Emit(OpCodes.Ldarg_1);
            il.Emit(OpCodes.Call, CopyFor(f));
            il.Emit(OpCodes.Castclass, f.FieldType);
            il.Emit(OpCodes.Stfld, f);
        }

        il.Emit(OpCodes.Ret);
        return method;
    });

    /// <summary>Copies of one-dimensional arrays, typed, which the runtime makes faster than a general array clone.</summary>
    private static class ArrayCopies<T>
    {
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        public static object Whole(object array)
        {
            var original = (T[])array;
            var copy = new T[original.Length];
            original.AsSpan().CopyTo(copy);
            return copy;
        }

        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        public static void WholeInto(object array, object target) => ((T[])array).AsSpan().CopyTo((T[])target);

        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        public static object Empty(object array) => new T[((T[])array).Length];

        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        public static void FixReferences(object original, object copy, GraphCopy graph)
        {
            // Written through a reference: the copy of an element has the element's type, so the store check that
            // an array of a derived type would need is skipped.
            var from = Unsafe.As<object?[]>(original);
            ref var to = ref MemoryMarshal.GetArrayDataReference(Unsafe.As<object?[]>(copy));
            for (var i = 0; i < from.Length; i++)
            {
                Unsafe.Add(ref to, i) = graph.Copy(from[i]);
            }
        }

        /// <summary>The same for elements that are all marked objects (scene objects, components).</summary>
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        public static void FixMarked(object original, object copy, GraphCopy graph)
        {
            var from = Unsafe.As<object?[]>(original);
            ref var to = ref MemoryMarshal.GetArrayDataReference(Unsafe.As<object?[]>(copy));
            for (var i = 0; i < from.Length; i++)
            {
                Unsafe.Add(ref to, i) = GraphCopy.CopyMarkedOf(from[i], graph);
            }
        }
    }
}
