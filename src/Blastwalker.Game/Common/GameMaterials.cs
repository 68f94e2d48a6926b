using Blastwalker.Engine;

namespace Blastwalker.Game;

/// <summary>The game's looks, handed to the engine's visuals as material ids; the host paints a pattern for each.</summary>
public static class GameMaterials
{
    /// <summary>A crate of planks in a frame.</summary>
    public static readonly Material Wood = new(1);

    /// <summary>Laid stone blocks.</summary>
    public static readonly Material Stone = new(2);

    /// <summary>A floor tile with worn edges.</summary>
    public static readonly Material Floor = new(3);

    /// <summary>A barred wooden door.</summary>
    public static readonly Material Door = new(4);

    /// <summary>A glowing pad with rings.</summary>
    public static readonly Material Goal = new(5);

    /// <summary>Brushed metal with a highlight.</summary>
    public static readonly Material Metal = new(6);

    /// <summary>Light itself (flames, sparks): ignores the sun and adds to what is behind it.</summary>
    public static readonly Material Glow = new(7);
}
