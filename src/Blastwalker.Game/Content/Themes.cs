using Blastwalker.Engine;

namespace Blastwalker.Game.Content;

/// <summary>
/// The look of a band of levels: the ground round the arena, its floor, walls, crates, the far haze at the horizon,
/// the sky above it, and the light: the sun's (or the moon's) colour and strength, and the sky's ambient light.
/// </summary>
public sealed record Theme(string Name, Color4 Ground, Color4 Floor, Color4 Wall, Color4 Crate, Color4 Horizon, Color4 Sky, Color4 Sun, Color4 Ambient);

/// <summary>Every few levels the arena stands somewhere else: grass, sand, snow, stone, night, and round again.</summary>
public static class Themes
{
    /// <summary>Levels in a band of one theme.</summary>
    public const int BandLength = 5;

    public static readonly Theme[] All =
    {
        new("grass", Palette.Ground, Palette.FloorA, Palette.Wall, Palette.Crate, Palette.Horizon, new(0.36f, 0.56f, 0.86f),
            new(0.62f, 0.58f, 0.51f), new(0.60f, 0.64f, 0.74f)),
        // A low hot sun in a pale sky: warm light, warm shade.
        new("sand", new(0.80f, 0.66f, 0.42f), new(0.95f, 0.86f, 0.66f), new(0.90f, 0.76f, 0.58f), new(0.86f, 0.54f, 0.32f), new(0.95f, 0.84f, 0.64f),
            new(0.50f, 0.66f, 0.88f), new(0.68f, 0.61f, 0.49f), new(0.64f, 0.64f, 0.64f)),
        // A cold white sun; the snow throws blue light back up.
        new("snow", new(0.88f, 0.92f, 0.98f), new(0.78f, 0.84f, 0.92f), new(0.64f, 0.70f, 0.80f), new(0.84f, 0.58f, 0.38f), new(0.84f, 0.90f, 0.97f),
            new(0.56f, 0.70f, 0.90f), new(0.56f, 0.58f, 0.62f), new(0.62f, 0.68f, 0.80f)),
        // An overcast sky: little sun, much grey ambient light.
        new("stone", new(0.40f, 0.38f, 0.36f), new(0.70f, 0.66f, 0.60f), new(0.56f, 0.53f, 0.50f), new(0.96f, 0.68f, 0.40f), new(0.60f, 0.60f, 0.62f),
            new(0.44f, 0.46f, 0.52f), new(0.36f, 0.36f, 0.38f), new(0.72f, 0.72f, 0.76f)),
        // Moonlight: a dim blue light from above, a dark blue sky; blasts light it up.
        new("night", new(0.12f, 0.16f, 0.27f), new(0.46f, 0.50f, 0.64f), new(0.50f, 0.54f, 0.68f), new(0.80f, 0.60f, 0.44f), new(0.12f, 0.16f, 0.28f),
            new(0.03f, 0.04f, 0.10f), new(0.30f, 0.36f, 0.56f), new(0.36f, 0.40f, 0.58f)),
    };

    public static Theme ForLevel(int level) => All[(int)((uint)Math.Max(0, level) / BandLength % All.Length)];

    /// <summary>
    /// A crate's own shade, from its cell alone (no random draw, so the rules' random source is untouched):
    /// a field of crates is not one flat colour.
    /// </summary>
    public static Color4 CrateShade(Color4 crate, int x, int z)
    {
        var hash = (uint)(x * 73856093) ^ (uint)(z * 19349663);
        hash ^= hash >> 13;
        hash *= 0x5bd1e995;
        var f = 0.88f + 0.16f * ((hash >> 8) % 1000) / 999f;
        return new Color4(Math.Min(1f, crate.R * f), Math.Min(1f, crate.G * (f + 0.02f)), Math.Min(1f, crate.B * f), crate.A);
    }
}
