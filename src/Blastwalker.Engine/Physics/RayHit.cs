using System.Numerics;

namespace Blastwalker.Engine;

/// <summary>The nearest collider a ray met.</summary>
public readonly record struct RayHit(Collider Collider, float Distance, Vector3 Point)
{
    public SceneObject Object => Collider.Object;

    public string Tag => Collider.Object.Tag;
}
