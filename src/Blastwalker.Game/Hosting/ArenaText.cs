namespace Blastwalker.Game;

/// <summary>The arena of a level as text: one letter a cell, rows from the top.</summary>
public static class ArenaText
{
    public static string Render(int level) => throw new NotImplementedException();
}
