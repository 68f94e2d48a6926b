using Blastwalker.Engine;

namespace Blastwalker.Game;

/// <summary>
/// The computer opponents a versus player can be. Classic is the story's opponent, its policy drawn as on a level,
/// hunting the nearest other player. A new kind is offered here and given its controller in <see cref="Attach"/>:
/// nothing else in versus names a kind.
/// </summary>
public static class VersusOpponents
{
    /// <summary>The kinds the set-up panel offers, in the order it cycles through them.</summary>
    public static readonly PlayerKind[] Choices = [PlayerKind.Human, PlayerKind.Classic];

    public static bool Offered(PlayerKind kind) => Array.IndexOf(Choices, kind) >= 0;

    /// <summary>Turns a fresh character into a computer player of <paramref name="kind"/>.</summary>
    public static void Attach(SceneObject character, PlayerKind kind, versus_round round)
    {
        if (character.GetComponent<Player_Controller>() is { } human)
        {
            human.Enabled = false;
        }

        var ai = character.GetComponent<Ai_Controller>();
        if (ai is null)
        {
            return;
        }

        switch (kind)
        {
            // The sharp opponent plugs in here: switch the classic controller off and add its own.
            default:
                ai.move_mode = (AI_MOVE_MODE)round.Game.Random.Range(0, 3);
                ai.find_target = round.NearestOtherPlayer;
                break;
        }
    }
}
