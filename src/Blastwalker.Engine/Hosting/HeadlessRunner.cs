namespace Blastwalker.Engine;

/// <summary>
/// Steps a runtime without a window: fixed frame times and scripted input, so the same seed and script
/// replay a game exactly.
/// </summary>
public sealed class HeadlessRunner
{
    /// <summary>The game's own rate: 30 frames per second.</summary>
    public const float DefaultFrameTime = 1f / 30f;

    public HeadlessRunner(Runtime runtime, InputScript? script = null, float frameTime = DefaultFrameTime)
    {
        Runtime = runtime;
        Script = script;
        FrameTime = frameTime;
    }

    public Runtime Runtime { get; }

    public InputScript? Script { get; set; }

    public float FrameTime { get; }

    /// <summary>Frames run so far; the next frame has this number in the input script.</summary>
    public long Frame { get; private set; }

    /// <summary>Runs one frame, applying its line of the input script first.</summary>
    public void Step()
    {
        Script?.Apply(Frame, Runtime.Input);
        Runtime.Frame(FrameTime);
        Frame++;
    }

    /// <summary>Runs <paramref name="frames"/> frames, stopping early when the game asks to quit.</summary>
    public void Run(long frames)
    {
        for (var i = 0; i < frames && !Runtime.QuitRequested; i++)
        {
            Step();
        }
    }

    /// <summary>Runs frames until <paramref name="condition"/> holds or <paramref name="maxFrames"/> have run; true if it held.</summary>
    public bool RunUntil(Func<bool> condition, long maxFrames)
    {
        for (var i = 0; i < maxFrames; i++)
        {
            if (condition())
            {
                return true;
            }

            Step();
        }

        return condition();
    }

    /// <summary>Runs frames covering at least <paramref name="seconds"/> of real time.</summary>
    public void RunSeconds(double seconds) => Run((long)Math.Ceiling(seconds / FrameTime - 1e-9));
}
