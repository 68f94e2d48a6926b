/*
 * Runs whole levels without drawing and turns what happens in them into counts and frame times.
 * Run reads the arguments and either hands over to Profile or calls Play once per level, printing
 * each Result as a table row and adding it to the totals. Play steps a level frame by frame and,
 * after each step, compares the scene with what it remembered: lives, cells, bombs seen, blasts
 * set off and deaths counted. Blasts must be recorded before deaths are judged, because a death is
 * put down to the recent blasts that reach its cell. Profile does no such counting and only times
 * long runs.
 */
using System.Diagnostics;
using System.Globalization;
using Blastwalker.Engine;
using Blastwalker.Game;

namespace Blastwalker.Bench;

/// <summary>
/// Plays levels headless with the human standing idle (kept alive, so the game never stops at the game-over
/// panel) and the opponents playing, and counts what happens: opponents killed, and those killed by a blast of
/// their own bomb. Also times every frame, for the slowest one.
/// <c>dotnet run -c Release --project bench/Blastwalker.Bench -- soak [FROM TO [SECONDS [SEED]]]</c>; <c>soak profile
/// [LEVEL]</c> times a level with its opponents playing and held. For a closer look: SOAK_SLOW=MS lists the frames
/// slower than that, SOAK_STILL=1 tells what an opponent saw after a minute on one cell, SOAK_HOLD=1 holds them still, SOAK_TRACE=FILE writes each level's frame trace to FILE.LEVEL.jsonl.
/// </summary>
public static class OpponentSoak
{
    /// <summary>
    /// KilledByOwnBomb and OwnAmongOthers never overlap, and both are parts of Killed: the first
    /// counts deaths where only the opponent's own blasts reached it, the second those where
    /// another's did too. Killed less both leaves the deaths with no blast of its own in reach.
    /// </summary>
    public sealed record Result(
        int Level,
        long Frames,
        int Opponents,
        int Killed,
        int KilledByOwnBomb,
        int OwnAmongOthers,
        int HumanHits,
        int BombsDropped,
        double MeanFrameMicros,
        double SlowestFrameMillis,
        long Probes,
        double LongestStillSeconds);

    /// <summary>
    /// X and Z are rounded to the cell and At is in game seconds. A null Owner equals no opponent,
    /// so such a blast counts as somebody else's.
    /// </summary>
    private sealed record Blast(Player? Owner, float X, float Z, int Size, double At);

    public static int Run(string[] args)
    {
        // Tested before the numbers are read, since the word in args[1] would otherwise go to
        // int.Parse and throw.
        if (args.Length > 1 && args[1] == "profile")
        {
            Profile(args.Length > 2 ? int.Parse(args[2], CultureInfo.InvariantCulture) : 6);
            return 0;
        }

        var from = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 1;
        var to = args.Length > 2 ? int.Parse(args[2], CultureInfo.InvariantCulture) : 12;
        var seconds = args.Length > 3 ? double.Parse(args[3], CultureInfo.InvariantCulture) : 300;
        var seed = args.Length > 4 ? int.Parse(args[4], CultureInfo.InvariantCulture) : 1;
        Console.WriteLine($"level  frames  opponents  killed  own-bomb  own+other  human-hits  bombs  mean-us  slowest-ms  probes/frame  longest-still-s");
        var totals = (Killed: 0, Own: 0, Shared: 0, Opponents: 0);
        for (var level = from; level <= to; level++)
        {
            var r = Play(level, seconds, seed);
            totals = (totals.Killed + r.Killed, totals.Own + r.KilledByOwnBomb, totals.Shared + r.OwnAmongOthers, totals.Opponents + r.Opponents);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{r.Level,5}  {r.Frames,6}  {r.Opponents,9}  {r.Killed,6}  {r.KilledByOwnBomb,8}  {r.OwnAmongOthers,9}  {r.HumanHits,10}  {r.BombsDropped,5}  {r.MeanFrameMicros,7:F1}  {r.SlowestFrameMillis,10:F2}  {(double)r.Probes / r.Frames,12:F1}  {r.LongestStillSeconds,15:F1}"));
        }

        Console.WriteLine($"total: {totals.Opponents} opponents, {totals.Killed} killed, {totals.Own} by their own bomb alone, {totals.Shared} by their own bomb among others'");
        return 0;
    }

