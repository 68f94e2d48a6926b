using System.Numerics;
using nkast.Aether.Physics2D.Dynamics;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;

namespace Blastwalker.Engine;

/// <summary>
/// A collider in the horizontal plane: world (x, z) is the physics plane. Solid colliders stop each other;
/// trigger volumes only report touches. Colliders without a rigid body above them are static.
/// Rotation is not applied: arena pieces are axis-aligned.
/// </summary>
public abstract class Collider : Component
{
    private bool isTrigger;
    private Vector3 center;
    private short collisionGroup;

    /// <summary>Offset of the shape from the object's position (x and z are used).</summary>
    public Vector3 Center
    {
        get => center;
        set
        {
            center = value;
            ShapeChanged();
        }
    }

    public bool IsTrigger
    {
        get => isTrigger;
        set
        {
            isTrigger = value;
            if (Fixture is not null)
            {
                Fixture.IsSensor = value;
                if (Fixture.Body is { } b)
                {
                    b.Awake = true;
                }
            }
        }
    }

    /// <summary>
    /// Colliders that share a negative group never touch each other (no push, no hooks); a positive shared group
    /// always touches; 0 is no group. Ray casts see every collider whatever its group.
    /// </summary>
    public short CollisionGroup
    {
        get => collisionGroup;
        set
        {
            collisionGroup = value;
            if (Fixture is not null)
            {
                Fixture.CollisionGroup = value;
            }
        }
    }

    internal Fixture? Fixture { get; set; }

    internal Rigidbody? AttachedBody { get; set; }

    /// <summary>Where the static grid keeps this collider's fixture while it is a static piece.</summary>
    internal int GridSlot { get; set; }

    /// <summary>The rigid body this collider moves with, if any.</summary>
    public Rigidbody? Body => AttachedBody;

    private protected override void OnActivated() => Scene.Physics.AddCollider(this);

    private protected override void OnDeactivated() => Scene.Physics.RemoveCollider(this);

    /// <summary>Where a static collider's fixture was built, so a move that ends where it began costs nothing.</summary>
    internal Vector3 BuiltAt { get; set; }

    internal void PlacementChanged()
    {
        if (Fixture is not null && AttachedBody is null && Object.Position != BuiltAt)
        {
            // A static piece that moved: rebuild its fixture at the new place.
            Scene.Physics.RemoveCollider(this);
            Scene.Physics.AddCollider(this);
        }
    }

    /// <summary>A collider already in play gets a new fixture of its new shape.</summary>
    private protected void ShapeChanged()
    {
        if (Fixture is not null)
        {
            Scene.Physics.RemoveCollider(this);
            Scene.Physics.AddCollider(this);
        }
    }

    internal abstract Fixture CreateFixture(Body body, AVector2 offset, Vector3 scale);

    /// <summary>Static pieces carry no mass, so adding one never recomputes the mass of its static body.</summary>
    private protected static float DensityFor(Body body) => body.BodyType == BodyType.Static ? 0f : 1f;

    /// <summary>Whether the point (x, z) of the plane lies inside this collider.</summary>
    public bool ContainsPoint(Vector3 point)
    {
        var p = new AVector2(point.X, point.Z);
        return Fixture is not null && Fixture.TestPoint(ref p);
    }
}

/// <summary>An axis-aligned box; <see cref="Size"/> x and z span the plane.</summary>
public sealed class BoxCollider : Collider
{
    private Vector3 size = Vector3.One;

    public Vector3 Size
    {
        get => size;
        set
        {
            size = value;
            ShapeChanged();
        }
    }

    internal override Fixture CreateFixture(Body body, AVector2 offset, Vector3 scale) =>
        body.CreateRectangle(MathF.Abs(size.X * scale.X), MathF.Abs(size.Z * scale.Z), DensityFor(body), offset);
}

/// <summary>A circle in the plane.</summary>
public sealed class CircleCollider : Collider
{
    private float radius = 0.5f;

    public float Radius
    {
        get => radius;
        set
        {
            radius = value;
            ShapeChanged();
        }
    }

    internal override Fixture CreateFixture(Body body, AVector2 offset, Vector3 scale) =>
        body.CreateCircle(radius * MathF.Max(MathF.Abs(scale.X), MathF.Abs(scale.Z)), DensityFor(body), offset);
}
