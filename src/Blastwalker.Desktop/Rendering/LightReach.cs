using System.Numerics;

namespace Blastwalker.Desktop.Rendering;

/// <summary>
/// Whether a point light reaches into a box. A light adds exactly nothing beyond its range, so whatever lies wholly
/// outside every light's range is drawn by the shader build without the lights' loop, which the software renderer
/// would otherwise run on each of its pixels.
/// </summary>
internal static class LightReach
{
    /// <param name="lights">Each light's place and range, as the shader takes them.</param>
    public static bool Any(ReadOnlySpan<Vector4> lights, Vector3 min, Vector3 max)
    {
        foreach (var light in lights)
        {
            var centre = new Vector3(light.X, light.Y, light.Z);
            if (Vector3.DistanceSquared(centre, Vector3.Clamp(centre, min, max)) < light.W * light.W)
            {
                return true;
            }
        }

        return false;
    }
}
