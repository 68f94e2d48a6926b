namespace Blastwalker.Engine;

/// <summary>
/// The game's clock. The time scale is global and survives scene loads; at 0 the scaled delta is 0 and
/// everything timed stands still, while frame hooks go on running.
/// </summary>
public sealed class GameTime
{
    private float timeScale = 1f;

    /// <summary>Factor on game time: 1 runs normally, 0 freezes fuses, waits, fades and physics.</summary>
    public float TimeScale
    {
        get => timeScale;
        set => timeScale = value < 0 || float.IsNaN(value) ? 0f : value;
    }

    /// <summary>The last frame's duration times the time scale, in seconds.</summary>
    public float DeltaTime { get; private set; }

    /// <summary>The last frame's real duration, in seconds.</summary>
    public float UnscaledDeltaTime { get; private set; }

    /// <summary>Scaled game time since the game began, in seconds.</summary>
    public double Now { get; private set; }

    /// <summary>Frames run so far; the frame being run has this number.</summary>
    public long FrameCount { get; private set; }

    /// <summary>The frame rate the host should aim for; 0 means as fast as it can.</summary>
    public int TargetFrameRate { get; set; } = 60;

    internal void BeginFrame(float unscaledDelta)
    {
        UnscaledDeltaTime = unscaledDelta < 0 ? 0 : unscaledDelta;
        DeltaTime = UnscaledDeltaTime * timeScale;
        Now += DeltaTime;
        FrameCount++;
    }
}
