using BenchmarkDotNet.Attributes;
using Blastwalker.Engine;
using Blastwalker.Game;

namespace Blastwalker.Bench;

/// <summary>
/// Applying one frame of an input script: ten lines that all end on one frame against 64 MB of them (9.6 million
/// lines of <c>0-5 Up</c>), and 64 MB of lines in turn (a new line every other frame). Reading a script turns it
/// into stretches of frames with the same input, so all three cost the same.
/// </summary>
[MemoryDiagnoser]
public class InputScriptBenchmarks
{
    private const int Bytes = 64 * 1024 * 1024;

    private readonly InputState input = new();
    private InputScript script = null!;
    private long frame;
    private long lastFrame;

    public enum Shape
    {
        TenLinesOnOneFrame,
        SixtyFourMegabytesOnOneFrame,
        SixtyFourMegabytesInTurn,
    }

    [Params(Shape.TenLinesOnOneFrame, Shape.SixtyFourMegabytesOnOneFrame, Shape.SixtyFourMegabytesInTurn)]
    public Shape Script { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        var text = new System.Text.StringBuilder();
        switch (Script)
        {
            case Shape.TenLinesOnOneFrame:
                text.Insert(0, "0-5 Up\n", 10);
                lastFrame = 8;
                break;
            case Shape.SixtyFourMegabytesOnOneFrame:
                text.Insert(0, "0-5 Up\n", Bytes / "0-5 Up\n".Length);
                lastFrame = 8;
                break;
            default:
                for (var i = 0; text.Length < Bytes - 64; i++)
                {
                    text.Append(2 * i).Append('-').Append(2 * i + 1).Append(" Right Horizontal=0.5\n");
                    lastFrame = 2L * i + 2;
                }

                break;
        }

        script = InputScript.ParseUtf8(System.Text.Encoding.UTF8.GetBytes(text.ToString()), GameActions.Script);
    }

    /// <summary>The next frame of the script (from the start again a little after its end).</summary>
    [Benchmark]
    public void ApplyFrame()
    {
        script.Apply(frame, input);
        frame = frame + 1 < lastFrame ? frame + 1 : 0;
    }
}
