using Blastwalker.Engine;

namespace Blastwalker.Game;

/// <summary>Names the winner of a match between two numbered players from the order of their deaths.</summary>
public sealed class GlobalStateManager : Component
{
    private int deadPlayers;
    private int deadPlayerNumber = -1;

    public void PlayerDied(int playerNumber)
    {
        deadPlayers++;
        if (deadPlayers == 1)
        {
            deadPlayerNumber = playerNumber;
            Invoke(CheckPlayersDeath, 0.3f);
        }
    }

    private void CheckPlayersDeath()
    {
        if (deadPlayers == 1)
        {
            Game.Log.Write(deadPlayerNumber == 1 ? "Player 2 is the winner!" : "Player 1 is the winner!");
        }
        else
        {
            Game.Log.Write("The game ended in a draw!");
        }
    }
}
