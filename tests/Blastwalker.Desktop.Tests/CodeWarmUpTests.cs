/*
 * Runs the hidden warm-up game and checks two things: the counters it returns show that the wanted
 * events really happened, and an ordinary game gives the same final state before and after it. The
 * second check guards against static state leaking from the warm-up into a real game.
 */
using Blastwalker.Desktop.Hosting;
using Blastwalker.Engine;
using Blastwalker.Game;

namespace Blastwalker.Desktop.Tests;

/// <summary>The game played out of sight when the window opens: it must reach what it is there for, and touch no other game.</summary>
public class CodeWarmUpTests
{
    [Fact]
    public void The_warm_up_game_breaks_blocks_takes_a_power_up_kills_the_human_and_rebuilds_the_arena_around_them()
    {
        var covered = CodeWarmUp.Run();

        Assert.True(covered.BlocksBroken >= 1, $"{covered.BlocksBroken} blocks broken");
        Assert.True(covered.PowerTaken);
        Assert.True(covered.HumanDied);
        Assert.True(covered.ChunkBuilds > 0);
        Assert.True(covered.ShadowRebakes > 0);
    }

    [Fact]
    public void A_game_played_after_the_warm_up_ends_as_it_does_before_it()
    {
        // Builds new settings and a new runtime on each call, with seed, level, input and frame
        // count fixed, so only state shared across games could make the two JSON snapshots differ.
        static string Play()
        {
            var settings = new MemorySettings();
            settings.SetInt(Names.CurrentLevel, CodeWarmUp.Level);
            var runtime = new Runtime(GameBuild.CreateSetup(settings, 7, new GameOptions()));
            runtime.Start(GameBuild.PlayScene(touch: false));
            new HeadlessRunner(runtime, InputScript.Parse("0 Submit\n5-20 Right\n", GameActions.Script)).Run(CodeWarmUp.Frames);
            return StateSnapshot.ToJson(runtime);
        }

        var before = Play();
        CodeWarmUp.Run();
        Assert.Equal(before, Play());
    }
}
