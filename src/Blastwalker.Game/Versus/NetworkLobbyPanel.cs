/*
 * Builds the lobby shown while a networked match fills, and returns its script to the set-up
 * panel, which keeps it. The title, where and status labels start empty and are handed to the
 * script, so this code only lays them out.
 */
using System.Numerics;
using Blastwalker.Engine;
using Blastwalker.Game.Content;

namespace Blastwalker.Game;

/// <summary>The lobby of a networked match over the set-up panel: what is hosted or joined, how full it is, Cancel.</summary>
public static class NetworkLobbyPanel
{
    public const string ObjectName = "LobbyPanel";

    internal static network_lobby_panel Build(Scene scene, INetworkLobby network)
    {
        var panel = Ui.DimmedPanel(scene, "Lobby Canvas", 36, ObjectName);
        var focus = panel.AddComponent<UIPanel>();
        var script = panel.AddComponent<network_lobby_panel>();
        script.network = network;
        // Back and the Cancel button below run the same method, so either way out of the lobby
        // takes the same path.
        focus.OnBack = script.cancel;
        var box = Ui.Image(panel, "Box", Palette.PanelBack with { A = 1f }, Ui.Centre, Ui.Centre, Vector2.Zero, new Vector2(640, 300), corner: 18).Object;
        script.title = Ui.Label(box, "Title", "", 40, Palette.Title, Ui.Centre, Ui.Centre, new Vector2(0, -100), new Vector2(600, 50), TextAlign.Center);
        script.where_label = Ui.Label(box, "Where", "", 20, Palette.HudCaption, Ui.Centre, Ui.Centre, new Vector2(0, -54), new Vector2(600, 26), TextAlign.Center);
        script.status_label = Ui.Label(box, "Status", "", 26, Palette.HudText, Ui.Centre, Ui.Centre, new Vector2(0, 0), new Vector2(600, 64), TextAlign.Center);
        script.status_label.Wrap = true;
        script.cancel_button = Ui.Button(box, "Cancel", "Cancel", Ui.Centre, new Vector2(0, 90), new Vector2(240, 52), script.cancel);
        focus.FirstFocus = script.cancel_button;
        // Deactivated only after every label and button is wired, so the lobby stays hidden until
        // something activates it.
        panel.SetActive(false);
        return script;
    }
}
