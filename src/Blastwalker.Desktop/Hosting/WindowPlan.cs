using Blastwalker.Engine;

namespace Blastwalker.Desktop.Hosting;

/// <summary>How a window run ends and what it leaves behind.</summary>
internal sealed record WindowPlan
{
    /// <summary>Stop after this many frames; null runs until the game or the player ends it.</summary>
    public long? MaxFrames { get; init; }

    /// <summary>Save the last frame as PNG here.</summary>
    public string? ScreenshotFile { get; init; }

    /// <summary>Scripted input in place of the devices, with frames of exactly 1/30 s (reproducible screenshots).</summary>
    public InputScript? Script { get; init; }

    /// <summary>Measure the frame rate for this many seconds after a warm-up, ignoring the game's target rate.</summary>
    public double? BenchSeconds { get; init; }

    public static WindowPlan From(LaunchOptions options) => options.Mode switch
    {
        LaunchMode.Screenshot => new WindowPlan
        {
            MaxFrames = Math.Max(1, options.Frames ?? 1),
            ScreenshotFile = options.ScreenshotFile,
            Script = options.InputFile is { } path ? HeadlessMode.ReadScript(path) : null,
        },
        LaunchMode.BenchRender => new WindowPlan { BenchSeconds = options.BenchSeconds },
        _ => new WindowPlan { MaxFrames = options.Frames },
    };
}
