using System.Globalization;
using System.Runtime.InteropServices;
using Blastwalker.Engine;
using Blastwalker.Game;

namespace Blastwalker.Bench;

/// <summary>
/// Frame costs in CPU time of the game's own thread, which other work on a busy machine does not inflate as it
/// does wall time (run pinned, e.g. <c>taskset -c 3</c>). A seed plays out the same every run, so the same frame
/// numbers are the same work before and after a change.
/// <c>-- cpu [LEVEL [BLOCKS]]</c>: level 6 by default, everyone kept alive and the opponents playing, blocks of
/// 1,000 frames; prints the cheapest and the median block per frame. <c>-- slowest [LEVEL [SECONDS [RUNS]]]</c>:
/// level 50 for 60 s of play as the soak plays it, each frame's cheapest CPU time over the runs; prints the
/// slowest frames. <c>-- versus [SIZE [BLOCKS]]</c>: a versus match of four classic computer players on a SIZE x
/// SIZE arena (31 by default), played as it goes (rounds end, the next one loads), in blocks of 1,000 frames.
/// </summary>
public static class FrameCpu
{
    public static int Run(string[] args)
    {
        var level = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : args[0] switch { "cpu" => 6, "versus" => 31, _ => 50 };
        var blocks = args.Length > 2 ? int.Parse(args[2], CultureInfo.InvariantCulture) : 20;
        if (args[0] == "cpu")
        {
            Blocks($"level {level}", Start(level, keepAlive: true), blocks);
        }
        else if (args[0] == "versus")
        {
            Blocks($"versus, four classic players on {level} x {level}", StartVersus(level), blocks);
        }
        else
        {
            Slowest(level,
                args.Length > 2 ? double.Parse(args[2], CultureInfo.InvariantCulture) : 60,
                args.Length > 3 ? int.Parse(args[3], CultureInfo.InvariantCulture) : 3);
        }

        return 0;
    }

    private static void Blocks(string what, HeadlessRunner runner, int blocks)
    {
        const int perBlock = 1000;
        // Long enough for the hot code to be recompiled optimised before anything is timed.
        runner.Run(3000);
        var gc0 = GC.CollectionCount(0);
        var allocated = GC.GetAllocatedBytesForCurrentThread();
        var costs = new double[blocks];
        for (var b = 0; b < blocks; b++)
        {
            var before = ThreadCpu.Now();
            runner.Run(perBlock);
            costs[b] = (ThreadCpu.Now() - before) / perBlock / 1000.0;
        }

        var bytes = (GC.GetAllocatedBytesForCurrentThread() - allocated) / ((double)blocks * perBlock);
        if (Environment.GetEnvironmentVariable("CPU_BLOCKS") is not null)
        {
            Console.WriteLine(string.Join(" ", costs.Select(c => c.ToString("F1", CultureInfo.InvariantCulture))));
        }

        var sorted = costs.Order().ToArray();
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{what}: cheapest block {sorted[0]:F2} us a frame ({1e6 / sorted[0]:F0} frames/s), median {sorted[blocks / 2]:F2} us, {bytes:F0} bytes a frame, gen0 {GC.CollectionCount(0) - gc0}"));
    }

    private static void Slowest(int level, double seconds, int runs)
    {
        var frames = (int)Math.Ceiling(seconds * 30);
        var best = new double[frames];
        Array.Fill(best, double.MaxValue);
        for (var r = 0; r < runs; r++)
        {
            var runner = Start(level, keepAlive: false);
            var human = runner.Runtime.ActiveScene!.FindObjectsOfType<Player>().First(p => p.IsHuman);
            human.lifes = 1_000_000;
            for (var f = 0; f < frames; f++)
            {
                var before = ThreadCpu.Now();
                runner.Step();
                best[f] = Math.Min(best[f], (ThreadCpu.Now() - before) / 1e6);
            }
        }

        var order = Enumerable.Range(0, frames).OrderByDescending(f => best[f]).Take(5);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"level {level}, {frames} frames, cheapest of {runs} runs each: mean {best.Average() * 1000:F1} us; slowest: {string.Join(", ", order.Select(f => $"frame {f} {best[f]:F2} ms"))}"));
    }

    /// <summary>A level as the soak starts it: built and one frame run; with every character kept alive on request.</summary>
    private static HeadlessRunner Start(int level, bool keepAlive)
    {
        var runner = Levels.Run(level, seed: 1);
        if (keepAlive)
        {
            foreach (var p in runner.Runtime.ActiveScene!.FindObjectsOfType<Player>())
            {
                p.lifes = 1_000_000;
            }
        }

        return runner;
    }

    private static HeadlessRunner StartVersus(int size)
    {
        var setup = new VersusSetup { Players = 4, Who = [PlayerKind.Classic, PlayerKind.Classic, PlayerKind.Classic, PlayerKind.Classic], Size = size, RoundsToWin = 5 };
        var runtime = new Runtime(GameBuild.CreateSetup(new MemorySettings(), 1, new GameOptions { Versus = setup })) { HasRenderer = false };
        runtime.Start(VersusScene.Name);
        var runner = new HeadlessRunner(runtime);
        runner.Step();
        return runner;
    }

    internal static class ThreadCpu
    {
        private const int ClockThreadCpuTime = 3;

        /// <summary>This thread's CPU time in nanoseconds.</summary>
        public static long Now()
        {
            clock_gettime(ClockThreadCpuTime, out var t);
            return (t.Seconds * 1_000_000_000L) + t.Nanoseconds;
        }

        [DllImport("libc", SetLastError = false)]
        private static extern int clock_gettime(int clock, out TimeSpec time);

        [StructLayout(LayoutKind.Sequential)]
        private struct TimeSpec
        {
            public long Seconds;
            public long Nanoseconds;
        }
    }
}
