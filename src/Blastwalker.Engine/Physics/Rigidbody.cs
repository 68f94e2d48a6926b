using System.Numerics;
using nkast.Aether.Physics2D.Dynamics;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;

namespace Blastwalker.Engine;

/// <summary>
/// A moving body in the plane, driving its object's position. Dynamic bodies are pushed by contacts;
/// kinematic ones move only by their velocity. Never sleeps, never rotates.
/// </summary>
public sealed class Rigidbody : Component
{
    private bool isKinematic;
    private Vector3 velocity;
    private float mass = 1f;

    internal Body? PhysicsBody { get; set; }

    internal bool PlacementDirty { get; set; }

    /// <summary>The velocity kept while the body is out of play; a new body starts with it.</summary>
    internal Vector3 StoredVelocity
    {
        get => velocity;
        set => velocity = value;
    }

    /// <summary>Set by a script's velocity write; drag leaves such a velocity alone until the next frame's physics.</summary>
    internal bool VelocityWritten { get; set; }

    internal bool HoldVelocityThisFrame { get; set; }

    /// <summary>
    /// Slows free motion: per step v *= 1 - dt * Drag. A velocity written by a script holds at full value through
    /// the physics steps of the next frame, so a character driven every frame moves at exactly the speed it is given.
    /// </summary>
    public float Drag { get; set; }

    public float Mass
    {
        get => mass;
        set
        {
            mass = value;
            if (PhysicsBody is not null && PhysicsBody.BodyType == BodyType.Dynamic)
            {
                PhysicsBody.Mass = value;
            }
        }
    }

    public bool IsKinematic
    {
        get => isKinematic;
        set
        {
            isKinematic = value;
            if (PhysicsBody is not null)
            {
                PhysicsBody.BodyType = value ? BodyType.Kinematic : BodyType.Dynamic;
                if (!value)
                {
                    PhysicsBody.Mass = mass;
                }

                PhysicsBody.Awake = true;
            }
        }
    }

    /// <summary>Velocity in world units per second; y is kept for the game but the plane ignores it.</summary>
    public Vector3 Velocity
    {
        get
        {
            if (PhysicsBody is null)
            {
                return velocity;
            }

            var v = PhysicsBody.LinearVelocity;
            return new Vector3(v.X, velocity.Y, v.Y);
        }
        set
        {
            velocity = value;
            VelocityWritten = true;
            if (PhysicsBody is not null)
            {
                PhysicsBody.LinearVelocity = new AVector2(value.X, value.Z);
                PhysicsBody.Awake = true;
            }
        }
    }

    private protected override void OnActivated()
    {
        Object.DrivingBody = this;
        Scene.Physics.AddBody(this);
    }

    private protected override void OnDeactivated()
    {
        Scene.Physics.RemoveBody(this);
        if (Object.DrivingBody == this)
        {
            Object.DrivingBody = null;
        }
    }

    internal void PlacementChanged() => Scene.Physics.Teleport(this);
}
