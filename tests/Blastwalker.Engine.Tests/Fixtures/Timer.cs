using System.Collections;

namespace Blastwalker.Engine.Tests;

/// <summary>A component with named methods for delayed calls and a few routines that record the frame they reach.</summary>
internal sealed class Timer : Component
{
    public List<string> Log { get; } = new();

    private long Frame => Time.FrameCount;

    public void Explode() => Log.Add($"Explode@{Frame}");

    public void Tick() => Log.Add($"Tick@{Frame}");

    /// <summary>Calls itself again next frame until cancelled.</summary>
    public void Again()
    {
        Log.Add($"Again@{Frame}");
        Invoke(Again, 0f);
    }

    public IEnumerator WaitThenMark(float seconds)
    {
        Log.Add($"begin@{Frame}");
        yield return new WaitForSeconds(seconds);
        Log.Add($"end@{Frame}");
    }

    public IEnumerator EveryFrame()
    {
        while (true)
        {
            Log.Add($"frame@{Frame}");
            yield return null;
        }
    }
}
