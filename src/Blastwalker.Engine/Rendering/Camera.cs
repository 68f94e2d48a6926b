namespace Blastwalker.Engine;

/// <summary>A perspective camera at its object's world placement, looking along the object's +z axis.</summary>
public sealed class Camera : Component
{
    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView { get; set; } = 45f;

    /// <summary>Width over height of the picture it draws; the host sets it every frame, headless runs keep 16:9.</summary>
    public float Aspect { get; set; } = 16f / 9f;

    /// <summary>The colour at the horizon: the far ground fades into it, and so does the sky above.</summary>
    public Color4 Background { get; set; } = new(0.08f, 0.09f, 0.12f);

    /// <summary>The sky's colour at the top of the picture, running down to <see cref="Background"/>; none: one flat colour.</summary>
    public Color4? Sky { get; set; }

    /// <summary>The sun's light on what this camera sees (its colour times its strength).</summary>
    public Color4 SunLight { get; set; } = new(0.62f, 0.58f, 0.51f);

    /// <summary>The light from the sky on faces turned up; faces turned down get the ground's duller share of it.</summary>
    public Color4 Ambient { get; set; } = new(0.60f, 0.64f, 0.74f);

    /// <summary>The host frames the whole of this box instead of following the object (x, z min and max).</summary>
    public (float MinX, float MinZ, float MaxX, float MaxZ)? FrameArea { get; set; }
}
