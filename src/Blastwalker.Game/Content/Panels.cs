/*
 * Builds the three panels that can interrupt play, on one canvas and hidden at first. Panel makes
 * the common frame with its dimmed background, title and subtitle; Build then finds the "Box"
 * child and fills it with buttons wired to that panel's own hide_on_start. Both Quit buttons lead
 * to the shared question, whose own Quit calls exit. Build returns the pause and game-over panels
 * for the pause key and keeps the question to itself.
 */
using System.Numerics;
using Blastwalker.Engine;

namespace Blastwalker.Game.Content;

/// <summary>
/// The pause panel (resume, restart, options, menu, quit), the game-over panel (try again, menu, quit) and the
/// question asked before a quit from play. All answer the keyboard and the game-pad as well as the mouse.
/// </summary>
internal static class Panels
{
    public static (hide_on_start Pause, hide_on_start Gameover) Build(Scene scene)
    {
        var canvas = Ui.Canvas(scene, "Panels", sortOrder: 30);

        var pause = Panel(canvas, "Pause Panel", "PAUSED", "Take a breath. The fuses wait for you.", null, height: 504);
        var pausePanel = pause.GetComponent<hide_on_start>()!;
        var box = pause.FindChild("Box")!;

        // The buttons below need the question before it exists. The local function captures the
        // variable, not its present null, so it works as long as confirmPanel is set before the
        // first press, which happens further down in this method.
        hide_on_start? confirmPanel = null;
        void AskToQuit() => confirmPanel!.toggle();

        Ui.Button(box, "Resume", "Resume", Ui.Centre, new Vector2(0, -76), new Vector2(300, 56), pausePanel.toggle);
        Ui.Button(box, "Restart", "Restart level", Ui.Centre, new Vector2(0, -12), new Vector2(300, 56), pausePanel.restart);
        // The options screen is built after these panels, so it is reached when the button is
        // pressed rather than kept here.
        Ui.Button(box, "Options", "Options", Ui.Centre, new Vector2(0, 52), new Vector2(300, 56), () => OptionsPanel.Open(canvas.Scene));
        Ui.Button(box, "Menu", "Menu", Ui.Centre, new Vector2(0, 116), new Vector2(300, 56), pausePanel.to_menu);
        Ui.Button(box, "Quit", "Quit", Ui.Centre, new Vector2(0, 180), new Vector2(300, 56), AskToQuit, Palette.DangerButton);

        // Back on the pause panel resumes play; the game-over panel has nothing to go back to.
        pause.GetComponent<UIPanel>()!.OnBack = pausePanel.toggle;

        var over = Panel(canvas, "Gameover Panel", "GAME OVER", "Your walker was caught in a blast.", Tags.Gameover, height: 394);
        var overPanel = over.GetComponent<hide_on_start>()!;
        var overBox = over.FindChild("Box")!;
        Ui.Button(overBox, "Restart", "Try again", Ui.Centre, new Vector2(0, -20), new Vector2(300, 56), overPanel.restart);
        Ui.Button(overBox, "Menu", "Menu", Ui.Centre, new Vector2(0, 44), new Vector2(300, 56), overPanel.to_menu);
        Ui.Button(overBox, "Quit", "Quit", Ui.Centre, new Vector2(0, 108), new Vector2(300, 56), AskToQuit, Palette.DangerButton);

        // Built after the others, the question draws over them; Cancel goes back to the panel it was asked from.
        var confirm = Panel(canvas, "Quit Panel", "Quit the game?", "Your level is kept for the next time.", null, height: 300);
        confirmPanel = confirm.GetComponent<hide_on_start>()!;
        var confirmBox = confirm.FindChild("Box")!;
        Ui.Button(confirmBox, "Quit", "Quit", Ui.Centre, new Vector2(0, 14), new Vector2(300, 56), confirmPanel.exit, Palette.DangerButton);
        var cancel = Ui.Button(confirmBox, "Cancel", "Cancel", Ui.Centre, new Vector2(0, 82), new Vector2(300, 56), confirmPanel.toggle);
        var confirmFocus = confirm.GetComponent<UIPanel>()!;
        // A hasty press of Return or Space then cancels instead of quitting.
        confirmFocus.FirstFocus = cancel;
        confirmFocus.OnBack = confirmPanel.toggle;

        return (pausePanel, overPanel);
    }

    /// <summary>
    /// The caller adds the buttons and must allow room for them: title and subtitle hang from the
    /// top edge, but buttons are placed from the middle. At a height of 504 the subtitle is centred
    /// on -140, the first pause button on -76, and the last ends at 208, 44 above the lower edge.
    /// </summary>
    internal static SceneObject Panel(SceneObject canvas, string name, string title, string subtitle, string? tag, float height)
    {
        var panel = canvas.Scene.CreateObject(name, canvas);
        if (tag is not null)
        {
            panel.Tag = tag;
        }

        var dim = panel.AddComponent<UIImage>();
        dim.Stretch = true;
        dim.Color = new Color4(0, 0, 0, 0.55f);
        hide_on_start.AddHidden(panel);
        panel.AddComponent<UIPanel>();

        // Build looks this child up by its name, so the two must change together.
        var box = Ui.Image(panel, "Box", Palette.PanelBack, Ui.Centre, Ui.Centre, Vector2.Zero, new Vector2(460, height), corner: 18).Object;
        var top = -height / 2;
        Ui.Label(box, "Title", title, 52, Palette.HudText, Ui.Centre, Ui.Centre, new Vector2(0, top + 60), new Vector2(440, 60), TextAlign.Center);
        Ui.Label(box, "Subtitle", subtitle, 18, Palette.HudCaption, Ui.Centre, Ui.Centre, new Vector2(0, top + 112), new Vector2(440, 24), TextAlign.Center);
        return panel;
    }
}
