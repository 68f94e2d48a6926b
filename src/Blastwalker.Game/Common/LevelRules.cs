namespace Blastwalker.Game;

/// <summary>How a level number becomes an arena.</summary>
public static class LevelRules
{
    /// <summary>The arena stops growing here (level 50); larger arenas would only be slower, not better.</summary>
    public const int MaxArenaSize = 99;

    /// <summary>15 up to level 8, then 2L - 1, at most 99. Computed wide, so no stored value can overflow it.</summary>
    public static int ArenaSize(int level) => level <= 8 ? 15 : (int)Math.Min(2L * level - 1, MaxArenaSize);

    /// <summary>Spawn points asked for: L + 1 (the arena places at most 7), without overflow at the 32-bit limit.</summary>
    public static int SpawnRequest(int level) => (int)Math.Min((long)level + 1, int.MaxValue);
}
