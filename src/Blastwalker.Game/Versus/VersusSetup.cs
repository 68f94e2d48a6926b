using System.Globalization;
using Blastwalker.Engine;

namespace Blastwalker.Game;

/// <summary>Who plays a versus player: a person on a device, or a computer opponent of some kind.</summary>
public enum PlayerKind
{
    Human = 0,
    Classic = 1,
    Sharp = 2,
}

/// <summary>A versus match as set up: the players and who plays each, the arena's size, the rounds to win, power-ups.</summary>
public sealed record VersusSetup
{
    public static readonly int[] Sizes = [15, 21, 31];
    public static readonly int[] RoundChoices = [1, 3, 5];

    public int Players { get; init; } = 2;

    /// <summary>
    /// Who plays players 1 to 4 (those past <see cref="Players"/> are kept for the next set-up). Computer players
    /// start sharp: the classic kind waits in its corner until someone opens the blocks toward it.
    /// </summary>
    public PlayerKind[] Who { get; init; } = [PlayerKind.Human, PlayerKind.Human, PlayerKind.Sharp, PlayerKind.Sharp];

    public int Size { get; init; } = 15;

    public int RoundsToWin { get; init; } = 3;

    public bool Powerups { get; init; } = true;

    public static string KindName(PlayerKind kind) => kind switch
    {
        PlayerKind.Human => "human",
        PlayerKind.Classic => "classic",
        _ => "sharp",
    };

    /// <summary>The choices kept in the settings, each checked against what the set-up panel offers.</summary>
    public static VersusSetup Load(ISettingsStore settings)
    {
        var who = new PlayerKind[Seats.Max];
        var defaults = new VersusSetup();
        for (var i = 0; i < who.Length; i++)
        {
            var stored = settings.GetInt(WhoKey(i + 1), (int)defaults.Who[i]);
            who[i] = VersusOpponents.Offered((PlayerKind)stored) ? (PlayerKind)stored : defaults.Who[i];
        }

        var players = settings.GetInt(SettingKeys.VersusPlayers, defaults.Players);
        var size = settings.GetInt(SettingKeys.VersusSize, defaults.Size);
        var rounds = settings.GetInt(SettingKeys.VersusRounds, defaults.RoundsToWin);
        return new VersusSetup
        {
            Players = players is >= 2 and <= Seats.Max ? players : defaults.Players,
            Who = who,
            Size = Array.IndexOf(Sizes, size) >= 0 ? size : defaults.Size,
            RoundsToWin = Array.IndexOf(RoundChoices, rounds) >= 0 ? rounds : defaults.RoundsToWin,
            Powerups = settings.GetInt(SettingKeys.VersusPowerups, 1) != 0,
        };
    }

    public void Save(ISettingsStore settings)
    {
        settings.SetInt(SettingKeys.VersusPlayers, Players);
        for (var i = 0; i < Who.Length; i++)
        {
            settings.SetInt(WhoKey(i + 1), (int)Who[i]);
        }

        settings.SetInt(SettingKeys.VersusSize, Size);
        settings.SetInt(SettingKeys.VersusRounds, RoundsToWin);
        settings.SetInt(SettingKeys.VersusPowerups, Powerups ? 1 : 0);
        settings.Save();
    }

    private static string WhoKey(int player) => string.Create(CultureInfo.InvariantCulture, $"{SettingKeys.VersusWho}{player}");

    /// <summary>
    /// Reads a players list from the command line ("human,human,sharp,classic"), one entry per player. The message
    /// of the exception says what is wrong.
    /// </summary>
    public static PlayerKind[] ParsePlayers(string spec, int players)
    {
        var parts = spec.Split(',');
        if (parts.Length != players)
        {
            throw new FormatException($"names {parts.Length} players where the match has {players}");
        }

        var kinds = new PlayerKind[Seats.Max];
        Array.Fill(kinds, PlayerKind.Classic);
        for (var i = 0; i < parts.Length; i++)
        {
            kinds[i] = parts[i].Trim() switch
            {
                "human" => PlayerKind.Human,
                "classic" => PlayerKind.Classic,
                "sharp" => PlayerKind.Sharp,
                var other => throw new FormatException($"\"{other}\" is not a player (human, classic or sharp)"),
            };
            if (!VersusOpponents.Offered(kinds[i]))
            {
                throw new FormatException($"the {parts[i].Trim()} opponent is not part of this build yet");
            }
        }

        return kinds;
    }
}
