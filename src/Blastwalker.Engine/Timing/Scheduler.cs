using System.Collections;

namespace Blastwalker.Engine;

/// <summary>Timed routines, delayed calls and delayed removals of one scene, all in scaled game time.</summary>
public sealed class Scheduler
{
    /// <summary>
    /// A due time this close counts as reached. Delays and frame times are single-precision, so a wait that spans
    /// whole frames (0.3 s at 20 frames a second) can miss its last frame by a few billionths of a second.
    /// </summary>
    internal const double DueTolerance = 1e-6;

    private readonly Scene scene;
    private readonly List<Routine> routines = new();
    private readonly List<DelayedCall> calls = new();
    private readonly List<(SceneObject Target, double Due)> removals = new();

    internal Scheduler(Scene scene) => this.scene = scene;

    public int RoutineCount => routines.Count;

    internal Routine Start(Component owner, IEnumerator body)
    {
        var r = new Routine(owner, body);
        if (!owner.Object.ActiveInHierarchy || !owner.Object.IsAlive)
        {
            // As on an inactive object: nothing runs.
            r.Stop();
            return r;
        }

        routines.Add(r);
        r.Step(scene.Runtime.Time.Now, scene.Runtime.Time.FrameCount);
        return r;
    }

    internal void StopAll(Component owner)
    {
        foreach (var r in routines)
        {
            if (r.Owner == owner)
            {
                r.Stop();
            }
        }
    }

    internal void Invoke(Component owner, string name, Action method, float delay)
    {
        var time = scene.Runtime.Time;
        calls.Add(new DelayedCall(owner, name, method, time.Now + Math.Max(0, delay), time.FrameCount));
    }

    internal void CancelInvoke(Component owner, string name)
    {
        foreach (var c in calls)
        {
            if (c.Owner == owner && c.Name == name)
            {
                c.Cancelled = true;
            }
        }
    }

    internal bool IsInvoking(Component owner, string name)
    {
        foreach (var c in calls)
        {
            if (!c.Cancelled && c.Owner == owner && c.Name == name)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>When the owner's delayed call of that name is due (the earliest one not cancelled), or null.</summary>
    public double? DueOf(Component owner, string name)
    {
        double? due = null;
        foreach (var c in calls)
        {
            if (!c.Cancelled && c.Owner == owner && c.Name == name && (due is null || c.Due < due))
            {
                due = c.Due;
            }
        }

        return due;
    }

    /// <summary>When the delayed removal of the object is due (the earliest one), or null.</summary>
    public double? RemovalDueOf(SceneObject target)
    {
        double? due = null;
        foreach (var (t, d) in removals)
        {
            if (t == target && (due is null || d < due))
            {
                due = d;
            }
        }

        return due;
    }

    internal void ScheduleRemoval(SceneObject target, float delay) =>
        removals.Add((target, scene.Runtime.Time.Now + delay));

    /// <summary>A deactivated object's routines end, as they would on removal; its delayed calls stay.</summary>
    internal void ObjectDeactivated(SceneObject o)
    {
        foreach (var r in routines)
        {
            if (r.Owner.Object == o)
            {
                r.Stop();
            }
        }
    }

    internal void ObjectRemoved(SceneObject o)
    {
        foreach (var c in calls)
        {
            if (c.Owner.Object == o)
            {
                c.Cancelled = true;
            }
        }

        ObjectDeactivated(o);
    }

    /// <summary>
    /// Runs what is due: delayed removals and calls first, then routines. Calls and routines of an object that is
    /// about to be removed do not run, so nothing they would do at or after the removal happens.
    /// </summary>
    internal void RunDue()
    {
        var now = scene.Runtime.Time.Now;
        var frame = scene.Runtime.Time.FrameCount;

        if (removals.Count > 0)
        {
            for (var i = 0; i < removals.Count; i++)
            {
                var (target, due) = removals[i];
                if (now + DueTolerance >= due)
                {
                    if (target.IsAlive)
                    {
                        scene.Destroy(target);
                    }

                    removals.RemoveAt(i--);
                }
                else if (!target.IsAlive)
                {
                    removals.RemoveAt(i--);
                }
            }
        }

        if (calls.Count > 0)
        {
            var count = calls.Count;
            for (var i = 0; i < count && i < calls.Count; i++)
            {
                var c = calls[i];
                if (c.Cancelled || !c.Owner.IsAlive || c.Owner.Object.RemovalRequested)
                {
                    // A call of an object on its way out is not made, as its routines do not go on.
                    continue;
                }

                // Waits end on frame boundaries: a call made in this frame, a zero-second one from a frame hook
                // included, is first due in the next frame, never later in the frame that asked for it.
                if (frame > c.CreatedFrame && now + DueTolerance >= c.Due)
                {
                    c.Cancelled = true;
                    c.Method();
                }
            }

            calls.RemoveAll(c => c.Cancelled);
        }

        if (routines.Count > 0)
        {
            var count = routines.Count;
            for (var i = 0; i < count; i++)
            {
                var r = routines[i];
                if (!r.IsRunning)
                {
                    continue;
                }

                var o = r.Owner.Object;
                if (!o.IsAlive || o.RemovalRequested)
                {
                    continue;
                }

                if (r.Due(now, frame))
                {
                    r.Step(now, frame);
                }
            }

            routines.RemoveAll(r => !r.IsRunning);
        }
    }

    private sealed class DelayedCall
    {
        public DelayedCall(Component owner, string name, Action method, double due, long createdFrame)
        {
            Owner = owner;
            Name = name;
            Method = method;
            Due = due;
            CreatedFrame = createdFrame;
        }

        public Component Owner { get; }

        public string Name { get; }

        public Action Method { get; }

        public double Due { get; }

        public long CreatedFrame { get; }

        public bool Cancelled { get; set; }
    }
}
