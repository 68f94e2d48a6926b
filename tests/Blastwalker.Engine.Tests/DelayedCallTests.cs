/*
 * Checks when delayed calls, delayed removals and routines run and what ends them early. Setup
 * runs one frame, so the frame count stands at 1 when a test starts scheduling. At 30 frames a
 * second a delay of 0.1 seconds then falls due in frame 4 and one of 0.3 in frame 10. The Timer's
 * log holds entries such as Tick@4, a name and the frame it ran in, so comparing the whole log
 * checks order, timing and the absence of further calls together.
 */
namespace Blastwalker.Engine.Tests;

/// <summary>Delayed calls by method name: cancelling, and how removal and deactivation end them.</summary>
public class DelayedCallTests
{
    private static (TestGame Game, Timer Timer) Setup()
    {
        Timer? timer = null;
        var game = new TestGame(scene => timer = scene.CreateObject("Timer").AddComponent<Timer>());
        game.Step();
        return (game, timer!);
    }

    [Fact]
    public void CancelInvokeEndsEveryPendingCallOfThatNameOnly()
    {
        var (game, timer) = Setup();
        // A second Timer on the same object: cancelling by name must stay within one component,
        // not reach others on its object.
        var other = timer.Object.AddComponent<Timer>();
        timer.Invoke(timer.Explode, 0.1f);
        timer.Invoke(timer.Explode, 0.2f);
        timer.Invoke(timer.Tick, 0.1f);
        other.Invoke(other.Explode, 0.1f);
        Assert.True(timer.IsInvoking(nameof(Timer.Explode)));

        timer.CancelInvoke(nameof(Timer.Explode));
        Assert.False(timer.IsInvoking(nameof(Timer.Explode)));
        Assert.True(timer.IsInvoking(nameof(Timer.Tick)));
        game.Step(10);

        Assert.Equal(new[] { "Tick@4" }, timer.Log);
        Assert.Equal(new[] { "Explode@4" }, other.Log);
        // A call that has run no longer counts as pending.
        Assert.False(timer.IsInvoking(nameof(Timer.Tick)));
    }

    [Fact]
    public void ACallThatInvokesItselfAgainStopsWhenCancelled()
    {
        var (game, timer) = Setup();
        timer.Invoke(timer.Again, 0f);
        game.Step(3);
        timer.CancelInvoke(nameof(Timer.Again));
        game.Step(3);
        // Each run asks for the next with no delay, giving one call a frame for frames 2 to 4;
        // after the cancel, three more frames add nothing.
        Assert.Equal(new[] { "Again@2", "Again@3", "Again@4" }, timer.Log);
    }

    /// <summary>
    /// Waits end on frame boundaries: a wait of no time begun in a frame hook ends at the boundary after it, so a
    /// zero-second call or wait runs in the next frame's timed phase, never later in the frame that asked for it.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AZeroSecondWaitBegunInAFrameHookEndsInTheNextFrame(bool routine)
    {
        var (game, timer) = Setup();
        var asked = -1L;
        Probe.On(game.Scene.CreateObject("Hook"), "Hook").OnFrame = self =>
        {
            // A negative value means not asked yet, so the request is made in the hook's first
            // frame only.
            if (asked < 0)
            {
                asked = self.Time.FrameCount;
                timer.Log.Add($"asked@{asked}");
                if (routine)
                {
                    timer.StartRoutine(timer.WaitThenMark(0f));
                }
                else
                {
                    timer.Invoke(timer.Explode, 0f);
                }
            }
        };

        game.Step(3);
        // A routine runs up to its first wait at once, so begin carries the asking frame and only
        // end moves to the next. A delayed call has no such first part.
        var expected = routine
            ? new[] { $"asked@{asked}", $"begin@{asked}", $"end@{asked + 1}" }
            : new[] { $"asked@{asked}", $"Explode@{asked + 1}" };
        Assert.Equal(expected, timer.Log);
    }

