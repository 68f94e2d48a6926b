namespace Blastwalker.Game;

/// <summary>What the arena grid records for a cell.</summary>
public enum Blocks
{
    Breakable = 0,
    Door = 1,
    Wall = 2,
    Goal = 3,
    Startpos = 4,
}
