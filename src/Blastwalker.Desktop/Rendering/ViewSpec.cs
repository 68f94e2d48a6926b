using System.Numerics;

namespace Blastwalker.Desktop.Rendering;

/// <summary>
/// Everything that decides which pixel a face lands on: the view's matrix (System.Numerics layout), the eye
/// and the screen's size. Two equal specs draw the same triangles onto the same pixels.
/// </summary>
internal readonly record struct ViewSpec(Matrix4x4 ViewProjection, Vector3 Eye, int Width, int Height)
{
    public Frustum Frustum => Frustum.From(ViewProjection);

    /// <summary>
    /// The part of the screen a box may cover, in normalised device coordinates (-1..1), a pixel wider on
    /// every side; the whole screen when a corner lies behind the eye.
    /// </summary>
    public (Vector2 Min, Vector2 Max) ScreenRect(Vector3 min, Vector3 max)
    {
        var lo = new Vector2(float.MaxValue);
        var hi = new Vector2(float.MinValue);
        for (var i = 0; i < 8; i++)
        {
            var corner = new Vector3((i & 1) == 0 ? min.X : max.X, (i & 2) == 0 ? min.Y : max.Y, (i & 4) == 0 ? min.Z : max.Z);
            var clip = Vector4.Transform(new Vector4(corner, 1f), ViewProjection);
            if (clip.W <= 1e-4f)
            {
                return (new Vector2(float.MinValue), new Vector2(float.MaxValue));
            }

            var ndc = new Vector2(clip.X, clip.Y) / clip.W;
            lo = Vector2.Min(lo, ndc);
            hi = Vector2.Max(hi, ndc);
        }

        var pixel = new Vector2(2f / Math.Max(Width, 1), 2f / Math.Max(Height, 1));
        return (lo - pixel, hi + pixel);
    }
}