    /// <summary>One level for <paramref name="seconds"/> of game time at 30 frames a second.</summary>
    public static Result Play(int level, double seconds, int seed)
    {
        var runner = Levels.Run(level, seed);
        var runtime = runner.Runtime;
        var scene = runtime.ActiveScene!;
        var ais = scene.FindObjectsOfType<Ai_Controller>();
        if (Environment.GetEnvironmentVariable("SOAK_HOLD") is not null)
        {
            ais.ForEach(a => a.Enabled = false);
            scene.FindObjectsOfType<Sharp_Controller>().ForEach(a => a.Enabled = false);
        }

        // Both lookups are made once and kept for the whole run, so the arrays below can use an
        // opponent's place in this list as its index.
        var human = scene.FindObjectsOfType<Player>().First(p => p.IsHuman);
        var opponents = scene.FindObjectsOfType<Player>().Where(p => !p.IsHuman).ToList();
        var counted = new HashSet<Player>();
        var lastCell = opponents.Select(p => Cells.CellOf(p.Object.Position)).ToArray();
        var still = new long[opponents.Count];
        long longestStill = 0;
        var seenBombs = new HashSet<Bomb>();
        var exploded = new HashSet<Bomb>();
        var blasts = new List<Blast>();
        var bombs = new List<Bomb>();
        var killed = 0;
        var own = 0;
        var shared = 0;
        var hits = 0;
        // Sets the lives and the remembered value together, so the first frame does not register a
        // hit.
        var lastLifes = human.lifes = 1_000_000;
        // Rounds up to whole frames: 300 s gives 9000, and 0.05 s gives 2.
        var frames = (long)Math.Ceiling(seconds * 30);
        var slowest = 0.0;
        var total = Stopwatch.StartNew();
        var frameWatch = new Stopwatch();
        long probesBefore = 0;
        using var trace = Environment.GetEnvironmentVariable("SOAK_TRACE") is { } traceFile ? new FrameTrace(File.Create($"{traceFile}.{level}.jsonl")) : null;
        for (long f = 0; f < frames; f++)
        {
            // Taken before the watch starts, so summing the probes is not part of the frame's
            // time.
            var objectsBefore = scene.Objects.Count;
            probesBefore = ais.Sum(a => a.ProbeCount);
            frameWatch.Restart();
            runner.Step();
            frameWatch.Stop();
            trace?.Write(runtime);
            slowest = Math.Max(slowest, frameWatch.Elapsed.TotalMilliseconds);
            if (Environment.GetEnvironmentVariable("SOAK_SLOW") is { } limit && frameWatch.Elapsed.TotalMilliseconds > double.Parse(limit, CultureInfo.InvariantCulture))
            {
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  frame {f}: {frameWatch.Elapsed.TotalMilliseconds:F2} ms, {ais.Sum(a => a.ProbeCount) - probesBefore} probes, objects {objectsBefore} -> {scene.Objects.Count}, gen0 {GC.CollectionCount(0)} gen2 {GC.CollectionCount(2)}"));
            }

            // The characters and lists above belong to the scene the run began with, so counting
            // on after a scene change would measure objects no longer in play.
            if (runtime.ActiveScene != scene)
            {
                throw new InvalidOperationException($"level {level} left its scene at frame {f}");
            }

            // Adds the size of the drop, so two lives lost in one frame are two hits; a gain only
            // moves the remembered value.
            if (human.lifes < lastLifes)
            {
                hits += lastLifes - human.lifes;
            }

            lastLifes = human.lifes;

            // Who set off what, and when: the blast of a bomb covers its row and column for its reach.
            scene.FindObjectsOfType(bombs, includeInactive: true);
            foreach (var b in bombs)
            {
                seenBombs.Add(b);
                // A bomb may be found again in later frames; Add returns false then, so each bomb
                // yields one blast, timed at the frame its explosion was first seen.
                if (b.HasExploded && exploded.Add(b))
                {
                    var at = Cells.Round(b.Object.Position);
                    blasts.Add(new Blast(b.player, at.X, at.Z, b.explode_size, runtime.Time.Now));
                }
            }

            for (var i = 0; i < opponents.Count; i++)
            {
                var cell = Cells.CellOf(opponents[i].Object.Position);
                // Counts frames in a row on one cell; a move or death puts it back to 0.
                still[i] = cell == lastCell[i] && !opponents[i].dead ? still[i] + 1 : 0;
                lastCell[i] = cell;
                longestStill = Math.Max(longestStill, still[i]);
                // 1800 frames are 60 s at 30 a second. Testing for equality prints once per
                // stretch instead of every frame after it.
                if (still[i] == 1800 && i < ais.Count && Environment.GetEnvironmentVariable("SOAK_STILL") is not null)
                {
                    var ai = ais[i];
                    Console.WriteLine($"  still 60 s at frame {f}: {cell} {ai.move_mode} {ai.state} path [{string.Join(" ", ai.path)}] bombs {opponents[i].bombs} det [{string.Join(" ", ai.detections.Select(d => $"{d.dist}/{d.tag}"))}] human at {Cells.CellOf(human.Object.Position)}");
                }
            }

            foreach (var p in opponents)
            {
                // Add runs only for the dead, and fails from the second frame on, so each opponent
                // is judged once, in the frame its death is first seen.
                if (!p.dead || !counted.Add(p))
                {
                    continue;
                }

                killed++;
                var cell = Cells.Round(p.Object.Position);
                // Only blasts less than 0.7 s old count: one set off at 10.0 s can explain a death
                // at 10.6 s but not one at 10.7 s.
                var reaching = blasts.Where(b => runtime.Time.Now - b.At < 0.7 && Covers(b, cell.X, cell.Z)).ToList();
                var mine = reaching.Any(b => b.Owner == p);
                var others = reaching.Any(b => b.Owner != p);
                if (mine && !others)
                {
                    own++;
                }
                else if (mine)
                {
                    shared++;
                }
            }
        }

        total.Stop();
        var probes = ais.Sum(a => a.ProbeCount);
        // The mean divides the time of the whole loop, counting included, while the slowest frame
        // is of the step alone. Stillness goes from frames to seconds.
        return new Result(level, frames, opponents.Count, killed, own, shared, hits, seenBombs.Count,
            total.Elapsed.TotalMicroseconds / frames, slowest, probes, longestStill / 30.0);
    }

