namespace Blastwalker.Engine;

/// <summary>
/// The game's one source of randomness, seedable so that a seed and an input script replay a game exactly.
/// (A small xoshiro128** generator: the same numbers on every platform and runtime.)
/// </summary>
public sealed class GameRandom
{
    private uint s0, s1, s2, s3;

    public GameRandom(int seed) => Reseed(seed);

    public int Seed { get; private set; }

    public void Reseed(int seed)
    {
        Seed = seed;
        var x = (ulong)(uint)seed + 0x9E3779B97F4A7C15UL;
        s0 = (uint)SplitMix(ref x);
        s1 = (uint)SplitMix(ref x);
        s2 = (uint)SplitMix(ref x);
        s3 = (uint)SplitMix(ref x);
        if ((s0 | s1 | s2 | s3) == 0)
        {
            s0 = 1;
        }
    }

    private static ulong SplitMix(ref ulong x)
    {
        var z = x += 0x9E3779B97F4A7C15UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return z ^ (z >> 31);
    }

    /// <summary>The generator's whole state in one number, for comparing two games (it says nothing of the seed).</summary>
    public ulong StateHash() => ((ulong)s0 << 32 | s1) ^ ((ulong)s2 << 32 | s3) * 0x9E3779B97F4A7C15UL;

    public uint NextUInt()
    {
        var result = RotateLeft(s1 * 5, 7) * 9;
        var t = s1 << 9;
        s2 ^= s0;
        s3 ^= s1;
        s1 ^= s2;
        s0 ^= s3;
        s2 ^= t;
        s3 = RotateLeft(s3, 11);
        return result;
    }

    private static uint RotateLeft(uint x, int k) => (x << k) | (x >> (32 - k));

    /// <summary>A uniform float from 0 to 1, both ends included.</summary>
    public float Value() => (NextUInt() >> 8) / (float)((1 << 24) - 1);

    /// <summary>A uniform integer from <paramref name="min"/> up to <paramref name="maxExclusive"/> excluded; min when the range is empty.</summary>
    public int Range(int min, int maxExclusive)
    {
        if (maxExclusive <= min)
        {
            return min;
        }

        var span = (ulong)((long)maxExclusive - min);
        // Rejection keeps every value equally likely.
        var limit = ulong.MaxValue - (ulong.MaxValue % span);
        ulong r;
        do
        {
            r = ((ulong)NextUInt() << 32) | NextUInt();
        }
        while (r >= limit);
        return (int)(min + (long)(r % span));
    }
}
