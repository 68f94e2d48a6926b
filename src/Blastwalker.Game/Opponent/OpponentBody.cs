using System.Numerics;
using Blastwalker.Engine;

namespace Blastwalker.Game;

/// <summary>How every computer opponent's body moves and holds its ground, whichever controller plays it.</summary>
public static class OpponentBody
{
    /// <summary>
    /// An opponent's body weighs so much that a character walking into it moves it by less than a float can tell:
    /// the human meets it as a wall, not as a crate to shove.
    /// </summary>
    public const float Mass = 1e9f;

    /// <summary>Opponents' bodies pass through each other, so two of them can never pin each other between cells.</summary>
    public const short CollisionGroup = -1;

    /// <summary>Opponents walk at half their character's move speed.</summary>
    public const float SpeedFactor = 0.5f;

    /// <summary>
    /// One frame's step straight toward <paramref name="target"/> at half of <paramref name="moveSpeed"/>, by
    /// writing the position: landing exactly on it when it is within the step. True once there.
    /// </summary>
    public static bool StepToward(SceneObject body, Vector3 target, float moveSpeed, float deltaTime)
    {
        var step = moveSpeed * SpeedFactor * deltaTime;
        var current = body.Position;
        var to = target - current;
        var distance = to.Length();
        if (distance == 0f)
        {
            // already there: no write, so the body is left alone
        }
        else if (distance <= step)
        {
            body.Position = target;
        }
        else if (step > 0f)
        {
            body.Position = current + to / distance * step;
        }

        return Vector3.Distance(body.Position, target) == 0f;
    }

    /// <summary>Turns the body to face an axis direction; any other direction leaves the facing alone.</summary>
    public static void Face(SceneObject body, Vector3 direction)
    {
        if (Directions.FacingOf(direction) is { } facing)
        {
            var turned = SceneObject.YawRotation(facing);
            if (body.Rotation != turned)
            {
                body.Rotation = turned;
            }
        }
    }

    /// <summary>Makes the body unshovable and lets it pass other opponents; it still meets blasts, bombs and power-ups.</summary>
    public static void HoldGround(Component controller)
    {
        if (controller.GetComponent<Rigidbody>() is { } body)
        {
            body.Mass = Mass;
            body.Velocity = Vector3.Zero;
        }

        if (controller.GetComponent<Collider>() is { } shape)
        {
            shape.CollisionGroup = CollisionGroup;
        }
    }
}
