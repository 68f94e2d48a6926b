using System.Numerics;

namespace Blastwalker.Game;

/// <summary>
/// What the rest of the game asks of the computer's controller, whichever kind plays: the spawn point picks the
/// kind and sets the temperament, the state JSON and the trace read its state, plan and the bombs it keeps in mind.
/// Every character carries one of each kind; the spawn point leaves exactly one enabled on an opponent.
/// </summary>
public abstract class OpponentController : Controller
{
    public abstract OpponentKind Kind { get; }

    /// <summary>How it picks where to go: the arena file's letter or the spawn point's draw.</summary>
    public abstract AI_MOVE_MODE Temperament { get; set; }

    public abstract AI_STATES State { get; }

    /// <summary>The cells it means to walk, the next first.</summary>
    public abstract IReadOnlyList<Vector3> PlannedPath { get; }

    /// <summary>How many bombs it keeps in mind.</summary>
    public abstract int KnownBombCount { get; }

    /// <summary>
    /// The computer's controller of this character: the sharp one when it is the one enabled, else the classic one
    /// (enabled or held), or null for a character without one.
    /// </summary>
    public static OpponentController? Of(Engine.SceneObject character) =>
        character.GetComponent<Sharp_Controller>() is { IsActiveAndEnabled: true } sharp ? sharp : character.GetComponent<Ai_Controller>();
}
