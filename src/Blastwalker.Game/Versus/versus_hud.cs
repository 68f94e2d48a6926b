using System.Globalization;
using Blastwalker.Engine;

namespace Blastwalker.Game;

/// <summary>Writes each player's stats into its heads-up panel; a player out of the round shows "OUT".</summary>
public sealed class versus_hud : Component
{
    public readonly List<SceneObject> boxes = new();
    public readonly List<TextLabel[]> values = new();
    private versus_round? round;

    // What each panel shows, so that a label is written (and laid out again) only when its stat changes.
    private static readonly (int Bombs, int Power, float Speed, bool Kick) Out = (-1, -1, -1f, false);
    private readonly (int Bombs, int Power, float Speed, bool Kick)?[] shown = new (int, int, float, bool)?[Engine.Seats.Max];

    protected override void Start() => round = Scene.FindObjectOfType<versus_round>();

    protected override void Update()
    {
        if (round is null)
        {
            return;
        }

        var players = round.match.Setup.Players;
        for (var i = 0; i < boxes.Count; i++)
        {
            boxes[i].SetActive(i < players);
        }

        foreach (var seat in round.Seats)
        {
            var i = seat.number - 1;
            var p = seat.Exists() ? seat.GetComponent<Player>() : null;
            (int Bombs, int Power, float Speed, bool Kick) now = p is null || p.dead ? Out : (p.bombs, p.explosion_power, p.moveSpeed, p.canKick);
            if (shown[i] == now)
            {
                continue;
            }

            shown[i] = now;
            var labels = values[i];
            var inv = CultureInfo.InvariantCulture;
            var gone = now == Out;
            labels[0].Text = gone ? "OUT" : now.Bombs.ToString(inv);
            labels[1].Text = gone ? "" : now.Power.ToString(inv);
            labels[2].Text = gone ? "" : now.Speed.ToString("G7", inv);
            labels[3].Text = gone ? "" : now.Kick ? "1" : "0";
        }
    }
}
