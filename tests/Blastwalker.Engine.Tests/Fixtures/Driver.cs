using System.Numerics;

namespace Blastwalker.Engine.Tests;

/// <summary>Drives its object's rigid body at a set velocity in every frame hook, as a character controller does.</summary>
internal sealed class Driver : Component
{
    public Vector3 Velocity { get; set; }

    public bool Driving { get; set; } = true;

    protected internal override void Update()
    {
        if (Driving)
        {
            GetComponent<Rigidbody>()!.Velocity = Velocity;
        }
    }
}
