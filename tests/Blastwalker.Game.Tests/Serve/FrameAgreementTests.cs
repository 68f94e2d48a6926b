/*
 * Drives the same game along different routes and compares the states as JSON text after each
 * stretch of frames, so a divergence fails close to where it starts. The static plan feeds the
 * routes: the served game and its restored copy take it entry by entry, while the headless runner
 * takes script text built from the same entries. Level, seed and the number of frames run must
 * match before each comparison. A second test holds a copy taken during a level change against its
 * source.
 */
using System.Text;
using Blastwalker.Engine;
using Blastwalker.Game.Serve;

namespace Blastwalker.Game.Tests.Serve;

/// <summary>Frame N reached by steps, by a headless run of the same actions as a script, and by a restore agree.</summary>
public class FrameAgreementTests
{
    /// <summary>A walk with bombs and pauses; each entry holds its names for that many frames.</summary>
    private static readonly (int Frames, string[] Names)[] Plan =
    [
        (3, []), (12, ["Right"]), (1, ["Submit"]), (14, ["Left"]), (9, ["Down"]), (40, []),
        (7, ["Horizontal=0.6"]), (2, ["Right", "Submit"]), (20, ["Up"]), (60, []), (11, ["Vertical=-1", "Space"]), (30, []),
    ];

    /// <summary>
    /// Frame ranges are inclusive, so the last frame is start plus count minus one. An entry
    /// without names writes no line but still moves the count: the first 3 idle frames make Right
    /// 3-14 and Submit 15-15.
    /// </summary>
    private static string Script()
    {
        var text = new StringBuilder();
        var frame = 0;
        foreach (var (frames, names) in Plan)
        {
            if (names.Length > 0)
            {
                text.Append($"{frame}-{frame + frames - 1} {string.Join(' ', names)}\n");
            }

            frame += frames;
        }

        return text.ToString();
    }

    [Theory]
    [InlineData(6, 3)]
    [InlineData(1, 9)]
    public void Steps_a_headless_script_and_a_restore_reach_the_same_state(int level, int seed)
    {
        var settings = new MemorySettings();
        settings.SetInt(Names.CurrentLevel, level);
        var headless = new Runtime(GameBuild.CreateSetup(settings, seed, new GameOptions())) { HasRenderer = false };
        headless.Start(GameBuild.PlayScene(touch: false));
        var runner = new HeadlessRunner(headless, InputScript.Parse(Script(), GameActions.Script));

        var served = ServedGame.Create(new ServedGameOptions { Level = level, Seed = seed });
        ServedGame? restored = null;
        // With 12 entries this is 6, so the copy is made after the seventh entry, at frame 86, and
        // follows the remaining five.
        var half = Plan.Length / 2;
        for (var i = 0; i < Plan.Length; i++)
        {
            var (frames, names) = Plan[i];
            // Set once and held through the whole step; an empty list lets go of what the entry
            // before held.
            served.SetActions(1, SeatActions.Parse(names).Actions!);
            served.Step(frames);
            runner.Run(frames);
            Assert.Equal(StateSnapshot.ToJson(headless), StateSnapshot.ToJson(served.Runtime));
            if (i == half)
            {
                // Taken and restored as the protocol does: a copy kept, a copy of it handed out.
                restored = served.Copy().Copy();
                Assert.Equal(StateSnapshot.ToJson(served.Runtime), StateSnapshot.ToJson(restored.Runtime));
            }
            else if (restored is not null)
            {
                restored.SetActions(1, SeatActions.Parse(names).Actions!);
                restored.Step(frames);
                Assert.Equal(StateSnapshot.ToJson(served.Runtime), StateSnapshot.ToJson(restored.Runtime));
                Assert.Equal(SnapshotTests.Observe(served), SnapshotTests.Observe(restored));
            }
        }
    }

    [Fact]
    public void A_copy_taken_while_the_level_changes_steps_through_the_advance_as_the_original()
    {
        var game = ServedGame.Create(new ServedGameOptions { Level = 1, Seed = 2 });
        game.Step(2);
        var scene = game.Runtime.ActiveScene!;
        var human = scene.FindObjectsOfType<Player>().Single(p => p.IsHuman);
        // Sets the human on the goal directly; the two frames before this give the level time to
        // lay out the objects looked up here.
        human.Object.Position = scene.FindObjectOfType<goal_script>()!.Object.Position;
        game.Step(2);
        var copy = game.Copy();
        string? advance = null;
        for (var i = 0; i < 20; i++)
        {
            game.Step(5);
            copy.Step(5);
            var a = SnapshotTests.Observe(game);
            Assert.Equal(a, SnapshotTests.Observe(copy));
            // An event is reported in one observation only, so the first block that shows the
            // advance has to be remembered.
            advance ??= a.Contains("\"level_advance\"") ? a : null;
        }

        Assert.NotNull(advance);
        Assert.Equal(2, game.Runtime.Settings.GetInt(Names.CurrentLevel));
        var later = copy.Copy();
        game.Step(60);
        later.Step(60);
        Assert.Equal(StateSnapshot.ToJson(game.Runtime), StateSnapshot.ToJson(later.Runtime));
    }
}
