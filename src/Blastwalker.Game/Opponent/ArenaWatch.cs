using Blastwalker.Engine;

namespace Blastwalker.Game;

/// <summary>Holds the scene's one <see cref="ArenaView"/>, so every opponent that looks in a frame shares one look.</summary>
public sealed class ArenaWatch : Component
{
    public ArenaView View { get; } = new();

    /// <summary>The view of the scene of <paramref name="asker"/>, filled for this frame; null without an arena.</summary>
    /// <remarks>The arena is the scene's <see cref="Map"/>: a level's or a versus round's.</remarks>
    public static ArenaView? Look(Component asker, ref ArenaWatch? cached, ref Map? arena)
    {
        if (arena is null || !arena.IsAlive)
        {
            arena = asker.Scene.FindObjectOfType<Map>();
        }

        if (arena is not { IsAlive: true } map)
        {
            return null;
        }

        if (cached is null || !cached.IsAlive)
        {
            cached = asker.Scene.FindObjectOfType<ArenaWatch>() ?? map.Object.AddComponent<ArenaWatch>();
        }

        cached.View.Refresh(asker.Scene, map);
        return cached.View;
    }
}
