/*
 * Builds the hidden panel where sound, display, opponents and key bindings are set. Build works
 * from the top down: a running y gives each row its centre, while the height of the box is
 * reckoned beforehand from the number of actions, so the two sums must agree. Presses go to
 * options_panel, which is also handed the labels and buttons whose text changes. The opponents row
 * is the exception: it is shared with the start menu and brings its own component.
 */
using System.Numerics;
using Blastwalker.Engine;

namespace Blastwalker.Game.Content;

/// <summary>
/// The options panel of a scene, hidden until an "Options" button opens it: sound, fullscreen, and a row of
/// binding slots for each action of the action map.
/// </summary>
internal static class OptionsScreen
{
    private const float BoxWidth = 940;
    /// <summary>
    /// The slots are 38 high, so 4 pixels stay clear between rows. The box height uses this
    /// constant too and follows a change.
    /// </summary>
    private const float RowHeight = 42;
    private const float SlotWidth = 150;

    /// <summary>What each action is called on the panel.</summary>
    private static string Caption(string action) => action switch
    {
        "Submit" => "Bomb / press",
        "Cancel" => "Back",
        _ => action,
    };

    /// <summary>
    /// Rows appear in the order of the list, and an action without a caption of its own is shown by
    /// its plain name.
    /// </summary>
    public static SceneObject Build(Scene scene, IReadOnlyList<string> actions)
    {
        var panel = Ui.DimmedPanel(scene, "Options Canvas", 35, OptionsPanel.ObjectName);
        hide_on_start.AddHidden(panel);
        var focus = panel.AddComponent<UIPanel>();
        var script = panel.AddComponent<options_panel>();
        focus.OnBack = script.close;

        // Sized to end above the menu's hint line at the bottom of a 720-pixel-high screen.
        var height = 378 + actions.Count * RowHeight;
        var box = Ui.Image(panel, "Box", Palette.PanelBack with { A = 1f }, Ui.Centre, Ui.Centre, Vector2.Zero, new Vector2(BoxWidth, height), corner: 18).Object;
        // From here the steps add up to 290 plus 42 an action. With six actions the box is 630
        // high, y runs from -275 to 267 and the last buttons end 26 above the lower edge. A row
        // added below needs its step added to height as well.
        var y = -height / 2 + 40;
        Ui.Label(box, "Title", "OPTIONS", 44, Palette.HudText, Ui.Centre, Ui.Centre, new Vector2(0, y), new Vector2(BoxWidth - 40, 50), TextAlign.Center);

        // Sound: volume down, the level, up, mute; then fullscreen.
        y += 58;
        var left = -BoxWidth / 2 + 40;
        Ui.Label(box, "Volume Caption", "Volume", 24, Palette.HudCaption, Ui.Centre, new Vector2(0, 0.5f), new Vector2(left, y), new Vector2(200, 30));
        var volumeDown = Ui.Button(box, "Volume Down", "-", Ui.Centre, new Vector2(-150, y), new Vector2(56, 40), script.volume_down);
        volumeDown.FontSize = 30;
        // Created without text, like the mute and fullscreen buttons: no setting is read here, the
        // script gets the controls to write on.
        script.volume_label = Ui.Label(box, "Volume", "", 26, Palette.HudText, Ui.Centre, Ui.Centre, new Vector2(-70, y), new Vector2(90, 30), TextAlign.Center);
        Ui.Button(box, "Volume Up", "+", Ui.Centre, new Vector2(10, y), new Vector2(56, 40), script.volume_up).FontSize = 30;
        script.mute_button = Ui.Button(box, "Mute", "", Ui.Centre, new Vector2(190, y), new Vector2(220, 40), script.toggle_mute);
        script.mute_button.FontSize = 22;

        y += 50;
        Ui.Label(box, "Display Caption", "Display", 24, Palette.HudCaption, Ui.Centre, new Vector2(0, 0.5f), new Vector2(left, y), new Vector2(200, 30));
        script.fullscreen_button = Ui.Button(box, "Fullscreen", "", Ui.Centre, new Vector2(-40, y), new Vector2(276, 40), script.toggle_fullscreen);
        script.fullscreen_button.FontSize = 22;

        y += 50;
        Ui.Label(box, "Opponents Caption", "Game", 24, Palette.HudCaption, Ui.Centre, new Vector2(0, 0.5f), new Vector2(left, y), new Vector2(200, 30));
        // The arrows reach 48 pixels past each side of the row: it runs from -226 to 146 and just
        // clears the caption, which ends at -230.
        MenuScene.OpponentsRow(box, new Vector2(-40, y), 276, 40);

        y += 46;
        Ui.Label(box, "Controls Caption", "CONTROLS", 18, Palette.Title, Ui.Centre, Ui.Centre, new Vector2(0, y), new Vector2(BoxWidth - 40, 24), TextAlign.Center);
        // Each player slot has its own bindings (versus); player 1's are the story's.
        script.seat_button = Ui.Button(box, "Player", "Player 1", Ui.Centre, new Vector2(-BoxWidth / 2 + 260 + (SlotWidth / 2) + (3 * (SlotWidth + 10)), y), new Vector2(SlotWidth, 28), script.next_seat);
        script.seat_button.FontSize = 18;
        y += 34;
        // Slots stand 160 apart, at -135, 25, 185 and 345, with the player button above the
        // fourth. A fifth would be centred on 505, outside the box, whose edge is at 470.
        var firstSlot = -BoxWidth / 2 + 260 + SlotWidth / 2;
        foreach (var action in actions)
        {
            Ui.Label(box, action + " Caption", Caption(action), 22, Palette.HudText, Ui.Centre, new Vector2(0, 0.5f), new Vector2(left, y), new Vector2(220, 28));
            for (var slot = 0; slot < ActionMap.SlotsPerAction; slot++)
            {
                // The copies are needed because a for loop has one variable for all its turns:
                // without them each button would pass the final count as its slot when pressed.
                var (a, s) = (action, slot);
                var button = Ui.Button(box, $"{action} {slot}", "", Ui.Centre, new Vector2(firstSlot + slot * (SlotWidth + 10), y), new Vector2(SlotWidth, 38), () => script.listen(a, s));
                button.FontSize = 18;
                script.slots.Add((action, slot, button));
            }

            y += RowHeight;
        }

        y += 10;
        script.hint_label = Ui.Label(box, "Hint", "", 16, Palette.HudCaption, Ui.Centre, Ui.Centre, new Vector2(0, y), new Vector2(BoxWidth - 40, 22), TextAlign.Center);
        y += 42;
        // The two buttons are 20 pixels apart, so a focus marker between them would land on the
        // neighbour.
        Ui.Button(box, "Reset", "Reset controls", Ui.Centre, new Vector2(-130, y), new Vector2(240, 44), script.reset_controls).SideMarkers = false;
        Ui.Button(box, "Back", "Back", Ui.Centre, new Vector2(130, y), new Vector2(240, 44), script.close).SideMarkers = false;

        // The panel opens on its first control, as it reads from the top.
        focus.FirstFocus = volumeDown;
        return panel;
    }
}
