using System.Diagnostics;
using System.Globalization;

namespace Blastwalker.Desktop.Hosting;

/// <summary>Counts frames over a measured stretch after a warm-up (shader compiles, first loads).</summary>
internal sealed class RenderBench
{
    public const double WarmUpSeconds = 1.0;

    private readonly Stopwatch clock = Stopwatch.StartNew();
    private readonly double seconds;
    private long measuredFrames;
    private double measureStart = -1;

    public RenderBench(double seconds) => this.seconds = seconds;

    public bool Finished { get; private set; }

    public double FramesPerSecond { get; private set; }

    public long Frames => measuredFrames;

    /// <summary>What the last frame drew, printed with the result.</summary>
    public string Detail { get; set; } = "";

    public void FrameDone()
    {
        var now = clock.Elapsed.TotalSeconds;
        if (measureStart < 0)
        {
            if (now >= WarmUpSeconds)
            {
                measureStart = now;
            }

            return;
        }

        measuredFrames++;
        var elapsed = now - measureStart;
        if (elapsed >= seconds)
        {
            FramesPerSecond = measuredFrames / elapsed;
            Finished = true;
        }
    }

    public string Report(string what) =>
        string.Create(CultureInfo.InvariantCulture, $"render {what}: {FramesPerSecond:0.0} fps over {measuredFrames} frames ({Detail})");
}
