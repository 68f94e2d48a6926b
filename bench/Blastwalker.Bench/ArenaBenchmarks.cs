using BenchmarkDotNet.Attributes;
using Blastwalker.Engine;
using Blastwalker.Game;

namespace Blastwalker.Bench;

/// <summary>Building a whole level: the scene, the arena and its characters, up to the first frame.</summary>
[MemoryDiagnoser]
public class ArenaBenchmarks
{
    [Params(8, 50)]
    public int Level { get; set; }

    [Benchmark]
    public Runtime BuildLevel()
    {
        var settings = new MemorySettings();
        settings.SetInt("current_level", Level);
        var runtime = new Runtime(GameBuild.CreateSetup(settings, seed: 1, touch: false));
        runtime.HasRenderer = false;
        runtime.Start(GameBuild.GameScene);
        runtime.Frame(1f / 30f);
        return runtime;
    }
}

/// <summary>Frames of a running level, headless at the game's 30 frames a second.</summary>
[MemoryDiagnoser]
public class FrameBenchmarks
{
    private Runtime idle = null!;
    private Runtime busy = null!;
    private HeadlessRunner busyRunner = null!;

    [GlobalSetup]
    public void Setup()
    {
        idle = Start(8);
        for (var i = 0; i < 60; i++)
        {
            idle.Frame(1f / 30f);
        }

        busy = Start(3);
        busyRunner = new HeadlessRunner(busy);
    }

    private static Runtime Start(int level)
    {
        var settings = new MemorySettings();
        settings.SetInt("current_level", level);
        var runtime = new Runtime(GameBuild.CreateSetup(settings, seed: 1, touch: false));
        runtime.HasRenderer = false;
        runtime.Start(GameBuild.GameScene);
        return runtime;
    }

    /// <summary>One frame of level 8 with nobody doing anything.</summary>
    [Benchmark]
    public void IdleFrameLevel8() => idle.Frame(1f / 30f);

    /// <summary>
    /// One frame of level 3 with four characters standing and a bomb on every character's cell going off every
    /// 3 s (the level is restarted whenever it ends, so the load stays the same).
    /// </summary>
    [Benchmark]
    public void BombsFrameLevel3()
    {
        var scene = busy.ActiveScene!;
        if (busyRunner.Frame % 90 == 1)
        {
            foreach (var p in scene.FindObjectsOfType<Player>())
            {
                p.bombs = Math.Max(p.bombs, 1);
                p.GetComponent<Player_Controller>()?.DropBomb();
                p.lifes = 99;
            }
        }

        busyRunner.Step();
    }
}
