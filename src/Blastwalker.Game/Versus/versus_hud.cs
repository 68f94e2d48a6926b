using System.Globalization;
using Blastwalker.Engine;

namespace Blastwalker.Game;

/// <summary>Writes each player's stats into its heads-up panel; a player out of the round shows "OUT".</summary>
public sealed class versus_hud : Component
{
    public readonly List<SceneObject> boxes = new();
    public readonly List<TextLabel[]> values = new();
    private versus_round? round;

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
            var labels = values[seat.number - 1];
            var p = seat.Exists() ? seat.GetComponent<Player>() : null;
            if (p is null || p.dead)
            {
                Set(labels[0], "OUT");
                Set(labels[1], "");
                Set(labels[2], "");
                Set(labels[3], "");
                continue;
            }

            var inv = CultureInfo.InvariantCulture;
            Set(labels[0], p.bombs.ToString(inv));
            Set(labels[1], p.explosion_power.ToString(inv));
            Set(labels[2], p.moveSpeed.ToString("G7", inv));
            Set(labels[3], p.canKick ? "1" : "0");
        }
    }

    // Only a changed text is written: the label's layout is redone on a change.
    private static void Set(TextLabel label, string text)
    {
        if (label.Text != text)
        {
            label.Text = text;
        }
    }
}
