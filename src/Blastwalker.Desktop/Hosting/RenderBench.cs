using System.Diagnostics;
using System.Globalization;

namespace Blastwalker.Desktop.Hosting;

/// <summary>Counts frames over a measured stretch after a warm-up (shader compiles, first loads).</summary>
internal sealed class RenderBench
{
    public const double WarmUpSeconds = 1.0;

    private readonly Stopwatch clock = Stopwatch.StartNew();
    private readonly double seconds;
    private readonly List<double> frameTimes = new();
    private readonly List<double> changeTimes = new();
    private readonly List<double> blastTimes = new();
    private double slowestUpdate;
    private int scenesStarted;
    private long measuredFrames;
    private double measureStart = -1;
    private double lastFrameAt;
    private long gameFramesAtStart;

    public RenderBench(double seconds) => this.seconds = seconds;

    public bool Finished { get; private set; }

    public double FramesPerSecond { get; private set; }

    public long Frames => measuredFrames;

    /// <summary>What the last frame drew, printed with the result.</summary>
    public string Detail { get; set; } = "";

    /// <summary>Game frames a second over the measured stretch (the game's own rate is 30).</summary>
    public double GameFramesPerSecond { get; private set; }

    /// <summary>Drawn frame times in the measured stretch, in seconds, sorted once finished.</summary>
    public IReadOnlyList<double> FrameTimes => frameTimes;

    /// <summary>A drawn frame is over; <paramref name="gameFrames"/> game frames have run so far.</summary>
    /// <param name="arenaChanged">The frame's game frames changed a piece of the arena (a block broken, a door opened), or the frame rebuilt one.</param>
    /// <param name="sceneStarted">The frame drew a scene loaded anew (a restart after a lost life): left out of the figures.</param>
    /// <param name="blastStarted">A blast started in the frame's game frames.</param>
    public void FrameDone(long gameFrames, bool arenaChanged = false, TimeSpan arenaUpdate = default, bool sceneStarted = false, bool blastStarted = false)
    {
        var now = clock.Elapsed.TotalSeconds;
        if (measureStart < 0)
        {
            if (now >= WarmUpSeconds)
            {
                measureStart = now;
                lastFrameAt = now;
                gameFramesAtStart = gameFrames;
            }

            return;
        }

        measuredFrames++;
        if (sceneStarted)
        {
            scenesStarted++;
            lastFrameAt = now;
            return;
        }

        frameTimes.Add(now - lastFrameAt);
        if (arenaChanged)
        {
            changeTimes.Add(now - lastFrameAt);
            slowestUpdate = Math.Max(slowestUpdate, arenaUpdate.TotalSeconds);
        }

        if (blastStarted)
        {
            blastTimes.Add(now - lastFrameAt);
        }

        lastFrameAt = now;
        var elapsed = now - measureStart;
        if (elapsed >= seconds)
        {
            FramesPerSecond = measuredFrames / elapsed;
            GameFramesPerSecond = (gameFrames - gameFramesAtStart) / elapsed;
            frameTimes.Sort();
            Finished = true;
        }
    }

    /// <summary>The drawn frame time below which <paramref name="fraction"/> of the frames fall, in milliseconds.</summary>
    public double PercentileMs(double fraction) =>
        frameTimes.Count == 0 ? 0 : 1000 * frameTimes[Math.Clamp((int)Math.Ceiling(fraction * frameTimes.Count) - 1, 0, frameTimes.Count - 1)];

    public string Report(string what) =>
        string.Create(CultureInfo.InvariantCulture,
            $"render {what}: {FramesPerSecond:0.0} fps over {measuredFrames} frames, game {GameFramesPerSecond:0.0} frames/s; drawn frame median {PercentileMs(0.5):0.00} ms, p99 {PercentileMs(0.99):0.00} ms, slowest {PercentileMs(1):0.00} ms; {ChangedFrames()} ({Detail})");

    private string ChangedFrames() =>
        (changeTimes.Count == 0
            ? "no frame changed the arena"
            : string.Create(CultureInfo.InvariantCulture, $"{changeTimes.Count} frames broke or rebuilt a piece of the arena, slowest {Slowest(changeTimes)} (meshes and shadows at most {1000 * slowestUpdate:0.00} ms of it)"))
        + (blastTimes.Count == 0 ? "; no blast started" : string.Create(CultureInfo.InvariantCulture, $"; {blastTimes.Count} frames started a blast, slowest {Slowest(blastTimes)}"))
        + (scenesStarted > 0 ? string.Create(CultureInfo.InvariantCulture, $"; {scenesStarted} scene loads left out") : "");

    /// <summary>The slowest of some frames, and how many medians it took.</summary>
    private string Slowest(List<double> times)
    {
        var median = PercentileMs(0.5);
        var slowest = 1000 * times.Max();
        return string.Create(CultureInfo.InvariantCulture, $"{slowest:0.00} ms = {(median > 0 ? slowest / median : 0):0.00} x the median");
    }
}
