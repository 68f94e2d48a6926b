/*
 * Measures the time and allocation of one FrameTrace.Write on a game that Setup has played for 30
 * frames, one second of game time; the benchmark itself never steps the game.
 */
using BenchmarkDotNet.Attributes;
using Blastwalker.Engine;
using Blastwalker.Game;

namespace Blastwalker.Bench;

/// <summary>What <c>--trace</c> adds to a headless frame: one line of level 6 with all seven characters in play.</summary>
[MemoryDiagnoser]
public class TraceBenchmarks
{
    private Runtime runtime = null!;
    private FrameTrace trace = null!;

    [GlobalSetup]
    public void Setup()
    {
        var settings = new MemorySettings();
        settings.SetInt("current_level", 6);
        runtime = new Runtime(GameBuild.CreateSetup(settings, seed: 1, touch: false));
        runtime.HasRenderer = false;
        runtime.Start(GameBuild.GameScene);
        for (var i = 0; i < 30; i++)
        {
            runtime.Frame(1f / 30f);
        }

        // Stream.Null discards what is written, so the result holds the cost of making the line
        // without any disk.
        trace = new FrameTrace(Stream.Null);
    }

    [GlobalCleanup]
    public void Cleanup() => trace.Dispose();

    [Benchmark]
    public void TraceLineLevel6() => trace.Write(runtime);
}
