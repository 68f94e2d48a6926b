/*
 * Checks that GameRandom is repeatable from its seed and that its draws stay in bounds and spread
 * evenly. The replay tests compare whole sequences, made by Draw or pinned as literal numbers. The
 * others tally many draws from a fixed seed, so their statistical limits give the same verdict on
 * each run.
 */
namespace Blastwalker.Engine.Tests;

/// <summary>The game's seedable randomness: replays depend on it giving the same numbers every time.</summary>
public class GameRandomTests
{
    /// <summary>
    /// Cycles through the three kinds of draw on one generator, so a change in how far one kind
    /// advances it also shifts the values after it.
    /// </summary>
    private static List<double> Draw(GameRandom r) =>
        Enumerable.Range(0, 200).Select(i => (i % 3) switch
        {
            0 => r.NextUInt(),
            1 => (double)r.Value(),
            _ => r.Range(-10, 10),
        }).ToList();

    [Fact]
    public void TheSameSeedGivesTheSameSequence()
    {
        Assert.Equal(Draw(new GameRandom(42)), Draw(new GameRandom(42)));
        Assert.NotEqual(Draw(new GameRandom(42)), Draw(new GameRandom(43)));

        var r = new GameRandom(7);
        var first = Draw(r);
        r.Reseed(7);
        Assert.Equal(first, Draw(r));
        Assert.Equal(7, r.Seed);
    }

    [Fact]
    public void TheSequenceOfASeedNeverChanges()
    {
        // Recorded replays depend on these exact numbers.
        var r = new GameRandom(2024);
        Assert.Equal(new uint[] { 1309387982, 3013014520, 4219488231, 3728533285 }, Enumerable.Range(0, 4).Select(_ => r.NextUInt()).ToArray());
        // These draws continue from the four above, so the numbers hold only at this point in the
        // sequence.
        Assert.Equal(new[] { 71, 53, 38, 35 }, Enumerable.Range(0, 4).Select(_ => r.Range(0, 100)).ToArray());
    }

    [Fact]
    public void ValueStaysWithinZeroAndOneAndSpreadsEvenly()
    {
        var r = new GameRandom(5);
        var buckets = new int[10];
        for (var i = 0; i < 100_000; i++)
        {
            var v = r.Value();
            Assert.InRange(v, 0f, 1f);
            // Value may return exactly 1, which would land in bucket 10; Min puts it in 9.
            buckets[Math.Min(9, (int)(v * 10))]++;
        }

        Assert.All(buckets, b => Assert.InRange(b, 9_000, 11_000));
    }

    [Theory]
    [InlineData(0, 2)]
    [InlineData(0, 13)]
    [InlineData(-5, 5)]
    [InlineData(int.MaxValue - 3, int.MaxValue)]
    [InlineData(int.MinValue, int.MinValue + 4)]
    public void RangeNeverReturnsTheMaximumAndReachesEveryValueEvenly(int min, int max)
    {
        var r = new GameRandom(min ^ max);
        var counts = new Dictionary<int, int>();
        var span = max - min;
        // About 2,000 draws fall on each value, so the limits below allow 15% either way.
        var draws = 2_000 * span;
        for (var i = 0; i < draws; i++)
        {
            var v = r.Range(min, max);
            Assert.InRange(v, min, max - 1);
            counts[v] = counts.GetValueOrDefault(v) + 1;
        }

        // With the bounds checked above, as many distinct values as the span means none was
        // missed.
        Assert.Equal(span, counts.Count);
        Assert.All(counts.Values, c => Assert.InRange(c, 1_700, 2_300));
    }

    [Theory]
    [InlineData(5, 5)]
    [InlineData(5, 3)]
    public void AnEmptyRangeGivesItsMinimum(int min, int max)
    {
        var r = new GameRandom(1);
        Assert.Equal(min, r.Range(min, max));
    }

    [Fact]
    public void TheWidestRangeStaysInBounds()
    {
        var r = new GameRandom(9);
        var negative = false;
        var positive = false;
        for (var i = 0; i < 1_000; i++)
        {
            // This width is 4,294,967,295; in int arithmetic it would wrap to -1 and look like an
            // empty range.
            var v = r.Range(int.MinValue, int.MaxValue);
            Assert.NotEqual(int.MaxValue, v);
            negative |= v < 0;
            positive |= v > 0;
        }

        Assert.True(negative && positive);
    }
}
