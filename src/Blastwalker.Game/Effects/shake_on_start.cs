using Blastwalker.Engine;

namespace Blastwalker.Game;

/// <summary>Gives the camera a jolt when its effect appears.</summary>
public sealed class shake_on_start : Component
{
    public float amount = 0.1f;

    protected override void Start() => Scene.FindObjectOfType<camera_shake>()?.add(Object.Position, amount);
}
