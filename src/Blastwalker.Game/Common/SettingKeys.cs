namespace Blastwalker.Game;

/// <summary>The settings the options panel keeps beside <c>current_level</c> (the window reads them each frame).</summary>
public static class SettingKeys
{
    /// <summary>Master volume, 0 to 100.</summary>
    public const string Volume = "sound_volume";

    /// <summary>1 while the sound is muted (M, or the options panel).</summary>
    public const string Muted = "sound_muted";

    /// <summary>1 for a fullscreen window.</summary>
    public const string Fullscreen = "fullscreen";

    /// <summary>1 sends each frame through the edge-smoothing pass (costly on a software renderer, so off unless set).</summary>
    public const string SmoothEdges = "smooth_edges";

    /// <summary>Which computer opponents play: 0 classic (the default), 1 sharp (<see cref="OpponentKind"/>).</summary>
    public const string Opponents = "opponents";
    /// <summary>Drawn frames a second at most (0: the display's rate); the game's own frames stay 30 a second.</summary>
    public const string FpsCap = "fps_cap";

    public const int DefaultVolume = 80;

    // The versus set-up panel's choices, kept for the next match.
    public const string VersusPlayers = "versus_players";
    public const string VersusWho = "versus_player_";
    public const string VersusSize = "versus_size";
    public const string VersusRounds = "versus_rounds";
    public const string VersusPowerups = "versus_powerups";
}
