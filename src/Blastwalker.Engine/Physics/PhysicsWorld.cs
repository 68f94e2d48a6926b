using System.Numerics;
using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Dynamics;
using AContact = nkast.Aether.Physics2D.Dynamics.Contacts.Contact;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;

namespace Blastwalker.Engine;

/// <summary>
/// The physics of one scene, in the horizontal plane, over Aether.Physics2D. Touches are collected during a
/// step and handed to the hooks after it, so hooks may change the world freely.
/// </summary>
public sealed class PhysicsWorld
{
    /// <summary>Length of one fixed physics step in seconds of scaled time: two to a game frame of 1/30 s.</summary>
    public const float FixedStep = 1f / 60f;

    /// <summary>More steps than this in one frame are dropped, so a long stall does not snowball.</summary>
    public const int MaxStepsPerFrame = 8;

    /// <summary>
    /// The side, in cells, of the square of the arena whose static pieces share one static body. Each static body
    /// costs every physics step a little (at 8 cells a level 50 arena's 169 bodies added 0.8 us a step, at 16 its 49
    /// add 0.2 us), and takes a piece off in about the same 2-3 us at either size.
    /// </summary>
    internal const int RegionSize = 16;

    private readonly World world = new(AVector2.Zero);

    // Static pieces are fixtures of one static body per square of the arena, made when a piece first lands in it.
    // Taking a fixture off a body walks that body's whole fixture list twice (the removal and the mass reset), which
    // on one body for a large arena's ten thousand pieces cost a tenth of a millisecond a broken block. Every
    // region body sits at the origin, so a fixture is placed by its world position as on a single body.
    private readonly Dictionary<(int X, int Z), Body> regions = new();
    private readonly List<Rigidbody> bodies = new();
    private readonly List<(Collider A, Collider B, bool Begin)> events = new();
    private readonly RayCastReportFixtureDelegate rayCallback;
    private readonly StaticGrid staticGrid = new();
    private readonly List<(Fixture F, nkast.Aether.Physics2D.Collision.AABB Box)> movingBoxes = new();
    private bool movingBoxesStale = true;
    private bool treeOnly;
    private bool inStep;
    private double accumulator;

    // ray state, kept in fields so the cached callback allocates nothing
    private AVector2 rayOrigin;
    private Fixture? rayBest;
    private float rayBestFraction;

    internal PhysicsWorld()
    {
        // Nothing here moves more than a fraction of its own size in a step (a character at its top speed about half
        // its radius), so the time-of-impact pass never catches anything; it cost two thirds of an idle frame and
        // all of its allocations.
        nkast.Aether.Physics2D.Settings.ContinuousPhysics = false;
        world.ContactManager.BeginContact += OnBeginContact;
        world.ContactManager.EndContact += OnEndContact;
        rayCallback = ReportFixture;
    }

    /// <summary>Physics steps taken so far.</summary>
    public long StepCount { get; private set; }

    public int BodyCount => bodies.Count;

    // ---- registration ----

    internal void AddBody(Rigidbody rb)
    {
        var pos = rb.Object.Position;
        var body = world.CreateBody(new AVector2(pos.X, pos.Z), 0f, rb.IsKinematic ? BodyType.Kinematic : BodyType.Dynamic);
        body.FixedRotation = true;
        body.SleepingAllowed = false;
        body.Tag = rb;
        body.LinearVelocity = new AVector2(rb.StoredVelocity.X, rb.StoredVelocity.Z);
        rb.PhysicsBody = body;
        rb.PlacementDirty = false;
        bodies.Add(rb);
        movingBoxesStale = true;

        // Colliders of the subtree that were already in play on a static body move over to this body.
        var rehome = new List<Collider>();
        CollectColliders(rb.Object, rehome);
        foreach (var c in rehome)
        {
            if (c.Fixture is not null)
            {
                RemoveCollider(c);
            }

            if (c.IsActiveAndEnabled)
            {
                AddCollider(c);
            }
        }

        if (!rb.IsKinematic)
        {
            body.Mass = rb.Mass;
        }
    }

    private static void CollectColliders(SceneObject o, List<Collider> into)
    {
        o.GetComponents(into);
        foreach (var child in o.Children)
        {
            if (child.GetComponent<Rigidbody>() is null)
            {
                CollectColliders(child, into);
            }
        }
    }

