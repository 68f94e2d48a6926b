using System.Globalization;
using System.Numerics;
using Blastwalker.Engine;

namespace Blastwalker.Desktop.Hosting;

/// <summary>
/// Times a press to the screen in play: after a warm-up, holds an arrow key at random moments (Down and Up in turn,
/// through the same sampling, game frames and drawing as the keyboard) and notes, for each press, the wall time of
/// the drawn frame's device sample that first holds it and of the drawn frames, once on screen, in which the human's
/// drawn position first changes at all and first moves by a whole pixel; then lets go and waits for the character
/// to stand still before the next one. No window library here: the host gives the times and the drawn positions.
/// </summary>
internal sealed class LatencyBench
{
    public const double WarmUpSeconds = 1.0;

    /// <summary>A drawn position this far from the one before the press has changed (a walk covers ~0.1 a game frame).</summary>
    public const float MoveEpsilon = 1e-4f;

    /// <summary>On screen, this far in pixels is a move a player can see.</summary>
    public const float PixelsSeen = 1f;

    /// <summary>A press that moves nothing in this long walked into something: let go and try the other way.</summary>
    public const double GiveUpSeconds = 0.5;

    private readonly ManualDevices devices = new();
    private readonly Random random;
    private readonly double seconds;
    private readonly List<double> fromSample = new();
    private readonly List<double> changedFromSample = new();
    private readonly List<double> fromPress = new();
    private readonly List<double> drawnFrames = new();
    private double nextPressAt;
    private double? pressedAt;
    private double sampledAt;
    private double lastDrawnAt = -1;
    private Vector3? before;
    private Vector2? beforeOnScreen;
    private bool changed;
    private int key = KeyCodes.Down;

    public LatencyBench(double seconds, int seed)
    {
        this.seconds = seconds;
        random = new Random(seed);
        nextPressAt = WarmUpSeconds + Gap();
    }

    /// <summary>The keyboard the bench presses, sampled in place of the real devices.</summary>
    public IDeviceState Devices => devices;

    public bool Finished { get; private set; }

    /// <summary>Presses that walked into something and moved nothing (left out of the figures).</summary>
    public int Blocked { get; private set; }

    /// <summary>Seconds from the sample that first held each press to the drawn frame that showed it a pixel further.</summary>
    public IReadOnlyList<double> FromSample => fromSample;

    /// <summary>Seconds from the sample that first held each press to the first drawn frame with the position changed at all.</summary>
    public IReadOnlyList<double> ChangedFromSample => changedFromSample;

    /// <summary>Seconds from each press's moment (between two samples) to the drawn frame that showed it moving.</summary>
    public IReadOnlyList<double> FromPress => fromPress;

    /// <summary>Just before the drawn frame's sample of the devices, at <paramref name="now"/> seconds: the key goes down once its moment has come.</summary>
    public void BeforeSample(double now)
    {
        devices.EndFrame();
        if (pressedAt is null && beforeOnScreen is not null && now >= nextPressAt)
        {
            devices.HoldKey(key);
            pressedAt = nextPressAt;
            sampledAt = now;
        }
    }

    /// <summary>
    /// A drawn frame is on screen at <paramref name="now"/>, the human drawn at <paramref name="drawn"/> in the world
    /// and at <paramref name="onScreen"/> in pixels (null: no human in play, or out of view).
    /// </summary>
    public void AfterDraw(double now, Vector3? drawn, Vector2? onScreen)
    {
        if (lastDrawnAt >= WarmUpSeconds)
        {
            drawnFrames.Add(now - lastDrawnAt);
        }

        lastDrawnAt = now;
        if (pressedAt is not { } pressed)
        {
            before = drawn;
            beforeOnScreen = drawn is null ? null : onScreen;
            return;
        }

        if (!changed && drawn is { } at && before is { } from && Vector3.Distance(at, from) > MoveEpsilon)
        {
            changed = true;
            changedFromSample.Add(now - sampledAt);
        }

        if (onScreen is { } pixel && beforeOnScreen is { } fromPixel && Vector2.Distance(pixel, fromPixel) >= PixelsSeen)
        {
            fromSample.Add(now - sampledAt);
            fromPress.Add(now - pressed);
            if (!changed)
            {
                changedFromSample.Add(now - sampledAt);
            }

            LetGo(now);
        }
        else if (now - sampledAt > GiveUpSeconds)
        {
            Blocked++;
            if (changed)
            {
                changedFromSample.RemoveAt(changedFromSample.Count - 1);
            }

            LetGo(now);
        }

        if (now >= WarmUpSeconds + seconds && pressedAt is null)
        {
            Finished = true;
        }
    }

    private void LetGo(double now)
    {
        devices.HoldKey(key, held: false);
        key = key == KeyCodes.Down ? KeyCodes.Up : KeyCodes.Down;
        pressedAt = null;
        before = null;
        beforeOnScreen = null;
        changed = false;
        nextPressAt = now + Gap();
    }

    // Long enough for a released character to stand still (its speed falls to a third each game frame), and at a
    // random phase of the game frames and the drawn frames.
    private double Gap() => 0.4 + 0.5 * random.NextDouble();

    /// <summary>The figures, against one game frame plus the drawn frame's median length.</summary>
    public string Report(string what)
    {
        var frame = Median(drawnFrames);
        var bound = HeadlessRunner.DefaultFrameTime + frame;
        return string.Create(CultureInfo.InvariantCulture,
            $"latency {what}: {fromSample.Count} presses ({Blocked} walked into something); from the sample that saw the press to the drawn frame with the character a pixel further: median {Ms(Median(fromSample))} ms, worst {Ms(Max(fromSample))} ms ({fromSample.Count(s => s <= bound)} within one game frame plus one drawn frame, {Ms(bound)} ms with the median drawn frame of {Ms(frame)} ms); to the first drawn frame with its position changed at all: median {Ms(Median(changedFromSample))} ms, worst {Ms(Max(changedFromSample))} ms; from the press itself (a moment between two samples) to the pixel: median {Ms(Median(fromPress))} ms, worst {Ms(Max(fromPress))} ms");
    }

    private static string Ms(double seconds) => (1000 * seconds).ToString("0.0", CultureInfo.InvariantCulture);

    private static double Max(List<double> values) => values.Count == 0 ? 0 : values.Max();

    private static double Median(List<double> values)
    {
        if (values.Count == 0)
        {
            return 0;
        }

        var sorted = values.Order().ToList();
        return sorted[sorted.Count / 2];
    }
}
