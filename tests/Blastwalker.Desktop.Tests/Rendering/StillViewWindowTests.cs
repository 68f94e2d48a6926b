using Blastwalker.Desktop.Tests.Support;

namespace Blastwalker.Desktop.Tests.Rendering;

/// <summary>
/// The faces a still view leaves out are those that win no pixel: the real window's picture is the same,
/// pixel for pixel, with every face that faces the eye drawn (BLASTWALKER_VIEW_PASS=off).
/// </summary>
[Collection(WindowCollection.Name)]
public class StillViewWindowTests
{
    [WindowFact]
    public void A_still_view_draws_the_same_picture_before_and_after_a_block_breaks()
    {
        using var dir = new TempDir();
        var script = dir.File("play.txt");
        // Drop a bomb at the start and walk out of its reach: it breaks the block beside the start.
        File.WriteAllText(script, "0 Submit\n1-6 Down\n7-14 Right\n");

        PngPicture Shot(string name, int frames, string? pass)
        {
            var file = dir.File(name);
            var result = ProgramRun.Run(
                ["--level", "3", "--overview", "--seed", "2", "--input", script, "--screenshot", file, "--frames", frames.ToString(),
                    "--settings", dir.File(name + ".json")],
                new Dictionary<string, string?> { ["BLASTWALKER_VIEW_PASS"] = pass });
            Assert.True(result.ExitCode == 0, result.ToString());
            return PngPicture.Load(file);
        }

        // The view holds still from the start: looked at within the first frames, the block breaks at about
        // frame 100 and what it hid is looked at again some frames later.
        var looked = Shot("looked.png", 130, null);
        var full = Shot("full.png", 130, "off");

        var differing = looked.Pixels.Zip(full.Pixels).Count(p => p.First != p.Second);
        Assert.True(differing == 0, $"{differing} pixels differ");
    }
}
