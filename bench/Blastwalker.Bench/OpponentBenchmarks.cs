using System.Numerics;
using BenchmarkDotNet.Attributes;
using Blastwalker.Engine;
using Blastwalker.Game;

namespace Blastwalker.Bench;

/// <summary>
/// An opponent's look-around and planning on a real arena (level 8: 15 x 15, level 50: 99 x 99), every opponent
/// held still so the arena stays as built: one probe of its own cell, one greedy walk from corner to corner.
/// </summary>
[MemoryDiagnoser]
public class OpponentBenchmarks
{
    private Ai_Controller ai = null!;
    private Vector3 at;
    private Vector3 from;
    private Vector3 to;

    [Params(8, 50)]
    public int Level { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        var runtime = Levels.Start(Level);
        var scene = runtime.ActiveScene!;
        var ais = scene.FindObjectsOfType<Ai_Controller>();
        ais.ForEach(a => a.Enabled = false);
        ai = ais[0];
        at = ai.Object.Position;
        var map = scene.FindObjectOfType<Global_Game_Controller>()!.map!;
        from = new Vector3(1, 0, 1);
        to = new Vector3(map.width - 2, 0, map.height - 2);
    }

    [Benchmark]
    public List<dir_dist> Probe() => ai.get_closest_collisions(at);

    /// <summary>The longest greedy walk of the arena: about twice its side in steps, a probe each.</summary>
    [Benchmark]
    public List<Vector3> PathPlanCornerToCorner() => ai.calculate_path_to(from, to);
}

/// <summary>
/// Headless frames of level 6 with its six opponents playing (every character kept alive, so six keep playing),
/// against the same level with the opponents held still: the difference is what the opponents cost.
/// </summary>
[MemoryDiagnoser]
public class OpponentFrameBenchmarks
{
    private HeadlessRunner runner = null!;

    [Params(true, false)]
    public bool Playing { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        var runtime = Levels.Start(6);
        var scene = runtime.ActiveScene!;
        foreach (var p in scene.FindObjectsOfType<Player>())
        {
            p.lifes = int.MaxValue / 2;
        }

        foreach (var a in scene.FindObjectsOfType<Ai_Controller>())
        {
            a.Enabled = Playing;
        }

        runner = new HeadlessRunner(runtime);
        runner.Run(300);
    }

    [Benchmark]
    public void FrameLevel6() => runner.Step();
}

internal static class Levels
{
    /// <summary>A level built and run for one frame, so every character has started.</summary>
    public static Runtime Start(int level) => Run(level, seed: 1).Runtime;

    /// <summary>A level built without drawing and stepped once by a headless runner, which goes on from there.</summary>
    public static HeadlessRunner Run(int level, int seed) => Run(level, seed, KindAsked());

    /// <summary>As <see cref="Run(int, int)"/>, with the opponents of <paramref name="kind"/>.</summary>
    public static HeadlessRunner Run(int level, int seed, OpponentKind kind)
    {
        var settings = new MemorySettings();
        settings.SetInt(Names.CurrentLevel, level);
        settings.SetInt(SettingKeys.Opponents, (int)kind);
        var runtime = new Runtime(GameBuild.CreateSetup(settings, seed, touch: false));
        runtime.HasRenderer = false;
        runtime.Start(GameBuild.GameScene);
        var runner = new HeadlessRunner(runtime);
        runner.Step();
        return runner;
    }

    /// <summary>The opponents the measurements play with: <c>BENCH_OPPONENTS=sharp</c>, else classic.</summary>
    public static OpponentKind KindAsked() =>
        OpponentKinds.Parse(Environment.GetEnvironmentVariable("BENCH_OPPONENTS") ?? "classic") ?? OpponentKind.Classic;
}
