using System.Numerics;

namespace Blastwalker.Game;

/// <summary>
/// Numbers for the look of effects, drawn from where an effect stands rather than from the game's random source:
/// a debris chunk or a flame's flicker then never shifts a power-up draw or an opponent's choice, and a seed and
/// an input script still give the same picture.
/// </summary>
public static class EffectNoise
{
    /// <summary>A number from 0 to 1 that depends only on the place and the salt.</summary>
    public static float At(Vector3 place, int salt)
    {
        unchecked
        {
            var h = (uint)MathF.Round(place.X * 64f) * 0x9E3779B1u;
            h ^= (uint)MathF.Round(place.Y * 64f) * 0x85EBCA77u;
            h ^= (uint)MathF.Round(place.Z * 64f) * 0xC2B2AE3Du;
            h ^= (uint)salt * 0x27D4EB2Fu;
            h ^= h >> 15;
            h *= 0x2C1B3C6Du;
            h ^= h >> 12;
            h *= 0x297A2D39u;
            h ^= h >> 15;
            return (h >> 8) / (float)((1 << 24) - 1);
        }
    }
}
