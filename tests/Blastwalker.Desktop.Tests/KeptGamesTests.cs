/*
 * Puts recording files into a temporary folder and checks how they are listed and when one is
 * deleted. KeptGames turns the files into labels and leaves out the one its Recording callback
 * names; GameRecordings.EndForReplay either closes a recording with an end line or removes it.
 */
using Blastwalker.Desktop.Hosting;
using Blastwalker.Desktop.Tests.Support;
using Blastwalker.Engine;

namespace Blastwalker.Desktop.Tests;

/// <summary>The menu's list of kept games.</summary>
public class KeptGamesTests
{
    [Fact]
    public void The_game_under_way_is_not_listed_while_one_left_unfinished_by_a_crash_is()
    {
        using var dir = new TempDir();
        // The label's time follows from the frame count at 30 a second: 90 frames show as 0:03 and
        // 60 as 0:02. The second file has a frames line but no end line, which is what makes it
        // count as cut short.
        File.WriteAllText(dir.File("20260101-120000-000.rec"), "blastwalker-recording 2\nseed 1\nlevel 2\nstart play\ninput\n# end 90 quit\n");
        File.WriteAllText(dir.File("20260101-130000-000.rec"), "blastwalker-recording 2\nseed 1\nlevel 3\nstart play\ninput\n# frames 60\n");
        var session = GameSession.Create(new LaunchOptions { Level = 4, Seed = 1 }, headless: true, seed: 1, new DiagnosticLog());
        using var current = GameRecordings.Start(session, dir.File("20260101-140000-000.rec"), TextWriter.Null)!;
        var shelf = new KeptGames(dir.Path) { Recording = () => current.File };

        var labels = shelf.List().Select(c => c.Label).ToList();

        // Three recordings lie in the folder and two are listed. The one with the later time in
        // its name comes first.
        Assert.Equal(2, labels.Count);
        Assert.Contains("level 3   0:02   cut short", labels[0], StringComparison.Ordinal);
        Assert.Contains("level 2   0:03   quit", labels[1], StringComparison.Ordinal);
    }

    /// <summary>
    /// The file goes only when both conditions meet: the game never left the menu and the file lies
    /// in the kept folder. A recording at a path of the player's own choosing stays even if nothing
    /// was played.
    /// </summary>
    [Theory]
    [InlineData(false, true, false)]
    [InlineData(true, true, true)]
    [InlineData(false, false, true)]
    public void A_game_that_never_left_the_menu_is_not_kept_when_a_replay_is_chosen_there(bool leftTheMenu, bool inKeptFolder, bool stays)
    {
        using var dir = new TempDir();
        var kept = Directory.CreateDirectory(dir.File("replays")).FullName;
        var file = inKeptFolder ? Path.Combine(kept, "20260101-150000-000.rec") : dir.File("named.rec");
        var session = GameSession.Create(new LaunchOptions { Seed = 1 }, headless: true, seed: 1, new DiagnosticLog());
        var recorder = GameRecordings.Start(session, file, TextWriter.Null)!;

        GameRecordings.EndForReplay(recorder, leftTheMenu, kept);

        Assert.Equal(stays, File.Exists(file));
        if (stays)
        {
            // The 0 is the frame count: no frame was run before the recording was ended.
            Assert.Contains("# end 0 a replay was chosen", File.ReadAllText(file), StringComparison.Ordinal);
        }
    }
}
