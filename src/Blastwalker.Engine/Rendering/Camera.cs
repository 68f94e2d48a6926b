namespace Blastwalker.Engine;

/// <summary>A perspective camera at its object's world placement, looking along the object's +z axis.</summary>
public sealed class Camera : Component
{
    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView { get; set; } = 45f;

    public Color4 Background { get; set; } = new(0.08f, 0.09f, 0.12f);

    /// <summary>The host frames the whole of this box instead of following the object (x, z min and max).</summary>
    public (float MinX, float MinZ, float MaxX, float MaxZ)? FrameArea { get; set; }
}
