namespace Blastwalker.Game.Serve;

/// <summary>How the opponents of a served game play.</summary>
public enum OpponentDifficulty
{
    /// <summary>The opponents of the story, as they have always played.</summary>
    Classic,
}

public static class OpponentDifficulties
{
    /// <summary>The difficulty of a name, or why there is none. A new difficulty is named here and built in <see cref="ServedGame.Create"/>.</summary>
    public static (OpponentDifficulty Difficulty, string? Error) Parse(string name) => name switch
    {
        "classic" => (OpponentDifficulty.Classic, null),
        "sharp" => (OpponentDifficulty.Classic, "the sharp opponents are not in this build yet; \"classic\" is"),
        _ => (OpponentDifficulty.Classic, $"\"{name}\" is no difficulty: \"classic\""),
    };
}
