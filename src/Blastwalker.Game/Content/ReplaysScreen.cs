/*
 * Builds the replay list as a dimmed panel with a title, a fixed set of row buttons and a Back
 * button, and wires them to the replays_panel script it returns. The script gets the shelf, the
 * empty label and the rows, and its close method serves both Back and the panel's back action.
 */
using System.Numerics;
using Blastwalker.Engine;

namespace Blastwalker.Game.Content;

/// <summary>The menu's "Replays" panel, hidden until its button opens it.</summary>
internal static class ReplaysScreen
{
    public const int Rows = 8;
    private const float BoxWidth = 820;

    public static replays_panel Build(Scene scene, IReplayShelf shelf)
    {
        var panel = Ui.DimmedPanel(scene, "Replays Canvas", 36, replays_panel.ObjectName);
        var focus = panel.AddComponent<UIPanel>();
        var script = panel.AddComponent<replays_panel>();
        script.shelf = shelf;
        focus.OnBack = script.close;

        var height = 170 + Rows * 48;
        var box = Ui.Image(panel, "Box", Palette.PanelBack with { A = 1f }, Ui.Centre, Ui.Centre, Vector2.Zero, new Vector2(BoxWidth, height), corner: 18).Object;
        // Offsets run downwards from the box's centre: with 8 rows the height is 554, the title
        // sits at -237, the rows run from -177 to 159 and Back lands at 221.
        var y = -height / 2 + 40;
        Ui.Label(box, "Title", "REPLAYS", 44, Palette.HudText, Ui.Centre, Ui.Centre, new Vector2(0, y), new Vector2(BoxWidth - 40, 50), TextAlign.Center);
        y += 60;
        script.empty_label = Ui.Label(box, "Empty", "", 20, Palette.HudCaption, Ui.Centre, Ui.Centre, new Vector2(0, y), new Vector2(BoxWidth - 40, 26), TextAlign.Center);
        for (var i = 0; i < Rows; i++)
        {
            // A for loop shares one variable among its lambdas, so without this copy every row
            // would call choose with 8.
            var index = i;
            var row = Ui.Button(box, $"Replay {i}", "", Ui.Centre, new Vector2(0, y), new Vector2(BoxWidth - 80, 42), () => script.choose(index));
            row.FontSize = 20;
            script.rows.Add(row);
            y += 48;
        }

        y += 14;
        script.back_button = Ui.Button(box, "Back", "Back", Ui.Centre, new Vector2(0, y), new Vector2(240, 44), script.close);
        panel.SetActive(false);
        return script;
    }
}
