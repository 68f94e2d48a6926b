using BenchmarkDotNet.Attributes;
using Blastwalker.Engine;

namespace Blastwalker.Bench;

/// <summary>
/// Applying one frame of an input script, for a short script and a 50 MB one (about 2.9 million lines, a new line
/// every other frame): the script is indexed once, so both cost the same.
/// </summary>
[MemoryDiagnoser]
public class InputScriptBenchmarks
{
    private readonly InputState input = new();
    private InputScript script = null!;
    private long frame;
    private long lastFrame;

    [Params(10, 2_900_000)]
    public int Lines { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        var text = new System.Text.StringBuilder();
        for (var i = 0; i < Lines; i++)
        {
            text.Append(2 * i).Append('-').Append(2 * i + 1).Append(" Right Horizontal=0.5\n");
        }

        script = InputScript.Parse(text.ToString());
        lastFrame = 2L * Lines;
    }

    /// <summary>The next frame of the script (from the start again after its end).</summary>
    [Benchmark]
    public void ApplyFrame()
    {
        script.Apply(frame, input);
        frame = frame + 1 < lastFrame ? frame + 1 : 0;
    }
}
