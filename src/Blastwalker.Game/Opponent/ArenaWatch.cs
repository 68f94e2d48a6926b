using Blastwalker.Engine;

namespace Blastwalker.Game;

/// <summary>Holds the scene's one <see cref="ArenaView"/>, so every opponent that looks in a frame shares one look.</summary>
public sealed class ArenaWatch : Component
{
    public ArenaView View { get; } = new();

    /// <summary>The view of the scene of <paramref name="asker"/>, filled for this frame; null without an arena.</summary>
    public static ArenaView? Look(Component asker, ref ArenaWatch? cached, ref Global_Game_Controller? level)
    {
        if (level is null || !level.IsActiveAndEnabled)
        {
            level = asker.Scene.FindObjectOfType<Global_Game_Controller>();
        }

        if (level?.map is not { IsAlive: true } map)
        {
            return null;
        }

        if (cached is null || !cached.IsAlive)
        {
            cached = asker.Scene.FindObjectOfType<ArenaWatch>() ?? level.Object.AddComponent<ArenaWatch>();
        }

        cached.View.Refresh(asker.Scene, map);
        return cached.View;
    }
}