    internal void RemoveBody(Rigidbody rb)
    {
        if (rb.PhysicsBody is null)
        {
            return;
        }

        foreach (var f in rb.PhysicsBody.FixtureList)
        {
            if (f.Tag is Collider c)
            {
                c.Fixture = null;
                c.AttachedBody = null;
            }
        }

        var v = rb.PhysicsBody.LinearVelocity;
        world.Remove(rb.PhysicsBody);
        rb.PhysicsBody = null;
        rb.StoredVelocity = new Vector3(v.X, rb.StoredVelocity.Y, v.Y);
        bodies.Remove(rb);
        movingBoxesStale = true;

        // Colliders of the subtree that stay in play become static pieces.
        if (rb.Object.IsAlive && rb.Object.ActiveInHierarchy)
        {
            var left = new List<Collider>();
            CollectColliders(rb.Object, left);
            foreach (var c in left)
            {
                if (c.IsActiveAndEnabled && c.Fixture is null)
                {
                    AddCollider(c);
                }
            }
        }
    }

    internal void AddCollider(Collider c)
    {
        if (c.Fixture is not null)
        {
            return;
        }

        var rb = FindBody(c.Object);
        var worldCenter = c.Object.Position + c.Center * c.Object.LossyScale;
        Body body;
        AVector2 offset;
        if (rb?.PhysicsBody is { } b)
        {
            body = b;
            var bp = b.Position;
            offset = new AVector2(worldCenter.X - bp.X, worldCenter.Z - bp.Y);
        }
        else
        {
            body = RegionBody(worldCenter);
            offset = new AVector2(worldCenter.X, worldCenter.Z);
            rb = null;
        }

        var f = c.CreateFixture(body, offset, c.Object.LossyScale);
        c.BuiltAt = c.Object.Position;
        f.Friction = 0f;
        f.Restitution = 0f;
        f.IsSensor = c.IsTrigger;
        f.CollisionGroup = c.CollisionGroup;
        f.Tag = c;
        c.Fixture = f;
        if (body.BodyType == BodyType.Static)
        {
            c.GridSlot = staticGrid.Add(f);
        }

        c.AttachedBody = rb;
        movingBoxesStale = true;
        body.Awake = true;
        KeepMass(body);
    }

    /// <summary>The static body of the region the point (x, z) lies in.</summary>
    private Body RegionBody(Vector3 at)
    {
        var key = ((int)MathF.Floor(at.X / RegionSize), (int)MathF.Floor(at.Z / RegionSize));
        if (!regions.TryGetValue(key, out var body))
        {
            body = world.CreateBody(AVector2.Zero, 0f, BodyType.Static);
            regions.Add(key, body);
        }

        return body;
    }

    /// <summary>Static bodies made so far, one a region of the arena that has held a static piece.</summary>
    internal int RegionCount => regions.Count;

    /// <summary>Adding or removing a fixture recomputes a body's mass from density; the body's own mass wins.</summary>
    private static void KeepMass(Body body)
    {
        if (body.Tag is Rigidbody rb && body.BodyType == BodyType.Dynamic)
        {
            body.Mass = rb.Mass;
        }
    }

    /// <summary>A body whose object the game moved goes there at once, so ray casts see it; inside a step it waits for the next.</summary>
    internal void Teleport(Rigidbody rb)
    {
        if (rb.PhysicsBody is not { } body)
        {
            return;
        }

        if (world.IsLocked)
        {
            rb.PlacementDirty = true;
            return;
        }

        var p = rb.Object.Position;
        body.SetTransform(new AVector2(p.X, p.Z), 0f);
        body.Awake = true;
        rb.PlacementDirty = false;
        movingBoxesStale = true;
    }

    private static Rigidbody? FindBody(SceneObject o)
    {
        for (var p = o; p is not null; p = p.Parent)
        {
            var rb = p.GetComponent<Rigidbody>();
            if (rb is not null && rb.PhysicsBody is not null)
            {
                return rb;
            }
        }

        return null;
    }

    internal void RemoveCollider(Collider c)
    {
        if (c.Fixture is null)
        {
            return;
        }

        var f = c.Fixture;
        c.Fixture = null;
        c.AttachedBody = null;
        movingBoxesStale = true;
        if (f.Body is { } body)
        {
            if (body.BodyType == BodyType.Static)
            {
                staticGrid.Remove(c.GridSlot);
            }

            body.Remove(f);
            KeepMass(body);
        }
    }

    // ---- stepping ----

