namespace Blastwalker.Game;

/// <summary>The power-up kinds; also says which stat label to refresh.</summary>
public enum POWERUPS
{
    LIFE = 0,
    BOMB = 1,
    SPEED = 2,
    KICK = 3,
    POWER = 4,
}
