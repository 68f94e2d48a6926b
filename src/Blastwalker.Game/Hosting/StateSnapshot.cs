using Blastwalker.Engine;

namespace Blastwalker.Game;

/// <summary>The state of a running game as JSON, for the headless runner.</summary>
public static class StateSnapshot
{
    public static string ToJson(Runtime runtime) => "{}";
}
