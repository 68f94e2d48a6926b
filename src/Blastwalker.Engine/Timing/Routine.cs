using System.Collections;

namespace Blastwalker.Engine;

/// <summary>Yielded by a timed routine: go on after this many seconds of scaled game time.</summary>
public sealed class WaitForSeconds
{
    public WaitForSeconds(float seconds) => Seconds = seconds;

    public float Seconds { get; }
}

/// <summary>
/// A running timed routine: an iterator that yields null (go on next frame), a <see cref="WaitForSeconds"/>,
/// another iterator (run it to its end first) or another <see cref="Routine"/> (wait until it ends).
/// </summary>
public sealed class Routine
{
    private readonly Stack<IEnumerator> stack = new();

    internal Routine(Component owner, IEnumerator body)
    {
        Owner = owner;
        stack.Push(body);
    }

    public Component Owner { get; }

    public bool IsRunning { get; private set; } = true;

    internal double WakeTime { get; private set; }

    internal long LastStepFrame { get; private set; } = -1;

    internal Routine? WaitingFor { get; private set; }

    internal void Stop()
    {
        IsRunning = false;
        stack.Clear();
    }

    internal bool Due(double now, long frame) =>
        IsRunning && frame > LastStepFrame && now + Scheduler.DueTolerance >= WakeTime && (WaitingFor is null || !WaitingFor.IsRunning);

    /// <summary>Runs the routine up to its next wait.</summary>
    internal void Step(double now, long frame)
    {
        LastStepFrame = frame;
        WaitingFor = null;
        while (IsRunning && stack.Count > 0)
        {
            var top = stack.Peek();
            var more = top.MoveNext();
            if (!IsRunning)
            {
                // The step stopped its own routine (its object switched off, StopAllRoutines).
                return;
            }

            if (!more)
            {
                stack.Pop();
                continue;
            }

            switch (top.Current)
            {
                case IEnumerator nested:
                    stack.Push(nested);
                    continue;
                case WaitForSeconds wait:
                    WakeTime = now + wait.Seconds;
                    return;
                case Routine other:
                    WaitingFor = other;
                    WakeTime = now;
                    return;
                default:
                    WakeTime = now;
                    return;
            }
        }

        IsRunning = false;
    }
}
