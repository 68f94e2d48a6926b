using Blastwalker.Desktop.Rendering;

namespace Blastwalker.Desktop.Tests.Rendering;

/// <summary>A rebuild of the arena waits at most one drawn frame, and never where every drawn frame runs a game frame.</summary>
public class ArenaPacingTests
{
    /// <summary>
    /// Plays drawn frames: '.' runs no game frame, 'g' runs one that breaks nothing, 'b' one that breaks a block
    /// with the next drawn frame due to run none, 'B' one that breaks a block with the next due to run one too.
    /// Says for each drawn frame 'w' (the arena waits), 'r' (rebuilt) or '-' (nothing to rebuild).
    /// </summary>
    private static string Play(string frames, bool lockstep = false, bool firstIsNewScene = false)
    {
        var pacing = new ArenaPacing();
        var pending = false;
        var said = "";
        for (var i = 0; i < frames.Length; i++)
        {
            var f = frames[i];
            pending |= f is 'b' or 'B';
            var waits = pacing.Waits(pending, ranGameFrame: f != '.', nextRunsGameFrame: f == 'B', lockstep, newScene: firstIsNewScene && i == 0);
            said += !pending ? '-' : waits ? 'w' : 'r';
            pending &= waits;
        }

        return said;
    }

    [Theory]
    // Left to the next drawn frame, which runs no game frame.
    [InlineData("b.", "wr")]
    [InlineData("b..b.", "wr-wr")]
    // The next one ran a game frame after all (a slow frame): it rebuilds all there is, its own break too.
    [InlineData("bb", "wr")]
    [InlineData("bbb", "wrw")]
    // Drawing at the game's rate or slower: each drawn frame runs a game frame, so waiting gains nothing.
    [InlineData("BBB", "rrr")]
    // Nothing broken, nothing to do.
    [InlineData(".g.", "---")]
    public void ARebuildWaitsAtMostOneDrawnFrame(string frames, string expected) =>
        Assert.Equal(expected, Play(frames));

    [Fact]
    public void ScriptsScreenshotsAndNewScenesNeverWait()
    {
        Assert.Equal("rrr", Play("bbb", lockstep: true));
        Assert.Equal("rwr", Play("bb.", firstIsNewScene: true));
    }
}
