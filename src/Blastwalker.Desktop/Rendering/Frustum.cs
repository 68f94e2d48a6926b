using System.Numerics;

namespace Blastwalker.Desktop.Rendering;

/// <summary>The four side planes of the view; enough to drop what is left, right, above or below it.</summary>
internal readonly struct Frustum
{
    private readonly Vector4 left, right, bottom, top;

    private Frustum(Vector4 left, Vector4 right, Vector4 bottom, Vector4 top)
    {
        this.left = left;
        this.right = right;
        this.bottom = bottom;
        this.top = top;
    }

    /// <summary>From a System.Numerics view-projection matrix (row vectors: clip = p * M).</summary>
    public static Frustum From(Matrix4x4 m)
    {
        var cx = new Vector4(m.M11, m.M21, m.M31, m.M41);
        var cy = new Vector4(m.M12, m.M22, m.M32, m.M42);
        var cw = new Vector4(m.M14, m.M24, m.M34, m.M44);
        return new Frustum(Normalize(cw + cx), Normalize(cw - cx), Normalize(cw + cy), Normalize(cw - cy));
    }

    private static Vector4 Normalize(Vector4 p)
    {
        var length = new Vector3(p.X, p.Y, p.Z).Length();
        return length > 0 ? p / length : p;
    }

    /// <summary>False only when the sphere lies wholly outside one of the planes.</summary>
    public bool Intersects(Vector3 centre, float radius)
    {
        var p = new Vector4(centre, 1f);
        return Vector4.Dot(left, p) >= -radius && Vector4.Dot(right, p) >= -radius
            && Vector4.Dot(bottom, p) >= -radius && Vector4.Dot(top, p) >= -radius;
    }
}
