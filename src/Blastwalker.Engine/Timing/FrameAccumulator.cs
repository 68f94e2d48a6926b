namespace Blastwalker.Engine;

/// <summary>
/// Real time into whole game frames: each drawn frame adds its length, and as many game frames of
/// <see cref="FrameTime"/> as are due run, at most <see cref="MaxFramesPerDraw"/>; time beyond that is dropped,
/// so a slow machine or a stall slows the game down instead of piling up frames to catch up with.
/// <see cref="Alpha"/> is how far the real time has gone into the next game frame, for drawing in between.
/// </summary>
public sealed class FrameAccumulator
{
    public const int DefaultMaxFramesPerDraw = 4;

    private double pending;

    public FrameAccumulator(double frameTime = HeadlessRunner.DefaultFrameTime, int maxFramesPerDraw = DefaultMaxFramesPerDraw)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(frameTime);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(maxFramesPerDraw);
        FrameTime = frameTime;
        MaxFramesPerDraw = maxFramesPerDraw;
    }

    public double FrameTime { get; }

    public int MaxFramesPerDraw { get; }

    /// <summary>From 0 (the last game frame's state) to just under 1 (the next one's).</summary>
    public float Alpha => (float)Math.Clamp(pending / FrameTime, 0, 1);

    /// <summary>
    /// <see cref="Alpha"/> as it will be <paramref name="ahead"/> seconds from now, at most 1: a picture drawn now
    /// is seen once its drawn frame is over, so it shows the game as real time will stand then, a game frame behind
    /// it rather than a drawn frame more (never beyond the last game frame).
    /// </summary>
    public float AlphaAhead(double ahead) =>
        (float)Math.Clamp((pending + (double.IsFinite(ahead) && ahead > 0 ? ahead : 0)) / FrameTime, 0, 1);

    /// <summary>Game frames given up on because drawing fell behind, in whole frames.</summary>
    public long FramesDropped { get; private set; }

    /// <summary>Adds a drawn frame of <paramref name="realSeconds"/> and says how many game frames are due now.</summary>
    public int Advance(double realSeconds)
    {
        if (double.IsFinite(realSeconds) && realSeconds > 0)
        {
            pending += realSeconds;
        }

        // A hair under a whole frame counts as one: a display at exactly 60 Hz must give 1, 0, 1, 0, not a stutter.
        var due = (int)Math.Floor(pending / FrameTime + 1e-6);
        if (due > MaxFramesPerDraw)
        {
            FramesDropped += due - MaxFramesPerDraw;
            pending = Math.Min(pending - due * FrameTime, FrameTime);
            due = MaxFramesPerDraw;
            return due;
        }

        pending = Math.Max(0, pending - due * FrameTime);
        return due;
    }
}
