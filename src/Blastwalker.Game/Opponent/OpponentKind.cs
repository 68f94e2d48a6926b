using Blastwalker.Engine;

namespace Blastwalker.Game;

/// <summary>Which computer opponents a game plays with: the setting <c>opponents</c> (0 classic, 1 sharp).</summary>
public enum OpponentKind
{
    /// <summary>The opponents of <see cref="Ai_Controller"/>, the default.</summary>
    Classic = 0,

    /// <summary>The opponents of <see cref="Sharp_Controller"/>: they read danger ahead and hunt.</summary>
    Sharp = 1,
}

public static class OpponentKinds
{
    /// <summary>The kind the settings ask for; anything but 1 is classic.</summary>
    public static OpponentKind FromSettings(ISettingsStore settings) =>
        settings.GetInt(SettingKeys.Opponents, 0) == (int)OpponentKind.Sharp ? OpponentKind.Sharp : OpponentKind.Classic;

    /// <summary>The word a player reads and the command line takes: "classic" or "sharp".</summary>
    public static string Word(OpponentKind kind) => kind == OpponentKind.Sharp ? "sharp" : "classic";

    /// <summary>The word as a label shows it.</summary>
    public static string Caption(OpponentKind kind) => kind == OpponentKind.Sharp ? "Sharp" : "Classic";

    public static OpponentKind? Parse(string word) => word switch
    {
        "classic" => OpponentKind.Classic,
        "sharp" => OpponentKind.Sharp,
        _ => null,
    };

    /// <summary>The other kind: two kinds, so a step either way changes to it.</summary>
    public static OpponentKind Other(OpponentKind kind) => kind == OpponentKind.Sharp ? OpponentKind.Classic : OpponentKind.Sharp;
}
