using System.Globalization;
using System.Numerics;
using Blastwalker.Engine;

namespace Blastwalker.Game;

/// <summary>
/// One round of a versus match: builds the arena, puts every player in its corner (a person on its device, or a
/// computer opponent), reports each death to the round's <see cref="GlobalStateManager"/> and shows the outcome it
/// decides, or a draw after <see cref="RoundSeconds"/>. Then the score panel, and the next round; or, once a player
/// has the rounds to win, the result panel.
/// </summary>
public sealed class versus_round : Component
{
    public const float RoundSeconds = 180f;

    /// <summary>How long the outcome stands over the arena before the score or result panel shows.</summary>
    public const float OutcomeSeconds = 2f;

    /// <summary>How long the score panel stands (real time) before the next round begins by itself.</summary>
    public const float ScoreSeconds = 3f;

    public VersusMatch match = new();
    public SceneObject? arena_parent;
    public GlobalStateManager? manager;
    public const string HowToPlay = "Walk with your own keys or pad, Bomb drops one      Last one standing wins the round";

    public TextLabel? banner;
    public TextLabel? how_to_play;
    public TextLabel? outcome_label;
    public TextLabel? clock_label;
    public SceneObject? score_panel;
    public TextLabel? score_title;
    public readonly List<TextLabel> score_lines = new();
    public SceneObject? result_panel;
    public TextLabel? result_title;
    public readonly List<TextLabel> result_lines = new();
    public pause_key? pause;
    public Map? map;

    private readonly List<versus_seat> seats = new();
    private float elapsed;
    private int shownSeconds = -1;
    private float sinceOutcome;
    private float scoreShown;
    private bool counted;
    private bool leaving;

    /// <summary>The round's outcome text, once there is one.</summary>
    public string? Outcome { get; private set; }

    public IReadOnlyList<versus_seat> Seats => seats;

    /// <summary>Seconds of play in this round (pauses not counted).</summary>
    public float Elapsed => elapsed;

    protected override void Start()
    {
        Time.TargetFrameRate = Global_Game_Controller.FrameRate;
        if (match.Round == 0)
        {
            match.Begin(VersusSetup.Load(Game.Settings));
        }

        var setup = match.Setup;
        map = Object.AddComponent<Map>();
        VersusArena.Build(map, setup.Size, setup.Players, setup.Powerups, arena_parent ?? Scene.CreateObject("Arena"));
        if (manager is not null)
        {
            manager.players = setup.Players;
            manager.decided = Decided;
        }

        Game.ClearDevices();
        var devices = VersusDevices.Assign(setup, match, Game.Devices);
        var template = Game.Resources.Load("Player");
        for (var p = 1; p <= setup.Players && template is not null; p++)
        {
            var (x, z) = VersusArena.Corner(p, setup.Size);
            var character = Instantiate(template, new Vector3(x, 0, z), Quaternion.Identity);
            var seat = character.AddComponent<versus_seat>();
            seat.number = p;
            seat.kind = setup.Who[p - 1];
            seats.Add(seat);
            if (seat.kind == PlayerKind.Human)
            {
                seat.device = devices[p - 1];
                character.GetComponent<Ai_Controller>()!.Enabled = false;
                character.GetComponent<Player_Controller>()!.seat = p;
                Game.SetDevice(p, seat.device);
            }
            else
            {
                VersusOpponents.Attach(character, seat.kind, this);
            }

            character.GetComponent<Player>()!.died = Died;
        }

        if (banner is not null)
        {
            banner.Text = RoundText(match.Round);
        }

        if (how_to_play is not null)
        {
            how_to_play.Text = match.Round == 1 ? HowToPlay : "";
        }

        Game.Log.Write(RoundText(match.Round));
    }

    /// <summary>The living player nearest to an opponent, the opponent itself left out (whom a hunting opponent walks toward).</summary>
    public SceneObject? NearestOtherPlayer(SceneObject me)
    {
        SceneObject? best = null;
        var bestDistance = float.MaxValue;
        var at = me.Position;
        foreach (var seat in seats)
        {
            if (!seat.Exists() || seat.Object == me || seat.GetComponent<Player>() is not { dead: false })
            {
                continue;
            }

            var d = Vector3.DistanceSquared(seat.Object.Position, at);
            if (d < bestDistance)
            {
                bestDistance = d;
                best = seat.Object;
            }
        }

        return best;
    }

