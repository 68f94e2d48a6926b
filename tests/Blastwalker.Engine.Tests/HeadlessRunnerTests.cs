/*
 * Drives whole games through HeadlessRunner and checks how many frames run, when they stop and
 * where the pieces end up. Play builds a scene of pillars and Wanderer walkers, starts a seeded
 * Runtime, runs it under a script and returns the walkers' final positions for comparison. The
 * scene must be started before the first frame, which the last test checks from the other side.
 */
using System.Numerics;

namespace Blastwalker.Engine.Tests;

/// <summary>The headless runner: fixed frames, quitting, and exact replays from a seed and a script.</summary>
public class HeadlessRunnerTests
{
    /// <summary>Wanders on random headings and steers by the scripted axis, bumping into pillars.</summary>
    private sealed class Wanderer : Component
    {
        /// <summary>
        /// The walkers share the game's one random sequence, so a replay also depends on their
        /// updating in the same order and drawing equally often.
        /// </summary>
        protected internal override void Update()
        {
            var heading = Game.Random.Value() * MathF.Tau;
            var steer = Game.Input.GetAxis("Horizontal");
            var v = new Vector3(MathF.Cos(heading) + steer, 0, MathF.Sin(heading)) * 3f;
            GetComponent<Rigidbody>()!.Velocity = v;
            if (Game.Input.GetButtonDown("Submit"))
            {
                // The maximum is exclusive, so the jump is -2 to 2 along Z. Only a press draws
                // this extra number: in Play's script that is frame 50 and frame 60, not 61 to 70.
                Object.Position += new Vector3(0, 0, Game.Random.Range(-2, 3));
            }
        }
    }

    private static List<Vector3> Play(int seed)
    {
        var catalog = new SceneCatalog();
        catalog.Add("Arena", scene =>
        {
            for (var x = -4; x <= 4; x += 2)
            {
                for (var z = -4; z <= 4; z += 2)
                {
                    Pieces.Block(scene, x, z, "Pillar");
                }
            }

            for (var i = 0; i < 4; i++)
            {
                Pieces.Walker(scene, i - 1.5f, 1, $"Walker{i}").AddComponent<Wanderer>();
            }
        });
        var runtime = new Runtime(new GameSetup { Scenes = catalog, Resources = new Resources(), Seed = seed });
        runtime.Start("Arena");
        var script = InputScript.Parse("10-40 Horizontal=0.5\n50 Submit\n60-70 Horizontal=-1 Submit\n", TestScriptNames.Names);
        new HeadlessRunner(runtime, script).Run(150);
        return runtime.ActiveScene!.Objects.Where(o => o.Name.StartsWith("Walker", StringComparison.Ordinal)).Select(o => o.Position).ToList();
    }

    [Fact]
    public void ASeedAndAScriptReplayAGameExactly()
    {
        // Positions are compared without tolerance, so the slightest drift over the 150 frames
        // fails.
        var first = Play(11);
        Assert.Equal(first, Play(11));
        Assert.NotEqual(first, Play(12));
    }

    [Fact]
    public void RunStopsWhenTheGameAsksToQuit()
    {
        var game = new TestGame(scene =>
        {
            var p = Probe.On(scene.CreateObject("Quitter"), "Quitter");
            p.OnFrame = self =>
            {
                // Quit is asked for inside the fifth update; that frame still counts, and the
                // other 95 are not run.
                if (self.Updates == 5)
                {
                    self.Game.Quit();
                }
            };
        });
        game.Runner.Run(100);
        Assert.Equal(5, game.Frame);
        Assert.True(game.Runtime.QuitRequested);
    }

    [Fact]
    public void RunSecondsAndRunUntilCountFrames()
    {
        var game = TestGame.Empty();
        game.Runner.RunSeconds(3);
        // 3 s at 30 frames a second.
        Assert.Equal(90, game.Frame);
        Assert.Equal(3.0, game.Runtime.Time.Now, 1e-5);

        // Ten more frames reach 100, within the limit of 20. The second call never meets its
        // condition, so it uses up its five frames and returns false.
        Assert.True(game.Runner.RunUntil(() => game.Runtime.Time.FrameCount == 100, 20));
        Assert.Equal(100, game.Frame);
        Assert.False(game.Runner.RunUntil(() => false, 5));
        Assert.Equal(105, game.Frame);
    }

    [Fact]
    public void AFrameBeforeAnySceneIsRefused()
    {
        var catalog = new SceneCatalog();
        catalog.Add("Main", _ => { });
        var runtime = new Runtime(new GameSetup { Scenes = catalog, Resources = new Resources() });
        Assert.Throws<InvalidOperationException>(() => runtime.Frame(1f / 30));
        Assert.Throws<ArgumentException>(() => runtime.Start("Missing"));
    }
}
