using System.Runtime.CompilerServices;

namespace Blastwalker.Game.Serve;

/// <summary>
/// Originals to their copies by identity, for <see cref="GraphCopy"/>: open addressing on the runtime's identity
/// hash, each original next to its copy (one cache line for a lookup), kept between copies and cleared after
/// each, so a large game's table is neither allocated again nor collected for every copy. An entry can also be
/// planned: the object a copy of the key is to be written into, before it is written, with the number of the
/// pair that planned it.
/// </summary>
internal sealed class IdentityMap
{
    private Entry[] entries;
    private int mask;

    public IdentityMap(int expected)
    {
        entries = new Entry[SizeFor(expected)];
        mask = entries.Length - 1;
    }

    public int Count { get; private set; }

    /// <summary>Forgets every entry; the table keeps its size.</summary>
    public void Clear()
    {
        if (Count > 0)
        {
            Array.Clear(entries);
            Count = 0;
        }
    }

    /// <summary>The slot of the key: where it is, or the free slot where it would go.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public int Find(object key)
    {
        var i = RuntimeHelpers.GetHashCode(key) & mask;
        while (entries[i].Key is { } k && !ReferenceEquals(k, key))
        {
            i = (i + 1) & mask;
        }

        return i;
    }

    /// <summary>The copy in a slot that <see cref="Find"/> gave (or the object planned for it), or null where there is none yet.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public object? ValueAt(int slot) => entries[slot].Value;

    /// <summary>The pair whose plan the slot's value is (the copy is to be written into it, and is not yet), or -1.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public int PlanAt(int slot) => entries[slot].Plan - 1;

    /// <summary>Notes the object a copy of <paramref name="key"/> is to be written into, planned by pair <paramref name="pair"/>.</summary>
    public void AddPlanned(object key, object target, int pair)
    {
        var slot = Find(key);
        if (entries[slot].Key is null)
        {
            Add(slot, key, target, pair + 1);
        }
    }

    /// <summary>Sets the copy in the slot of a key already there (a planned one, now written or given up).</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Set(int slot, object value) => entries[slot] = new Entry(entries[slot].Key, value, 0);

    /// <summary>Stores a copy in the free slot <see cref="Find"/> gave for its original.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Add(int slot, object key, object value) => Add(slot, key, value, 0);

    private void Add(int slot, object key, object value, int plan)
    {
        entries[slot] = new Entry(key, value, plan);
        if (++Count * 2 > entries.Length)
        {
            Grow();
        }
    }

    private static int SizeFor(int expected)
    {
        var size = 16;
        while (size < expected * 2)
        {
            size <<= 1;
        }

        return size;
    }

    private void Grow()
    {
        var old = entries;
        entries = new Entry[old.Length * 2];
        mask = entries.Length - 1;
        foreach (var e in old)
        {
            if (e.Key is not null)
            {
                entries[Find(e.Key)] = e;
            }
        }
    }

    // Plan: the planning pair's number plus one, 0 for a copy made.
    private readonly record struct Entry(object? Key, object? Value, int Plan);
}
