using Blastwalker.Engine;

namespace Blastwalker.Game;

/// <summary>
/// One versus match across its rounds: the set-up, the round being played, each player's wins and every outcome
/// so far. It lives beside the game's scenes (each round is a scene load of its own) and belongs to one game.
/// </summary>
public sealed class VersusMatch
{
    private readonly int[] wins = new int[Seats.Max];
    private readonly List<string> outcomes = new();

    public VersusSetup Setup { get; private set; } = new();

    /// <summary>The devices players took on the set-up panel (index: player - 1); a human without one gets a free one.</summary>
    public SeatDevice?[] Devices { get; } = new SeatDevice?[Seats.Max];

    /// <summary>The round being played, from 1; 0 before the first match.</summary>
    public int Round { get; private set; }

    public IReadOnlyList<string> Outcomes => outcomes;

    /// <summary>The player who reached the rounds to win, once one has.</summary>
    public int? Winner { get; private set; }

    public bool IsOver => Winner is not null;

    public int WinsOf(int player) => wins[player - 1];

    /// <summary>A new match at 0 wins each, round 1.</summary>
    public void Begin(VersusSetup setup)
    {
        Setup = setup;
        Array.Clear(wins);
        outcomes.Clear();
        Winner = null;
        Round = 1;
    }

    /// <summary>Player <paramref name="player"/> is played by <paramref name="kind"/> from now on, in the rounds to come too.</summary>
    public void Seat(int player, PlayerKind kind)
    {
        var who = (PlayerKind[])Setup.Who.Clone();
        who[player - 1] = kind;
        Setup = Setup with { Who = who };
    }

    /// <summary>The same players again from 0:0.</summary>
    public void Rematch() => Begin(Setup);

    /// <summary>
    /// Counts a round's outcome: a win for <paramref name="winner"/> (null for a draw). The match is over once a
    /// player has the rounds to win; otherwise the next round follows.
    /// </summary>
    public void RoundEnded(string text, int? winner)
    {
        outcomes.Add(text);
        if (winner is { } w)
        {
            wins[w - 1]++;
            if (wins[w - 1] >= Setup.RoundsToWin)
            {
                Winner = w;
            }
        }
    }

    /// <summary>The match is left: the next one starts from the set-up again.</summary>
    public void End() => Round = 0;

    /// <summary>Moves on to the next round; the scene load that follows builds it.</summary>
    public void NextRound()
    {
        if (!IsOver)
        {
            Round++;
        }
    }
}