    /// <summary>Advances by the frame's scaled time in fixed steps; <paramref name="beforeStep"/> runs the physics-step hooks.</summary>
    internal void Advance(float scaledDelta, Action beforeStep, Action<Collider, Collider, bool> dispatch)
    {
        foreach (var rb in bodies)
        {
            rb.HoldVelocityThisFrame = rb.VelocityWritten;
            rb.VelocityWritten = false;
        }

        accumulator += scaledDelta;
        var steps = 0;
        while (accumulator >= FixedStep - 1e-7)
        {
            accumulator -= FixedStep;
            if (++steps > MaxStepsPerFrame)
            {
                accumulator = 0;
                break;
            }

            beforeStep();
            Step(dispatch);
        }

        // A game frame is two steps exactly; what rounding leaves over must not add up to a third step one day.
        if (accumulator < FixedStep * 1e-3)
        {
            accumulator = 0;
        }
    }

    private void Step(Action<Collider, Collider, bool> dispatch)
    {
        for (var i = 0; i < bodies.Count; i++)
        {
            var rb = bodies[i];
            var body = rb.PhysicsBody!;
            if (rb.PlacementDirty)
            {
                var p = rb.Object.Position;
                body.SetTransform(new AVector2(p.X, p.Z), 0f);
                body.Awake = true;
                rb.PlacementDirty = false;
            }

            if (rb.Drag > 0 && !rb.HoldVelocityThisFrame && body.BodyType == BodyType.Dynamic)
            {
                body.LinearVelocity *= MathF.Max(0f, 1f - FixedStep * rb.Drag);
            }
        }

        inStep = true;
        try
        {
            world.Step(FixedStep);
        }
        finally
        {
            inStep = false;
            movingBoxesStale = true;
        }

        StepCount++;
        for (var i = 0; i < bodies.Count; i++)
        {
            var rb = bodies[i];
            var body = rb.PhysicsBody!;
            var p = body.Position;
            var old = rb.Object.Position;
            if (p.X != old.X || p.Y != old.Z)
            {
                rb.Object.SetPositionFromPhysics(new Vector3(p.X, old.Y, p.Y));
            }
        }

        if (events.Count == 0)
        {
            return;
        }

        var batch = events.ToArray();
        events.Clear();
        foreach (var (a, b, begin) in batch)
        {
            dispatch(a, b, begin);
        }
    }

    private bool OnBeginContact(AContact contact)
    {
        if (inStep && contact.FixtureA.Tag is Collider a && contact.FixtureB.Tag is Collider b)
        {
            events.Add((a, b, true));
        }

        return true;
    }

    private void OnEndContact(AContact contact)
    {
        // Separations caused by removing a collider outside a step are not reported, as for removed objects.
        if (inStep && contact.FixtureA?.Tag is Collider a && contact.FixtureB?.Tag is Collider b)
        {
            events.Add((a, b, false));
        }
    }

    // ---- queries ----

    /// <summary>
    /// Casts a ray from <paramref name="origin"/> along <paramref name="direction"/> for <paramref name="maxLength"/>
    /// units, projected into the plane. Reports the nearest collider met, trigger volumes included, never one that
    /// contains the origin.
    /// </summary>
    public RayHit? RayCast(Vector3 origin, Vector3 direction, float maxLength)
    {
        // A long ray first looks within a short reach, where most hits lie: the tree visits every piece along the
        // whole length until a hit clips it, which on a large arena costs tens of microseconds. The nearest hit
        // within the short reach is the nearest of all, so the answer is the same.
        if (maxLength > 2 * NearReach)
        {
            return CastOnce(origin, direction, NearReach) ?? CastOnce(origin, direction, maxLength);
        }

        return CastOnce(origin, direction, maxLength);
    }

    /// <summary>The same cast answered by the physics tree alone, as every cast was before the grid; for comparison.</summary>
    internal RayHit? RayCastThroughTree(Vector3 origin, Vector3 direction, float maxLength)
    {
        treeOnly = true;
        try
        {
            return RayCast(origin, direction, maxLength);
        }
        finally
        {
            treeOnly = false;
        }
    }

    /// <summary>How far a long ray looks first.</summary>
    private const float NearReach = 4f;

