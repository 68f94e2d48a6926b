using Blastwalker.Engine;

namespace Blastwalker.Game;

/// <summary>
/// Slows a character's free motion once a frame, before its controllers run: a velocity component that a
/// controller leaves as it was dies away (a released button, the other axis after a turn), while one it sets
/// keeps its exact value through the next physics steps. A rigid body's own drag could not tell the two apart.
/// </summary>
public sealed class character_damping : Component
{
    /// <summary>Fraction of the speed lost per second, as in v *= 1 - drag * dt.</summary>
    public float drag = 20f;

    private Rigidbody? body;

    protected override void Start() => body = GetComponent<Rigidbody>();

    protected override void Update()
    {
        if (body is null || body.IsKinematic)
        {
            return;
        }

        var v = body.Velocity;
        if (v.X == 0 && v.Z == 0)
        {
            return;
        }

        var keep = MathF.Max(0f, 1f - drag * Time.DeltaTime);
        body.Velocity = v with { X = v.X * keep, Z = v.Z * keep };
    }
}
