using System.Numerics;
using Blastwalker.Engine;

namespace Blastwalker.Desktop.Rendering;

/// <summary>Where the eye is and where it looks, in world units; vertical field of view in degrees.</summary>
internal readonly record struct ViewPose(Vector3 Position, Vector3 Forward, Vector3 Up, float FieldOfView)
{
    public Vector3 Target => Position + Forward;

    public const float Near = 0.05f;
    public const float Far = 1000f;

    /// <summary>View then projection, System.Numerics layout (row vectors).</summary>
    public Matrix4x4 ViewProjection(float aspect) =>
        Matrix4x4.CreateLookAt(Position, Target, Up) *
        Matrix4x4.CreatePerspectiveFieldOfView(FieldOfView * MathF.PI / 180f, aspect, Near, Far);
}

/// <summary>The eye of a scene's camera component, framing its area when it has one.</summary>
internal static class CameraPlacement
{
    /// <summary>A little room around a framed area, so the outer walls do not touch the screen's edges.</summary>
    public const float FrameMargin = 1.06f;

    /// <summary>The height of things standing on the framed floor (walls are one cell tall).</summary>
    public const float FrameHeight = 1f;

    public static ViewPose For(Camera camera, float aspect) => For(camera, aspect, Placement.Of(camera.Object));

    /// <summary>The same with the camera's object at <paramref name="placement"/> (between two game frames).</summary>
    public static ViewPose For(Camera camera, float aspect, in Placement placement)
    {
        var rotation = placement.Rotation;
        var forward = Vector3.Normalize(Vector3.Transform(Vector3.UnitZ, rotation));
        var up = Vector3.Normalize(Vector3.Transform(Vector3.UnitY, rotation));
        var fov = Math.Clamp(camera.FieldOfView, 1f, 170f);
        var position = camera.FrameArea is { } area
            ? Frame(area.MinX, area.MinZ, area.MaxX, area.MaxZ, forward, up, fov, aspect)
            : placement.Position;
        return new ViewPose(position, forward, up, fov);
    }

    /// <summary>
    /// The eye position that looks at the box's centre along <paramref name="forward"/> and sees all of it:
    /// for each corner, the distance at which it enters the view, exactly, from the corner's place in the
    /// camera's own axes.
    /// </summary>
    public static Vector3 Frame(float minX, float minZ, float maxX, float maxZ, Vector3 forward, Vector3 up, float fovDegrees, float aspect)
    {
        forward = Vector3.Normalize(forward);
        var right = Vector3.Cross(forward, up);
        right = right.LengthSquared() < 1e-8f ? Vector3.UnitX : Vector3.Normalize(right);
        var trueUp = Vector3.Cross(right, forward);
        var tanV = MathF.Tan(fovDegrees * MathF.PI / 360f);
        var tanH = tanV * MathF.Max(aspect, 0.01f);
        var centre = new Vector3((minX + maxX) / 2, 0, (minZ + maxZ) / 2);

        var distance = 0f;
        for (var i = 0; i < 8; i++)
        {
            var corner = new Vector3((i & 1) == 0 ? minX : maxX, (i & 2) == 0 ? 0 : FrameHeight, (i & 4) == 0 ? minZ : maxZ);
            var r = corner - centre;
            var depth = Vector3.Dot(r, forward);
            var across = MathF.Abs(Vector3.Dot(r, right)) * FrameMargin;
            var upward = MathF.Abs(Vector3.Dot(r, trueUp)) * FrameMargin;
            distance = MathF.Max(distance, MathF.Max(across / tanH, upward / tanV) - depth);
        }

        return centre - forward * MathF.Max(distance, 1f);
    }
}
