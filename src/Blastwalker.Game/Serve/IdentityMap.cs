using System.Runtime.CompilerServices;

namespace Blastwalker.Game.Serve;

/// <summary>
/// Originals to their copies by identity, for <see cref="GraphCopy"/>: open addressing on the runtime's identity
/// hash, sized up front from the last copy, so that a lookup is a hash and a probe or two.
/// </summary>
internal sealed class IdentityMap
{
    private object?[] keys;
    private object?[] values;
    private int mask;

    public IdentityMap(int expected)
    {
        var size = 16;
        while (size < expected * 2)
        {
            size <<= 1;
        }

        keys = new object?[size];
        values = new object?[size];
        mask = size - 1;
    }

    public int Count { get; private set; }

    /// <summary>The slot of the key: where it is, or the free slot where it would go.</summary>
    public int Find(object key)
    {
        var i = RuntimeHelpers.GetHashCode(key) & mask;
        while (keys[i] is { } k && !ReferenceEquals(k, key))
        {
            i = (i + 1) & mask;
        }

        return i;
    }

    /// <summary>The copy in a slot that <see cref="Find"/> gave, or null where there is none yet.</summary>
    public object? ValueAt(int slot) => values[slot];

    /// <summary>Stores a copy in the free slot <see cref="Find"/> gave for its original.</summary>
    public void Add(int slot, object key, object value)
    {
        keys[slot] = key;
        values[slot] = value;
        if (++Count * 2 > keys.Length)
        {
            Grow();
        }
    }

    private void Grow()
    {
        var oldKeys = keys;
        var oldValues = values;
        keys = new object?[oldKeys.Length * 2];
        values = new object?[oldKeys.Length * 2];
        mask = keys.Length - 1;
        for (var i = 0; i < oldKeys.Length; i++)
        {
            if (oldKeys[i] is { } k)
            {
                var slot = Find(k);
                keys[slot] = k;
                values[slot] = oldValues[i];
            }
        }
    }
}
