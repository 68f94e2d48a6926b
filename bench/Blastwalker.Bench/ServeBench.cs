/*
 * Measures the speed of the serve session and prints one line per result. Run gives
 * FramesPerSecond a way to start a game and a way to step it, and SideBySide does the same work on
 * several threads; both restart games until the time is up. SnapshotAndRestore instead does a
 * fixed number of rounds on one session. Session resets its game before anything steps it, and
 * warm-up work comes before the figures that count.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text;
using Blastwalker.Engine;
using Blastwalker.Game;
using Blastwalker.Game.Serve;

namespace Blastwalker.Bench;

/// <summary>
/// <c>-- serve [SECONDS]</c>: the serve protocol in the process, in wall time: a game stepped in batches of 100
/// frames against the headless runner on the same game (measured alternately), eight games stepped side by side on
/// threads of their own, one frame with one full observation, and a snapshot, its restore and its close (a look-ahead) at levels 6 and 50.
/// <c>-- serve SECONDS snapshot</c> measures the snapshots alone. The Python example measures the same over a pipe (<c>examples/serve_bot.py --measure</c>).
/// </summary>
public static class ServeBench
{
    /// <summary>
    /// The 100 must match the framesPerCall that Run passes and the 100 that SideBySide adds per
    /// call, since frames are not counted from the answers.
    /// </summary>
    private static readonly byte[] Batch = Encoding.UTF8.GetBytes("""{"request": "step", "frames": 100}""");
    private static readonly byte[] OneFrame = Encoding.UTF8.GetBytes("""{"request": "step", "frames": 1, "actions": {"1": ["Right"]}, "observe": true}""");
    private static readonly byte[] Snapshot = Encoding.UTF8.GetBytes("""{"request": "snapshot"}""");

    public static int Run(string[] args)
    {
        // SECONDS applies to each timed loop, not to the whole run: by default 3 rounds of 2, 2
        // thread counts and 1 single-frame loop make 9 loops, about 27 s before the snapshots.
        var seconds = args.Length > 1 ? double.Parse(args[1], CultureInfo.InvariantCulture) : 3;
        var snapshotsOnly = args.Length > 2 && args[2] == "snapshot";
        for (var round = 0; round < (snapshotsOnly ? 0 : 3); round++)
        {
            var served = FramesPerSecond(() => Session(6, 1), s => s.Handle(Batch), 100, seconds);
            var headless = FramesPerSecond(() => Headless(6, 1), r => r.Run(100), 100, seconds);
            Console.WriteLine(Line($"level 6, batches of 100 frames: served {served:F0} frames/s, headless runner {headless:F0} frames/s"));
        }

        foreach (var threads in snapshotsOnly ? [] : new[] { 1, 8 })
        {
            var total = SideBySide(threads, seconds);
            Console.WriteLine(Line($"level 6, {threads} game(s) side by side in batches of 100: {total:F0} frames/s in all"));
        }

        if (!snapshotsOnly)
        {
            // One frame a call makes frames/s equal requests/s, so 20,000 a second would print as
            // 50.0 us.
            var oneFrame = FramesPerSecond(() => Session(6, 1), s => s.Handle(OneFrame), 1, seconds);
            Console.WriteLine(Line($"level 6, one frame with one full observation: {oneFrame:F0} requests/s in the process ({1e6 / oneFrame:F1} us)"));
        }

        foreach (var level in new[] { 6, 50 })
        {
            SnapshotAndRestore(level, level == 6 ? 300 : 30);
        }

        return 0;
    }

    /// <summary>
    /// Taking a FormattableString leaves the numbers unformatted until here, so the decimal mark
    /// doesn't follow the machine's culture.
    /// </summary>
    private static string Line(FormattableString s) => s.ToString(CultureInfo.InvariantCulture);

    private static ServeSession Session(int level, int seed)
    {
        var session = new ServeSession();
        session.Handle(Encoding.UTF8.GetBytes($$"""{"request": "reset", "level": {{level}}, "seed": {{seed}}, "observe": false}"""));
        return session;
    }

    private static HeadlessRunner Headless(int level, int seed)
    {
        var settings = new MemorySettings();
        settings.SetInt(Names.CurrentLevel, level);
        var runtime = new Runtime(GameBuild.CreateSetup(settings, seed, new GameOptions())) { HasRenderer = false };
        runtime.Start(GameBuild.PlayScene(touch: false));
        return new HeadlessRunner(runtime);
    }

    /// <summary>Frames a second over fresh games played from their start for the time given, after a warm-up game.</summary>
    private static double FramesPerSecond<T>(Func<T> start, Action<T> work, int framesPerCall, double seconds)
    {
        var warm = start();
        for (var i = 0; i < 30; i++)
        {
            work(warm);
        }

        long frames = 0;
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed.TotalSeconds < seconds)
        {
            // Games of 3,000 frames (100 s of play), as a bot plays them.
            var game = start();
            // This gives 30 calls for batches of 100 and 3,000 for single frames. The clock is
            // checked before each call, so the last one may overrun; the division below therefore
            // uses the time really spent, game starts included.
            for (var i = 0; i < 3000 / framesPerCall && clock.Elapsed.TotalSeconds < seconds; i++)
            {
                work(game);
                frames += framesPerCall;
            }
        }

        return frames / clock.Elapsed.TotalSeconds;
    }

    private static double SideBySide(int threads, double seconds)
    {
        // Each worker writes only its own slot, and the sum is read after every Join, so no lock
        // is needed.
        var frames = new long[threads];
        // The extra participant is the calling thread: nobody passes until every worker has warmed
        // up.
        var go = new Barrier(threads + 1);
        // ToList makes the threads once; a bare Select would build new ones on each pass, and Join
        // would meet threads never started.
        var workers = Enumerable.Range(0, threads).Select(t => new Thread(() =>
        {
            var warm = Session(6, t);
            for (var i = 0; i < 30; i++)
            {
                warm.Handle(Batch);
            }

            go.SignalAndWait();
            var clock = Stopwatch.StartNew();
            while (clock.Elapsed.TotalSeconds < seconds)
            {
                var session = Session(6, t);
                for (var i = 0; i < 30 && clock.Elapsed.TotalSeconds < seconds; i++)
                {
                    session.Handle(Batch);
                    frames[t] += 100;
                }
            }
        })).ToList();
        workers.ForEach(w => w.Start());
        go.SignalAndWait();
        var wall = Stopwatch.StartNew();
        workers.ForEach(w => w.Join());
        return frames.Sum() / wall.Elapsed.TotalSeconds;
    }

    private static void SnapshotAndRestore(int level, int runs)
    {
        var session = Session(level, 1);
        session.Handle(Encoding.UTF8.GetBytes("""{"request": "step", "frames": 300}"""));
        var times = new List<double>();
        var snapshots = new List<double>();
        var cpu = new List<double>();
        for (var i = 0; i < runs + 3; i++)
        {
            var cpuBefore = FrameCpu.ThreadCpu.Now();
            var clock = Stopwatch.StartNew();
            var answer = Encoding.UTF8.GetString(session.Handle(Snapshot).Span);
            // Cuts the number out of the JSON text: from "id":7} the 5 skips the key and colon,
            // TrimEnd drops the brace and Split drops any later fields, leaving 7.
            var id = answer[(answer.IndexOf("\"id\":", StringComparison.Ordinal) + 5)..].TrimEnd('}').Split(',')[0];
            var taken = clock.Elapsed.TotalMilliseconds;
            session.Handle(Encoding.UTF8.GetBytes($$"""{"request": "restore", "id": {{id}}}"""));
            session.Handle(Encoding.UTF8.GetBytes($$"""{"request": "close", "id": {{id}}}"""));
            var both = clock.Elapsed.TotalMilliseconds;
            var bothCpu = (FrameCpu.ThreadCpu.Now() - cpuBefore) / 1e6;
            // The first three rounds are warm-up, hence runs + 3 above, which leaves exactly runs
            // values in each list.
            if (i >= 3)
            {
                times.Add(both);
                snapshots.Add(taken);
                cpu.Add(bothCpu);
            }
        }

        // Each list is sorted on its own, so the figures printed may come from different rounds.
        // Of 300 values the median is index 150, the upper of the middle two.
        times.Sort();
        snapshots.Sort();
        cpu.Sort();
        Console.WriteLine(Line($"level {level} at frame 300: snapshot, restore and close median {times[times.Count / 2]:F2} ms (cheapest {times[0]:F2} ms; the snapshot alone {snapshots[snapshots.Count / 2]:F2} ms); CPU time of the thread median {cpu[cpu.Count / 2]:F2} ms, cheapest {cpu[0]:F2} ms"));
    }
}
