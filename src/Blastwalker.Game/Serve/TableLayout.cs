/*
 * Builds, for a closed dictionary or set type, a delegate that recomputes the hash and chain link
 * of each occupied slot in a table of that type. RehashFor decides whether the key type needs
 * this, looks up the runtime's private fields and binds them into a Layout for that key type. The
 * delegate holds no table, so one can serve every instance of its type. It must run once the
 * copied keys are in their slots and complete enough to be hashed, because it hashes what it finds
 * there.
 */
using System.Reflection;
using System.Reflection.Emit;

namespace Blastwalker.Game.Serve;

/// <summary>
/// Re-buckets a copied <see cref="Dictionary{TKey,TValue}"/> or <see cref="HashSet{T}"/> in place. A key that
/// hashes by identity hashes differently once copied; re-bucketing the same entry array (rather than inserting
/// the keys again) keeps the entry order, free slots included, so the copy enumerates as the original does
/// after any later change.
/// </summary>
internal static class TableLayout
{
    private const BindingFlags Private = BindingFlags.Instance | BindingFlags.NonPublic;

    /// <summary>The re-bucketing for a table type whose keys may change identity, else null.</summary>
    public static Action<object>? RehashFor(Type type)
    {
        if (!type.IsGenericType)
        {
            return null;
        }

        var definition = type.GetGenericTypeDefinition();
        string hashName, nextName, keyName;
        // The two collections name the same three entry fields differently; the table-level fields
        // looked up below share their names.
        if (definition == typeof(Dictionary<,>))
        {
            (hashName, nextName, keyName) = ("hashCode", "next", "key");
        }
        else if (definition == typeof(HashSet<>))
        {
            (hashName, nextName, keyName) = ("HashCode", "Next", "Value");
        }
        else
        {
            return null;
        }

        var key = type.GetGenericArguments()[0];
        // A string, or a value key holding no references, hashes by its contents by default, so
        // its old buckets still fit.
        if ((key.IsValueType && !CopyPlan.HoldsReferences(key)) || key == typeof(string) || typeof(Type).IsAssignableFrom(key))
        {
            return null;
        }

        var entriesField = Field(type, "_entries");
        var entry = entriesField.FieldType.GetElementType()!;
        var layout = typeof(Layout<>).MakeGenericType(key);
        // The arguments are matched to the constructor by position, and all are FieldInfo, so a
        // swapped pair would go unnoticed here.
        var instance = Activator.CreateInstance(layout, Field(type, "_buckets"), entriesField, Field(type, "_count"), Field(type, "_comparer"),
            Field(entry, hashName), Field(entry, nextName), Field(entry, keyName))!;
        return (Action<object>)layout.GetMethod(nameof(Layout<int>.Rehash))!.CreateDelegate(typeof(Action<object>), instance);
    }

    /// <summary>
    /// A missing field throws while the delegate is being built, before any table has been touched.
    /// </summary>
    private static FieldInfo Field(Type type, string name) =>
        type.GetField(name, Private | BindingFlags.Public)
        ?? throw new NotSupportedException($"{type} has no field {name} on this runtime: its copies cannot be re-bucketed");

    private sealed class Layout<TKey>
    {
        private readonly FieldInfo buckets;
        private readonly FieldInfo entries;
        private readonly FieldInfo count;
        private readonly FieldInfo comparer;
        private readonly Func<Array, int, int> next;
        private readonly Func<Array, int, TKey> key;
        private readonly Action<Array, int, int, int> set;

        public Layout(FieldInfo buckets, FieldInfo entries, FieldInfo count, FieldInfo comparer, FieldInfo hash, FieldInfo nextField, FieldInfo keyField)
        {
            this.buckets = buckets;
            this.entries = entries;
            this.count = count;
            this.comparer = comparer;
            var arrayType = entries.FieldType;
            next = Accessor<Func<Array, int, int>>(arrayType, typeof(int), [], il => il.Emit(OpCodes.Ldfld, nextField));
            key = Accessor<Func<Array, int, TKey>>(arrayType, typeof(TKey), [], il => il.Emit(OpCodes.Ldfld, keyField));
            set = Accessor<Action<Array, int, int, int>>(arrayType, null, [typeof(int), typeof(int)], il =>
            {
                // Each store consumes the address, and there are two stores.
                il.Emit(OpCodes.Dup);
                il.Emit(OpCodes.Ldarg_2);
                il.Emit(OpCodes.Stfld, hash);
                il.Emit(OpCodes.Ldarg_3);
                il.Emit(OpCodes.Stfld, nextField);
            });
        }

        /// <summary>entries[i] on the stack as a pointer, then <paramref name="body"/>.</summary>
        private static T Accessor<T>(Type arrayType, Type? result, Type[] extra, Action<ILGenerator> body) where T : Delegate
        {
            // Skipping visibility checks lets the emitted code reach the runtime's non-public
            // entry type.
            var method = new DynamicMethod("entry", result, [typeof(Array), typeof(int), .. extra], typeof(TableLayout).Module, skipVisibility: true);
            var il = method.GetILGenerator();
            il.Emit(OpCodes.Ldarg_0);
            il.Emit(OpCodes.Castclass, arrayType);
            il.Emit(OpCodes.Ldarg_1);
            // Loading the element's address makes stores land in the array itself; reflection
            // would work on a boxed copy of the struct.
            il.Emit(OpCodes.Ldelema, arrayType.GetElementType()!);
            body(il);
            il.Emit(OpCodes.Ret);
            return method.CreateDelegate<T>();
        }

        public void Rehash(object table)
        {
            // A table that has never allocated storage has null arrays and nothing to re-bucket.
            if (buckets.GetValue(table) is not int[] heads || entries.GetValue(table) is not Array slots)
            {
                return;
            }

            // This counts the slots used so far, freed ones included, so the loop must skip those
            // itself.
            var used = (int)count.GetValue(table)!;
            var keys = (IEqualityComparer<TKey>?)comparer.GetValue(table);
            Array.Clear(heads);
            for (var i = 0; i < used; i++)
            {
                // Free slots are chained with next below -1.
                if (next(slots, i) < -1)
                {
                    // A freed slot's link belongs to the free list, which overwriting would break.
                    continue;
                }

                var k = key(slots, i);
                // A set may hold null, which hashes to 0.
                var hash = k is null ? 0 : keys?.GetHashCode(k) ?? k.GetHashCode();
                // The unsigned cast keeps a negative hash from giving a negative index.
                var bucket = (int)((uint)hash % (uint)heads.Length);
                set(slots, i, hash, heads[bucket] - 1);
                // Heads are one-based with 0 for empty, links zero-based with -1 for the end. With
                // three buckets, slots 0 and 2 both hashing to 7 share bucket 1: slot 0 links to
                // -1, slot 2 to 0, and the head ends as 3.
                heads[bucket] = i + 1;
            }
        }
    }
}