    [Fact]
    public void ARemovalPreemptsADelayedCallDueInTheSameFrame()
    {
        var (game, timer) = Setup();
        var other = game.Scene.CreateObject("Other").AddComponent<Timer>();
        timer.Invoke(timer.Explode, 0.3f);
        // Call and removal both fall due in frame 10. The call was asked for first, yet the
        // removal must win.
        timer.Destroy(timer.Object, 0.3f);
        other.Invoke(other.Explode, 0.1f);
        var killer = Probe.On(game.Scene.CreateObject("Killer"), "Killer");
        killer.OnFrame = self =>
        {
            // Updates already counts the running call, so 3 is the killer's third frame, frame 4,
            // in which the other timer's 0.1 second call is due. Its frame hook comes before that
            // call, so the call is dropped.
            if (self.Updates == 3)
            {
                self.Destroy(other.Object);
            }
        };

        game.Step(12);
        Assert.Empty(timer.Log);
        Assert.Empty(other.Log);
        Assert.False(timer.Object.Exists());
        Assert.False(other.Object.Exists());
    }

    [Fact]
    public void RemovalEndsTheObjectsDelayedCallsAndRoutines()
    {
        var (game, timer) = Setup();
        var child = game.Scene.CreateObject("Child", timer.Object).AddComponent<Timer>();
        timer.Invoke(timer.Explode, 0.1f);
        timer.StartRoutine(timer.EveryFrame());
        child.Invoke(child.Explode, 0.1f);
        child.StartRoutine(child.EveryFrame());

        game.Step();
        // Only the parent is removed; the child's calls and routine must end with it.
        timer.Destroy(timer.Object);
        game.Step(10);

        // The routine's step of the removal frame does not run: its object is on its way out.
        Assert.Equal(new[] { "frame@1", "frame@2" }, timer.Log);
        Assert.Equal(new[] { "frame@1", "frame@2" }, child.Log);
        Assert.False(timer.IsInvoking(nameof(Timer.Explode)));
        // Ended routines must also leave the scheduler, not merely stop logging.
        Assert.Equal(0, game.Scene.Scheduler.RoutineCount);
    }

    [Fact]
    public void DeactivatingEndsRoutinesButLeavesDelayedCalls()
    {
        var (game, timer) = Setup();
        timer.Invoke(timer.Explode, 0.1f);
        var routine = timer.StartRoutine(timer.EveryFrame());
        timer.Object.SetActive(false);
        // The routine ends inside SetActive, with no frame needed, and switching the object on
        // again does not revive it.
        Assert.False(routine.IsRunning);

        timer.Object.SetActive(true);
        game.Step(5);
        Assert.False(routine.IsRunning);
        Assert.Equal(new[] { "frame@1", "Explode@4" }, timer.Log);

        // Nothing starts on an object that is switched off.
        timer.Object.SetActive(false);
        var refused = timer.StartRoutine(timer.WaitThenMark(0.1f));
        Assert.False(refused.IsRunning);
        // The log is still two entries long, so the refused routine did not even run its first
        // part.
        Assert.Equal(2, timer.Log.Count);
    }

    [Fact]
    public void ADelayedRemovalPreemptsARoutineStepDueInTheSameFrame()
    {
        var (game, timer) = Setup();
        timer.StartRoutine(timer.WaitThenMark(0.3f));
        timer.Destroy(timer.Object, 0.3f);

        // Eight frames lead to frame 9, one short of the 9 frames that 0.3 seconds take, so the
        // object must still be in play.
        game.Step(8);
        Assert.True(timer.Object.InPlay);
        Assert.Equal(new[] { "begin@1" }, timer.Log);

        // The ninth frame after: the removal is due, the routine's step is not taken, the object leaves at its end.
        game.Step();
        Assert.Equal(new[] { "begin@1" }, timer.Log);
        Assert.False(timer.Object.Exists());
    }

    [Fact]
    public void ADelayedRemovalOfAnObjectAlreadyGoneIsForgotten()
    {
        var (game, timer) = Setup();
        var o = timer.Object;
        // The delayed removal falls due after 15 frames, when the object has long gone; the 30
        // frames below run past that moment and must pass without an error.
        timer.Destroy(o, 0.5f);
        timer.Destroy(o);
        game.Step();
        Assert.False(o.Exists());
        game.Step(30);
        Assert.False(o.Exists());
    }
}