    private RayHit? CastOnce(Vector3 origin, Vector3 direction, float maxLength)
    {
        if (maxLength <= 0 || direction == Vector3.Zero)
        {
            return null;
        }

        var d = Vector3.Normalize(direction) * maxLength;
        if (d.X == 0 && d.Z == 0)
        {
            return null;
        }

        rayOrigin = new AVector2(origin.X, origin.Z);
        var end = new AVector2(origin.X + d.X, origin.Z + d.Z);
        if (treeOnly || !NearestFromGrid(rayOrigin, end))
        {
            rayBest = null;
            rayBestFraction = 2f;
            world.RayCast(rayCallback, rayOrigin, end);
        }

        var best = rayBest;
        rayBest = null;
        if (best?.Tag is not Collider hit)
        {
            return null;
        }

        var dist = rayBestFraction * maxLength;
        var point = origin + Vector3.Normalize(direction) * dist;
        return new RayHit(hit, dist, point);
    }

    /// <summary>
    /// The nearest hit from the static grid and a direct test of every moving fixture, into rayBest and
    /// rayBestFraction. False where only the physics tree can answer as it always has: a ray starting outside the
    /// grid, or two pieces hit at exactly the same distance (the tree keeps the first in its own order).
    /// </summary>
    private bool NearestFromGrid(AVector2 p1, AVector2 p2)
    {
        var v = new NearestVisitor
        {
            Input = new RayCastInput { Point1 = p1, Point2 = p2, MaxFraction = 1f },
            Origin = p1,
            BestFraction = 2f,
        };

        // the moving pieces are few; a box around the ray passes over most of them before their own test
        var lowX = MathF.Min(p1.X, p2.X) - 0.01f;
        var lowY = MathF.Min(p1.Y, p2.Y) - 0.01f;
        var highX = MathF.Max(p1.X, p2.X) + 0.01f;
        var highY = MathF.Max(p1.Y, p2.Y) + 0.01f;
        if (movingBoxesStale)
        {
            GatherMovingBoxes();
        }

        for (var i = 0; i < movingBoxes.Count; i++)
        {
            var (f, box) = movingBoxes[i];
            if (box.LowerBound.X <= highX && box.UpperBound.X >= lowX && box.LowerBound.Y <= highY && box.UpperBound.Y >= lowY)
            {
                v.Visit(f);
            }
        }

        if (!staticGrid.Walk(p1, p2, ref v) || v.Tie)
        {
            return false;
        }

        rayBest = v.Best;
        rayBestFraction = v.BestFraction;
        return true;
    }

    /// <summary>Boxes of every fixture of a moving body, gathered again after anything may have moved or changed.</summary>
    private void GatherMovingBoxes()
    {
        movingBoxes.Clear();
        for (var i = 0; i < bodies.Count; i++)
        {
            // the fixture's own stored box is not kept up to date as the body moves: compute it where it is
            var body = bodies[i].PhysicsBody!;
            body.GetTransform(out var xf);
            foreach (var f in body.FixtureList)
            {
                f.Shape.ComputeAABB(out var box, ref xf, 0);
                movingBoxes.Add((f, box));
            }
        }

        movingBoxesStale = false;
    }

    private struct NearestVisitor : ICellVisitor
    {
        public RayCastInput Input;
        public AVector2 Origin;
        public Fixture? Best;
        public bool Tie;

        public float BestFraction { get; set; }

        public void Visit(Fixture f)
        {
            if (f == Best || !f.RayCast(out var output, ref Input, 0))
            {
                return;
            }

            var fraction = output.Fraction;
            if (fraction > BestFraction || f.Tag is not Collider || f.TestPoint(ref Origin))
            {
                return;
            }

            if (fraction < BestFraction)
            {
                BestFraction = fraction;
                Best = f;
                Tie = false;
            }
            else
            {
                Tie = true;
            }
        }
    }

    private float ReportFixture(Fixture fixture, AVector2 point, AVector2 normal, float fraction)
    {
        if (fixture.Tag is not Collider || fixture.TestPoint(ref rayOrigin))
        {
            return -1f;
        }

        if (fraction < rayBestFraction)
        {
            rayBestFraction = fraction;
            rayBest = fixture;
        }

        return fraction;
    }

    /// <summary>Colliders whose shapes contain the point (x, z).</summary>
    public void OverlapPoint(Vector3 point, List<Collider> into)
    {
        var p = new AVector2(point.X, point.Z);
        var aabb = new nkast.Aether.Physics2D.Collision.AABB(p, 0.001f, 0.001f);
        world.QueryAABB(f =>
        {
            if (f.Tag is Collider c && f.TestPoint(ref p))
            {
                into.Add(c);
            }

            return true;
        }, ref aabb);
    }
}
