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
    public static readonly PlayerKind[] Choices = [PlayerKind.Human, PlayerKind.Classic, PlayerKind.Sharp];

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

        // The temperament is drawn as on a level, for either kind.
        var mode = (AI_MOVE_MODE)round.Game.Random.Range(0, 3);
        if (kind == PlayerKind.Sharp && character.GetComponent<Sharp_Controller>() is { } sharp)
        {
            ai.Enabled = false;
            sharp.Enabled = true;
            sharp.move_mode = mode;
            sharp.find_target = me => round.NearestOtherPlayer(me.Object)?.GetComponent<Player>();
            return;
        }

        ai.move_mode = mode;
        ai.find_target = me => round.NearestOtherPlayer(me.Object);
    }
}
