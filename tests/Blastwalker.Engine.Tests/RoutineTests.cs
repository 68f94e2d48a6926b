/*
 * Drives a small game one frame at a time and checks at which frame number routines and delayed
 * calls act. Most tests build a scene holding a Timer through Setup, step to a known frame, start
 * something and then compare the Timer's log, whose entries read "label@frame". The expected
 * numbers rest on a frame of 1/30 second at time scale 1, so a wait turns into a whole number of
 * frames counted from the frame it began in. Stepping and starting must stay in the written order,
 * because the starting frame is part of each expectation.
 */
using System.Collections;

namespace Blastwalker.Engine.Tests;

/// <summary>Timed routines: first step at once, waits ending on frame boundaries, nesting, time scale 0.</summary>
public class RoutineTests
{
    /// <summary>
    /// The timer is assigned inside the scene-building callback, so the non-null return relies on
    /// TestGame running that callback before its constructor returns.
    /// </summary>
    private static (TestGame Game, Timer Timer) Setup()
    {
        Timer? timer = null;
        var game = new TestGame(scene => timer = scene.CreateObject("Timer").AddComponent<Timer>());
        return (game, timer!);
    }

    /// <summary>
    /// No frame is stepped between the start and the check, so "begin@1" can only have been written
    /// during StartRoutine itself.
    /// </summary>
    [Fact]
    public void FirstStepRunsInsideTheStartingCall()
    {
        var (game, timer) = Setup();
        game.Step();
        var routine = timer.StartRoutine(timer.WaitThenMark(1f));
        Assert.Equal(new[] { "begin@1" }, timer.Log);
        Assert.True(routine.IsRunning);
    }

    /// <summary>
    /// Waits round up to whole frames: 0.034 s is just over 1/30 s and takes 2, and 0.05 s is one
    /// and a half frames and also takes 2. Zero still costs one frame. The 0.1 s and 3 s rows must
    /// land on exactly 3 and 90, so rounding errors in summed frame times must not add a frame.
    /// </summary>
    [Theory]
    [InlineData(0f, 1)]
    [InlineData(1f / 30f, 1)]
    [InlineData(0.034f, 2)]
    [InlineData(0.05f, 2)]
    [InlineData(0.1f, 3)]
    [InlineData(3f, 90)]
    public void AWaitEndsOnTheFirstFrameBoundaryAtOrAfterItsTime(float seconds, int frames)
    {
        var (game, timer) = Setup();
        game.Step(7);
        timer.StartRoutine(timer.WaitThenMark(seconds));
        // Three frames more than needed are run, so an end that came late or twice would show in
        // the log instead of being cut off.
        game.Step(frames + 3);
        Assert.Equal(new[] { "begin@7", $"end@{7 + frames}" }, timer.Log);
    }

    /// <summary>
    /// Shares the 0.05 s and 3 s rows with the wait test, so changing the rounding of Invoke alone
    /// breaks this one: from frame 4, 0.05 s is due at frame 6.
    /// </summary>
    [Theory]
    [InlineData(0.05f, 2)]
    [InlineData(3f, 90)]
    public void ADelayedCallIsDueOnTheSameBoundaryAsAWait(float seconds, int frames)
    {
        var (game, timer) = Setup();
        game.Step(4);
        timer.Invoke(timer.Explode, seconds);
        game.Step(frames + 3);
        Assert.Equal(new[] { $"Explode@{4 + frames}" }, timer.Log);
    }

    /// <summary>
    /// A wait of 0.05 s takes two frames. Begun before the first frame it ends at 2, and begun
    /// during frame 3 it ends at 5, so the starting frame itself is not counted as waited time.
    /// </summary>
    [Fact]
    public void RoutinesStartedInAFrameHookAndAtSceneStartCountFromThere()
    {
        var marks = new List<string>();
        var game = new TestGame(scene =>
        {
            var p = Probe.On(scene.CreateObject("P"), "P");
            // The hook is set after the probe is already on its object, so this works only if
            // enabling happens later than the adding.
            p.OnEnabled = self => self.StartRoutine(Mark(self, 0.05f, "from build", marks));
            p.OnFrame = self =>
            {
                if (self.Updates == 3)
                {
                    self.StartRoutine(Mark(self, 0.05f, "from frame 3", marks));
                }
            };
        });

        game.Step(10);
        Assert.Equal(new[] { "from build@2", "from frame 3@5" }, marks);
    }