    /// <summary>Mean frame time of a level with every character kept alive, opponents playing and held still.</summary>
    public static void Profile(int level)
    {
        // Each setting is measured twice, in turn and on a freshly built level, so drift between
        // runs shows up as a difference between equal settings.
        foreach (var playing in new[] { true, false, true, false })
        {
            var runner = Levels.Run(level, 1);
            var runtime = runner.Runtime;
            var scene = runtime.ActiveScene!;
            var ais = scene.FindObjectsOfType<Ai_Controller>();
            if (Environment.GetEnvironmentVariable("SOAK_HOLD") is not null)
            {
                ais.ForEach(a => a.Enabled = false);
            }

            foreach (var p in scene.FindObjectsOfType<Player>())
            {
                p.lifes = 1_000_000;
            }

            foreach (var a in ais)
            {
                a.Enabled = playing;
            }

            // Warm-up frames, left out of both the time and the probes: the count so far is
            // subtracted afterwards.
            runner.Run(3000);
            var probes = ais.Sum(a => a.ProbeCount);
            var watch = Stopwatch.StartNew();
            const int frames = 9000;
            runner.Run(frames);
            watch.Stop();
            probes = ais.Sum(a => a.ProbeCount) - probes;
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"level {level}, opponents {(playing ? "playing" : "held")}: {watch.Elapsed.TotalMicroseconds / frames:F2} us a frame ({frames / watch.Elapsed.TotalSeconds:F0} frames/s), {(double)probes / frames:F2} probes a frame, {scene.FindObjectsOfType<Ai_Controller>().Count} opponents"));
        }
    }

    /// <summary>
    /// Exact comparison works because both sides come from Cells.Round. A blast at 3,5 of size 2
    /// covers 3,7 but not 4,6, which shares neither row nor column; what stands between is not
    /// looked at.
    /// </summary>
    private static bool Covers(Blast b, float x, float z) =>
        (b.X == x && Math.Abs(b.Z - z) <= b.Size) || (b.Z == z && Math.Abs(b.X - x) <= b.Size);
}
