namespace Blastwalker.Engine;

/// <summary>A perspective camera at its object's world placement, looking along the object's +z axis.</summary>
public sealed class Camera : Component
{
    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView { get; set; } = 45f;

    /// <summary>Width over height of the picture it draws; the host sets it every frame, headless runs keep 16:9.</summary>
    public float Aspect { get; set; } = 16f / 9f;

    public Color4 Background { get; set; } = new(0.08f, 0.09f, 0.12f);

    /// <summary>The host frames the whole of this box instead of following the object (x, z min and max).</summary>
    public (float MinX, float MinZ, float MaxX, float MaxZ)? FrameArea { get; set; }
}
