/*
 * Turns the engine's float colours into raylib's byte colours and derives lighter ones or ones
 * with another alpha.
 */
using Blastwalker.Engine;
using Raylib_cs;

namespace Blastwalker.Desktop.Rendering;

internal static class Colors
{
    public static Color ToRaylib(Color4 c) => new(Byte(c.R), Byte(c.G), Byte(c.B), Byte(c.A));

    /// <summary>
    /// Clamps before the cast, so 1.2 (306) gives 255 instead of wrapping to 50.
    /// </summary>
    private static byte Byte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    /// <summary>Towards white by <paramref name="amount"/> (0..1), alpha kept.</summary>
    public static Color Lighter(Color c, float amount) => new(
        (byte)(c.R + (255 - c.R) * amount),
        (byte)(c.G + (255 - c.G) * amount),
        (byte)(c.B + (255 - c.B) * amount),
        c.A);

    /// <summary>
    /// Replaces the alpha, truncating where Byte rounds: 0.5 gives 127, not 128.
    /// </summary>
    public static Color WithAlpha(Color c, float alpha) => new(c.R, c.G, c.B, (byte)Math.Clamp((int)(alpha * 255), 0, 255));
}
