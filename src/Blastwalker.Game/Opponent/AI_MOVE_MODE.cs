namespace Blastwalker.Game;

/// <summary>How an opponent picks a path when it has none.</summary>
public enum AI_MOVE_MODE
{
    /// <summary>Greedy walk toward the human's cell.</summary>
    AGGRESSIVE = 0,

    /// <summary>Greedy walk toward a random walkable cell.</summary>
    RANDOM = 1,

    /// <summary>One step toward the closest breakable block in sight.</summary>
    FARM = 2,

    /// <summary>Walk to a cell with four free neighbours.</summary>
    DEFENSIVE = 3,
}