    /// <summary>
    /// The frame number is read when the routine resumes, not when it is created, so the mark shows
    /// the end of the wait.
    /// </summary>
    private static IEnumerator Mark(Component owner, float wait, string label, List<string> marks)
    {
        yield return new WaitForSeconds(wait);
        marks.Add($"{label}@{owner.Time.FrameCount}");
    }

    /// <summary>
    /// From frame 1 the 0.05 s wait ends at 3 and the inner null yield moves on to 4. Inner's end,
    /// all of Empty and the outer's next step then share frame 4, and the outer null yield leads to
    /// 5. Returning from a nested iterator must not cost a frame of its own.
    /// </summary>
    [Fact]
    public void NestedIteratorsRunToTheirEndBeforeTheOuterGoesOn()
    {
        var (game, timer) = Setup();
        var log = new List<string>();
        long Frame() => timer.Time.FrameCount;

        IEnumerator Empty()
        {
            log.Add($"empty@{Frame()}");
            yield break;
        }

        IEnumerator Inner()
        {
            log.Add($"inner begins@{Frame()}");
            yield return new WaitForSeconds(0.05f);
            log.Add($"inner waited@{Frame()}");
            yield return null;
            log.Add($"inner ends@{Frame()}");
        }

        IEnumerator Outer()
        {
            log.Add($"outer begins@{Frame()}");
            yield return Inner();

            // An iterator that ends at once costs no frame.
            yield return Empty();
            log.Add($"outer goes on@{Frame()}");
            yield return null;
            log.Add($"outer ends@{Frame()}");
        }

        game.Step();
        var routine = timer.StartRoutine(Outer());
        game.Step(10);
        Assert.Equal(
            new[] { "outer begins@1", "inner begins@1", "inner waited@3", "inner ends@4", "empty@4", "outer goes on@4", "outer ends@5" },
            log);
        Assert.False(routine.IsRunning);
    }

    /// <summary>
    /// The first routine waits 0.1 s, three frames, from frame 1 to 4. The waiter goes on in that
    /// same frame 4, not one later.
    /// </summary>
    [Fact]
    public void ARoutineCanWaitForAnother()
    {
        var (game, timer) = Setup();
        var log = new List<string>();

        IEnumerator Waiter(Routine other)
        {
            yield return other;
            log.Add($"after other@{timer.Time.FrameCount}");
        }

        game.Step();
        var first = timer.StartRoutine(timer.WaitThenMark(0.1f));
        timer.StartRoutine(Waiter(first));
        game.Step(10);
        Assert.Contains("end@4", timer.Log);
        Assert.Equal(new[] { "after other@4" }, log);
    }

    [Fact]
    public void AtTimeScaleZeroNothingTimedAdvancesButFrameHooksRun()
    {
        Probe? probe = null;
        Timer? timer = null;
        Rigidbody? body = null;
        var game = new TestGame(scene =>
        {
            var o = scene.CreateObject("Timer");
            timer = o.AddComponent<Timer>();
            probe = Probe.On(o, "P");
            body = Pieces.Walker(scene, 0, 0).GetComponent<Rigidbody>();
        });
        game.Step();
        body!.Velocity = new(1, 0, 0);
        timer!.StartRoutine(timer.WaitThenMark(0.1f));
        timer.Invoke(timer.Explode, 0.1f);

        // A routine going on frame by frame is no wait: like a frame hook, it keeps running.
        var ticker = timer.Object.AddComponent<Timer>();
        ticker.StartRoutine(ticker.EveryFrame());
        // One frame runs at normal speed first, so the freeze catches the wait and the delayed
        // call partly used up, with one of their three frames gone.
        game.Step();

        game.Runtime.Time.TimeScale = 0;
        // These values are taken after the scale is set but before any frozen frame, so they are
        // the baseline for the 30 frames that follow.
        var now = game.Runtime.Time.Now;
        var steps = game.Physics.StepCount;
        var x = body.Object.Position.X;
        var updates = probe!.Updates;
        var ticks = ticker.Log.Count;
        game.Step(30);

        Assert.Equal(now, game.Runtime.Time.Now);
        Assert.Equal(0f, game.Runtime.Time.DeltaTime);
        Assert.Equal(steps, game.Physics.StepCount);
        Assert.Equal(x, body.Object.Position.X);
        Assert.Equal(updates + 30, probe.Updates);
        Assert.Equal(ticks + 30, ticker.Log.Count);
        Assert.Equal(new[] { "begin@1" }, timer.Log);

        // Back to normal: the remaining two frames of the wait pass, no more.
        game.Runtime.Time.TimeScale = 1;
        game.Step(1);
        Assert.Equal(new[] { "begin@1" }, timer.Log);
        game.Step(1);
        // Frame 2 ran normally, 3 to 32 were frozen, and 33 and 34 finish the three frames. The
        // order matters too: the delayed call comes before the routine's end in the same frame,
        // although the routine was started first.
        Assert.Equal(new[] { "begin@1", "Explode@34", "end@34" }, timer.Log);
    }

