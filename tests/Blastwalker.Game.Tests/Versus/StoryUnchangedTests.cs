using System.Security.Cryptography;
using Blastwalker.Engine;

namespace Blastwalker.Game.Tests.Versus;

/// <summary>
/// The story's traces, pinned: a mode beside the story (versus, seats, per-seat bindings) must leave them byte for
/// byte as they were. A change meant to alter the story's play updates the hashes here, and says so (last: the
/// human's walk set before the physics steps, so it moves in the frame that reads the buttons).
/// </summary>
public sealed class StoryUnchangedTests
{
    [Theory]
    [InlineData(0, 1, "95b56bda05f62c5a161de1db05eb19c951594ee7f9f14911c48d4e596fe411fe")]
    [InlineData(3, 7, "8996fa3243be5acf9e39773f7a8503a4b620d0345e3b2e8692907d4a1bfb2bc2")]
    [InlineData(9, 1, "6d220edb8717695e82fd906d4cee7d936f5339c003f6cddade85f48ae1e2dc16")]
    public void A_story_level_plays_out_to_the_same_trace_as_before_versus(int level, int seed, string sha256)
    {
        var fx = new GameFixture(level: level, seed: seed);
        fx.Runner.Script = InputScript.Parse("0-20 Right\n21 Submit\n22-40 Up\n41-60 Left\n70 Submit\n", GameActions.Script);
        using var stream = new MemoryStream();
        using (var trace = new FrameTrace(stream))
        {
            for (var f = 0; f < 900; f++)
            {
                fx.Step();
                trace.Write(fx.Runtime);
            }
        }

        Assert.Equal(sha256, Convert.ToHexStringLower(SHA256.HashData(stream.ToArray())));
    }
}
