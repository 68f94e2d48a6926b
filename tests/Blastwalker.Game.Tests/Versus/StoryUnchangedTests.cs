using System.Security.Cryptography;
using Blastwalker.Engine;

namespace Blastwalker.Game.Tests.Versus;

/// <summary>
/// The story's traces, pinned: a mode beside the story (versus, seats, per-seat bindings) must leave them byte for
/// byte as they were. A change meant to alter the story's play updates the hashes here, and says so.
/// </summary>
public sealed class StoryUnchangedTests
{
    [Theory]
    [InlineData(0, 1, "4c9bcafb3f2d9999a6047471e5f3cf75d72e5b9d60fe35ce431689199d26ad3e")]
    [InlineData(3, 7, "62622334f9b6d17721eb512dda8a31490ef238c2fe018560f448862cb097a7c6")]
    [InlineData(9, 1, "efa7a095695d45c7475a372132f462e7a2a3f64a01ef84066fcf929155075dc9")]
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
