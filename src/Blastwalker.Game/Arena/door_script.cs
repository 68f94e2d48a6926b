using Blastwalker.Engine;

namespace Blastwalker.Game;

/// <summary>Marks the door, by which the level controller finds it.</summary>
public sealed class door_script : Component
{
    public void Destroy() => Destroy(Object);
}
