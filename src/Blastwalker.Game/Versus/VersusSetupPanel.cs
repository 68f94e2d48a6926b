using System.Numerics;
using Blastwalker.Engine;
using Blastwalker.Game.Content;

namespace Blastwalker.Game;

/// <summary>
/// The versus set-up panel of the start menu, hidden until its button opens it: how many players, who plays each
/// and on what, the arena's size, the rounds to win and power-ups; then Start or Back. Every row is a button that
/// steps through its choices, so keys, pads and the mouse all reach it. Where the host offers network play, two
/// more rows host the match on a port or join one at an address, and a lobby shows while the match fills.
/// </summary>
public static class VersusSetupPanel
{
    public const string ObjectName = "VersusPanel";
    private const float Width = 760;
    private const float RowHeight = 46;

    internal static void Build(Scene scene, VersusMatch match, INetworkLobby? network = null)
    {
        var panel = Ui.DimmedPanel(scene, "Versus Canvas", 34, ObjectName);
        var focus = panel.AddComponent<UIPanel>();
        var script = panel.AddComponent<versus_setup_panel>();
        script.match = match;
        script.network = network;
        focus.OnBack = script.close;

        // Laid out for four players; the panel's script closes the rows up around the players not in the match.
        const float height = 640;
        var box = Ui.Image(panel, "Box", Palette.PanelBack with { A = 1f }, Ui.Centre, Ui.Centre, Vector2.Zero, new Vector2(Width, height), corner: 18);
        script.box = box;
        var y = -height / 2 + 40;
        script.title = Ui.Label(box.Object, "Title", "VERSUS", 44, Palette.HudText, Ui.Centre, Ui.Centre, new Vector2(0, y), new Vector2(Width - 40, 50), TextAlign.Center);
        y += 56;

        UIButton Row(string name, Action click)
        {
            var b = Ui.Button(box.Object, name, "", Ui.Centre, new Vector2(0, y), new Vector2(Width - 120, 40), click);
            b.FontSize = 22;
            y += RowHeight;
            return b;
        }

        (UIButton, UIButton) Pair(string fieldName, Action edit, float fieldWidth, string name, Action click)
        {
            const float gap = 12;
            var inner = Width - 120;
            var left = -inner / 2;
            var field = Ui.Button(box.Object, fieldName, "", Ui.Centre, new Vector2(left + (fieldWidth / 2), y), new Vector2(fieldWidth, 40), edit);
            var rest = inner - fieldWidth - gap;
            var button = Ui.Button(box.Object, name, name, Ui.Centre, new Vector2(left + fieldWidth + gap + (rest / 2), y), new Vector2(rest, 40), click);
            field.FontSize = 22;
            button.FontSize = 22;
            field.SideMarkers = false;
            button.SideMarkers = false;
            y += RowHeight;
            return (field, button);
        }

        script.players_button = Row("Players", script.next_players);
        for (var p = 1; p <= Seats.Max; p++)
        {
            var player = p;
            script.player_buttons.Add(Row("Player " + p, () => script.next_kind(player)));
        }

        script.size_button = Row("Arena", script.next_size);
        script.rounds_button = Row("Rounds", script.next_rounds);
        script.powerups_button = Row("Powerups", script.toggle_powerups);
        script.devices_button = Row("Devices", script.take_devices);
        if (network is not null)
        {
            // Each a field and its button side by side: Left and Right step between them.
            (script.port_button, script.host_button) = Pair("Port", script.edit_port, 220, "Host", script.host);
            (script.address_button, script.join_button) = Pair("Address", script.edit_address, 400, "Join", script.join);
            script.lobby = NetworkLobbyPanel.Build(scene, network);
        }

        script.hint_label = Ui.Label(box.Object, "Hint", "", 16, Palette.HudCaption, Ui.Centre, Ui.Centre, new Vector2(0, y), new Vector2(Width - 40, 22), TextAlign.Center);
        y += 48;
        var start = Ui.Button(box.Object, "Start", "Start", Ui.Centre, new Vector2(-130, y), new Vector2(240, 48), script.start, Palette.StartButton);
        start.FontSize = 26;
        script.start_button = start;
        script.back_button = Ui.Button(box.Object, "Back", "Back", Ui.Centre, new Vector2(130, y), new Vector2(240, 48), script.close);
        start.SideMarkers = false;
        script.back_button.SideMarkers = false;
        focus.FirstFocus = start;
        panel.SetActive(false);
    }

    /// <summary>Shows the set-up panel; false when the scene has none.</summary>
    public static bool Open(Scene scene)
    {
        foreach (var o in scene.Objects)
        {
            if (o.Name == ObjectName && o.InPlay)
            {
                o.SetActive(true);
                return true;
            }
        }

        return false;
    }
}
