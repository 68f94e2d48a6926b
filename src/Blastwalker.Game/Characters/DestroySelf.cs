using Blastwalker.Engine;

namespace Blastwalker.Game;

/// <summary>Removes its object after <see cref="Delay"/> seconds of game time.</summary>
public sealed class DestroySelf : Component
{
    public float Delay = 3.0f;

    protected override void Start() => Destroy(Object, Delay);
}
