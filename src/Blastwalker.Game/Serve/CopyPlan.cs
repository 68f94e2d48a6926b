using System.Collections.Concurrent;
using System.Reflection;
using System.Reflection.Emit;
using System.Runtime.CompilerServices;

namespace Blastwalker.Game.Serve;

internal enum CopyKind
{
    Shared,
    Delegate,
    Array,
    Object,
}

/// <summary>
/// How <see cref="GraphCopy"/> copies objects of one type: a shallow clone, then code made once per type that
/// replaces each reference field (and each reference inside a struct field) by its copy.
/// </summary>
internal sealed class CopyPlan
{
    private const BindingFlags InstanceFields = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;

    // Code made per type, kept for the process; it holds no game state.
    private static readonly ConcurrentDictionary<Type, CopyPlan> Plans = new();
    private static readonly ConcurrentDictionary<Type, DynamicMethod?> StructFixes = new();
    private static readonly ConcurrentDictionary<Type, bool> References = new();

    private static readonly Func<object, object> ShallowClone =
        typeof(object).GetMethod("MemberwiseClone", BindingFlags.Instance | BindingFlags.NonPublic)!.CreateDelegate<Func<object, object>>();

    private static readonly MethodInfo CopyMethod = typeof(GraphCopy).GetMethod(nameof(GraphCopy.CopyOf), BindingFlags.Static | BindingFlags.NonPublic)!;

    private CopyPlan(CopyKind kind, Action<object, GraphCopy>? fix = null, Action<object>? rehash = null)
    {
        Kind = kind;
        Fix = fix;
        Rehash = rehash;
    }

    public CopyKind Kind { get; }

    /// <summary>Replaces the references of a fresh shallow clone by their copies; null when the type holds none.</summary>
    public Action<object, GraphCopy>? Fix { get; }

    /// <summary>Re-buckets a hash set or dictionary whose keys change identity in a copy.</summary>
    public Action<object>? Rehash { get; }

    public static object Shallow(object original) => ShallowClone(original);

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

        return new CopyPlan(CopyKind.Object, ObjectFix(type), TableLayout.RehashFor(type));
    }

    private static CopyPlan ArrayPlan(Type type)
    {
        var element = type.GetElementType()!;
        var plain = element.IsValueType ? !HoldsReferences(element) : element == typeof(string);
        if (plain)
        {
            return new CopyPlan(CopyKind.Array);
        }

        if (!type.IsSZArray)
        {
            throw new NotSupportedException($"a game holding a {type} cannot be copied");
        }

        if (!element.IsValueType)
        {
            return new CopyPlan(CopyKind.Array, GraphCopy.FixReferenceArray);
        }

        if (StructFix(element) is not { } fix)
        {
            // Its references are all to shared things (strings).
            return new CopyPlan(CopyKind.Array);
        }

        var fixDelegate = fix.CreateDelegate(typeof(GraphCopy.StructFix<>).MakeGenericType(element));
        var make = typeof(CopyPlan).GetMethod(nameof(StructArrayFix), BindingFlags.Static | BindingFlags.NonPublic)!.MakeGenericMethod(element);
        return new CopyPlan(CopyKind.Array, (Action<object, GraphCopy>)make.Invoke(null, [fixDelegate])!);
    }

    private static Action<object, GraphCopy> StructArrayFix<T>(GraphCopy.StructFix<T> fix) =>
        (array, graph) => GraphCopy.FixStructArray(array, graph, fix);

    private static List<FieldInfo> FieldsToFix(Type type)
    {
        var fields = new List<FieldInfo>();
        for (var t = type; t is not null && t != typeof(object); t = t.BaseType)
        {
            foreach (var f in t.GetFields(InstanceFields))
            {
                var ft = f.FieldType;
                if (ft.IsPointer || ft == typeof(string) || (ft.IsValueType && (!HoldsReferences(ft) || StructFix(ft) is null))
                    || (ft.IsSealed && !ft.IsArray && GraphCopy.IsShared(ft)))
                {
                    continue;
                }

                fields.Add(f);
            }
        }

        return fields;
    }

    /// <summary>fix(object copy, GraphCopy graph): each reference field of the copy set to the copy of what it holds.</summary>
    private static Action<object, GraphCopy>? ObjectFix(Type type)
    {
        var fields = FieldsToFix(type);
        if (fields.Count == 0)
        {
            return null;
        }

        var method = new DynamicMethod("fix_" + type.Name, null, [typeof(object), typeof(GraphCopy)], typeof(CopyPlan).Module, skipVisibility: true);
        var il = method.GetILGenerator();
        foreach (var f in fields)
        {
            il.Emit(OpCodes.Ldarg_0);
            il.Emit(type.IsValueType ? OpCodes.Unbox : OpCodes.Castclass, type);
            EmitFieldFix(il, f);
        }

        il.Emit(OpCodes.Ret);
        return method.CreateDelegate<Action<object, GraphCopy>>();
    }

    /// <summary>fix(ref S value, GraphCopy graph) for a struct that holds references; null when it holds none.</summary>
    private static DynamicMethod? StructFix(Type type) => StructFixes.GetOrAdd(type, t =>
    {
        var fields = FieldsToFix(t);
        if (fields.Count == 0)
        {
            return null;
        }

        var method = new DynamicMethod("fix_" + t.Name, null, [t.MakeByRefType(), typeof(GraphCopy)], typeof(CopyPlan).Module, skipVisibility: true);
        var il = method.GetILGenerator();
        foreach (var f in fields)
        {
            il.Emit(OpCodes.Ldarg_0);
            EmitFieldFix(il, f);
        }

        il.Emit(OpCodes.Ret);
        return method;
    });

    /// <summary>With the owner (an object or a pointer to a struct) on the stack: replaces the field's references.</summary>
    private static void EmitFieldFix(ILGenerator il, FieldInfo f)
    {
        if (f.FieldType.IsValueType)
        {
            il.Emit(OpCodes.Ldflda, f);
            il.Emit(OpCodes.Ldarg_1);
            il.Emit(OpCodes.Call, StructFix(f.FieldType)!);
            return;
        }

        il.Emit(OpCodes.Dup);
        il.Emit(OpCodes.Ldfld, f);
        il.Emit(OpCodes.Ldarg_1);
        il.Emit(OpCodes.Call, CopyMethod);
        il.Emit(OpCodes.Castclass, f.FieldType);
        il.Emit(OpCodes.Stfld, f);
    }
}