    /// <summary>
    /// At scale 2 a frame covers 1/15 s, so 0.2 s takes three frames, from 1 to 4. Unscaled it
    /// would take six and end at frame 7, past the last frame stepped here.
    /// </summary>
    [Fact]
    public void TimeScaleSpeedsWaitsUp()
    {
        var (game, timer) = Setup();
        game.Step();
        game.Runtime.Time.TimeScale = 2;
        timer.StartRoutine(timer.WaitThenMark(0.2f));
        game.Step(5);
        Assert.Equal(new[] { "begin@1", "end@4" }, timer.Log);
    }

    /// <summary>
    /// NaN compares false with everything, so a plain "less than zero" check in the setter would
    /// let it through; both values must read back as 0.
    /// </summary>
    [Theory]
    [InlineData(-1f)]
    [InlineData(float.NaN)]
    public void ANegativeOrUndefinedTimeScaleFreezes(float scale)
    {
        var (game, _) = Setup();
        game.Runtime.Time.TimeScale = scale;
        Assert.Equal(0f, game.Runtime.Time.TimeScale);
    }

    /// <summary>
    /// The routines end themselves from within their own step, while the scheduler is running them.
    /// The self-stopping one goes first because it leaves the object active, which the two started
    /// later need.
    /// </summary>
    [Fact]
    public void ARoutineThatSwitchesItsOwnObjectOffOrStopsItselfEndsQuietly()
    {
        var (game, timer) = Setup();
        var after = new List<string>();

        IEnumerator SwitchOffThenEnd()
        {
            yield return null;
            timer.Object.SetActive(false);
        }

        IEnumerator StopSelfThenEnd()
        {
            yield return null;
            timer.StopAllRoutines();
        }

        IEnumerator SwitchOffThenGoOn()
        {
            yield return null;
            timer.Object.SetActive(false);
            yield return null;
            after.Add("went on");
        }

        game.Step();
        var a = timer.StartRoutine(StopSelfThenEnd());
        game.Step(2);
        Assert.False(a.IsRunning);

        var b = timer.StartRoutine(SwitchOffThenGoOn());
        var c = timer.StartRoutine(SwitchOffThenEnd());
        game.Step(3);
        Assert.False(b.IsRunning);
        Assert.False(c.IsRunning);
        Assert.Empty(after);
        // Beyond no longer running, ended routines must not stay behind in the scheduler.
        Assert.Equal(0, game.Scene.Scheduler.RoutineCount);
    }

    /// <summary>
    /// Both timers sit on the same object, so stopping has to go by component and not by object.
    /// The first log ends at frame 3 while the other goes on to 5.
    /// </summary>
    [Fact]
    public void StopAllRoutinesEndsOnlyThatComponentsRoutines()
    {
        var (game, timer) = Setup();
        var other = timer.Object.AddComponent<Timer>();
        game.Step();
        timer.StartRoutine(timer.EveryFrame());
        other.StartRoutine(other.EveryFrame());
        game.Step(2);
        timer.StopAllRoutines();
        game.Step(2);
        Assert.Equal(new[] { "frame@1", "frame@2", "frame@3" }, timer.Log);
        Assert.Equal(new[] { "frame@1", "frame@2", "frame@3", "frame@4", "frame@5" }, other.Log);
    }
}
