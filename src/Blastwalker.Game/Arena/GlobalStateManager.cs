using System.Globalization;
using Blastwalker.Engine;

namespace Blastwalker.Game;

/// <summary>
/// Names the winner of a match between numbered players from the order of their deaths. With two players the
/// first death starts a 0.3 s window; a second death within it makes a draw. With three or four the window starts
/// at the death that leaves one player standing. It decides once: nothing resets it within a scene.
/// </summary>
public sealed class GlobalStateManager : Component
{
    public const float DrawWindow = 0.3f;
    public const string DrawText = "The game ended in a draw!";

    private int deadPlayers;
    private int deadPlayerNumber = -1;

    /// <summary>How many players the match has (2 to 4); the story's two by default.</summary>
    public int players = 2;

    private readonly List<int> deadNumbers = new();

    /// <summary>Hears the outcome text once it is decided, after it is written to the log.</summary>
    public Action<string>? decided;

    /// <summary>The outcome text, once decided.</summary>
    public string? Outcome { get; private set; }

    /// <summary>The winner's number once decided; null for a draw.</summary>
    public int? Winner { get; private set; }

    public static string WinnerText(int player) => string.Create(CultureInfo.InvariantCulture, $"Player {player} is the winner!");

    public void PlayerDied(int playerNumber)
    {
        deadPlayers++;
        deadNumbers.Add(playerNumber);
        if (deadPlayers == Math.Max(1, players - 1))
        {
            deadPlayerNumber = playerNumber;
            Invoke(CheckPlayersDeath, DrawWindow);
        }
    }

    private void CheckPlayersDeath()
    {
        string text;
        if (players <= 2)
        {
            Winner = deadPlayers == 1 ? (deadPlayerNumber == 1 ? 2 : 1) : null;
        }
        else
        {
            Winner = deadPlayers == players - 1 ? Survivor() : null;
        }

        text = Winner is { } w ? WinnerText(w) : DrawText;

        Outcome = text;
        Game.Log.Write(text);
        decided?.Invoke(text);
    }

    /// <summary>The one number from 1 to <see cref="players"/> not reported dead.</summary>
    private int Survivor()
    {
        for (var n = 1; n <= players; n++)
        {
            if (!deadNumbers.Contains(n))
            {
                return n;
            }
        }

        return 0;
    }
}