    /// <summary>
    /// Player <paramref name="player"/>'s machine left a networked match: a computer player takes its character
    /// over (and the seat in the rounds to come), or the round ends as a draw and the character stands idle.
    /// </summary>
    public void SeatLeft(int player, bool computerTakesOver)
    {
        if (!computerTakesOver)
        {
            if (Outcome is null)
            {
                if (manager.Exists())
                {
                    Destroy(manager!.Object);
                }

                Game.Log.Write(GlobalStateManager.DrawText);
                Decide(GlobalStateManager.DrawText, null);
            }

            return;
        }

        match.Seat(player, PlayerKind.Classic);
        foreach (var seat in seats)
        {
            if (seat.number == player && seat.Exists() && seat.kind == PlayerKind.Human)
            {
                seat.kind = PlayerKind.Classic;
                if (seat.GetComponent<Ai_Controller>() is { } ai)
                {
                    ai.Enabled = true;
                }

                VersusOpponents.Attach(seat.Object, PlayerKind.Classic, this);
            }
        }
    }

    public static string RoundText(int round) => string.Create(CultureInfo.InvariantCulture, $"ROUND {round}");

    private void Died(Player player)
    {
        if (player.GetComponent<versus_seat>() is { } seat)
        {
            manager?.PlayerDied(seat.number);
        }
    }

    protected override void Update()
    {
        if (Outcome is null)
        {
            elapsed += Time.DeltaTime;
            var left = (int)MathF.Ceiling(MathF.Max(0, RoundSeconds - elapsed));
            if (clock_label is not null && left != shownSeconds)
            {
                shownSeconds = left;
                clock_label.Text = string.Create(CultureInfo.InvariantCulture, $"{left / 60}:{left % 60:00}");
            }

            if (elapsed >= RoundSeconds)
            {
                // Time is up: a draw, and the manager's pending decision (if any) goes with it.
                if (manager.Exists())
                {
                    Destroy(manager!.Object);
                }

                Game.Log.Write(GlobalStateManager.DrawText);
                Decide(GlobalStateManager.DrawText, null);
            }

            return;
        }

        if (!counted)
        {
            sinceOutcome += Time.DeltaTime;
            if (sinceOutcome >= OutcomeSeconds)
            {
                counted = true;
                ShowScores();
            }

            return;
        }

        if (!match.IsOver && !leaving)
        {
            scoreShown += Time.UnscaledDeltaTime;
            if (scoreShown >= ScoreSeconds)
            {
                next_round();
            }
        }
    }

    private void Decided(string text) => Decide(text, manager?.Winner);

    private void Decide(string text, int? winner)
    {
        if (Outcome is not null)
        {
            return;
        }

        Outcome = text;
        match.RoundEnded(text, winner);
        if (outcome_label is not null)
        {
            outcome_label.Text = text;
            outcome_label.Object.SetActive(true);
        }

        if (pause is not null)
        {
            pause.Enabled = false;
        }
    }

    private void ShowScores()
    {
        Time.TimeScale = 0f;
        var panel = match.IsOver ? result_panel : score_panel;
        var lines = match.IsOver ? result_lines : score_lines;
        var title = match.IsOver ? result_title : score_title;
        if (title is not null)
        {
            title.Text = match.Winner is { } w
                ? string.Create(CultureInfo.InvariantCulture, $"Player {w} wins the match!")
                : string.Create(CultureInfo.InvariantCulture, $"After round {match.Round}");
        }

        for (var i = 0; i < lines.Count; i++)
        {
            var player = i + 1;
            var line = lines[i];
            line.Object.SetActive(player <= match.Setup.Players);
            line.Text = ScoreLine(player);
            line.Color = versus_seat.TextColourOf(player);
        }

        // The panel tells the outcome now; the line over the arena would show through it.
        outcome_label?.Object.SetActive(false);
        panel?.SetActive(true);
    }

    /// <summary>"Player 2   2 wins (of 3)".</summary>
    public string ScoreLine(int player)
    {
        var wins = match.WinsOf(player);
        return string.Create(CultureInfo.InvariantCulture, $"Player {player}   {wins} {(wins == 1 ? "win" : "wins")} of {match.Setup.RoundsToWin}");
    }

    /// <summary>The next round: a new scene, built by the same match.</summary>
    public void next_round()
    {
        if (leaving)
        {
            return;
        }

        match.NextRound();
        Reload(VersusScene.Name);
    }

    /// <summary>The same round again from the start, the scores as they were.</summary>
    public void restart_round() => Reload(VersusScene.Name);

    /// <summary>A new match with the same players, from 0:0.</summary>
    public void rematch()
    {
        match.Rematch();
        Reload(VersusScene.Name);
    }

    /// <summary>Back to the start menu; the story's one player takes every device again.</summary>
    public void to_menu()
    {
        match.End();
        Reload(GameBuild.MenuScene);
    }

    private void Reload(string scene)
    {
        if (leaving)
        {
            return;
        }

        leaving = true;
        Time.TimeScale = 1f;
        if (scene == GameBuild.MenuScene)
        {
            Game.ClearDevices();
        }

        var fader = SceneChange.TransitionFader(Scene);
        if (fader is null)
        {
            Game.LoadScene(scene);
            return;
        }

        StartRoutine(fader.FadeAndLoadScene(fade_script.FadeDirection.In, scene));
    }
}
