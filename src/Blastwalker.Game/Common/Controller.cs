using Blastwalker.Engine;

namespace Blastwalker.Game;

/// <summary>The common base of the human's and the computer's controllers.</summary>
public abstract class Controller : Component
{
}
