namespace Blastwalker.Game;

/// <summary>The opponent's states: one decision frame (IDLE), or one step of moving or dropping.</summary>
public enum AI_STATES
{
    DODGE = 0,
    BOMB = 1,
    FOLLOW = 2,
    IDLE = 3,
    CENTER = 4,
}
