using System.Numerics;
using Blastwalker.Engine;

namespace Blastwalker.Game.Content;

/// <summary>
/// The pause panel (resume, restart, options, quit) and the game-over panel (try again, quit). Both answer the
/// keyboard and the game-pad as well as the mouse.
/// </summary>
internal static class Panels
{
    public static (hide_on_start Pause, hide_on_start Gameover) Build(Scene scene)
    {
        var canvas = Ui.Canvas(scene, "Panels", sortOrder: 30);

        var pause = Panel(canvas, "Pause Panel", "PAUSED", "Take a breath. The fuses wait for you.", null, height: 440);
        var pausePanel = pause.GetComponent<hide_on_start>()!;
        var box = pause.FindChild("Box")!;
        Ui.Button(box, "Resume", "Resume", Ui.Centre, new Vector2(0, -50), new Vector2(300, 56), pausePanel.toggle);
        Ui.Button(box, "Restart", "Restart level", Ui.Centre, new Vector2(0, 18), new Vector2(300, 56), pausePanel.restart);
        Ui.Button(box, "Options", "Options", Ui.Centre, new Vector2(0, 86), new Vector2(300, 56), () => OptionsPanel.Open(canvas.Scene));
        Ui.Button(box, "Quit", "Quit", Ui.Centre, new Vector2(0, 154), new Vector2(300, 56), pausePanel.exit, Palette.DangerButton);

        // Back on the pause panel resumes play; the game-over panel has nothing to go back to.
        pause.GetComponent<UIPanel>()!.OnBack = pausePanel.toggle;

        var over = Panel(canvas, "Gameover Panel", "GAME OVER", "Your walker was caught in a blast.", Tags.Gameover, height: 330);
        var overPanel = over.GetComponent<hide_on_start>()!;
        var overBox = over.FindChild("Box")!;
        Ui.Button(overBox, "Restart", "Try again", Ui.Centre, new Vector2(0, 10), new Vector2(300, 56), overPanel.restart);
        Ui.Button(overBox, "Quit", "Quit", Ui.Centre, new Vector2(0, 78), new Vector2(300, 56), overPanel.exit, Palette.DangerButton);
        return (pausePanel, overPanel);
    }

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
        panel.AddComponent<hide_on_start>();
        panel.AddComponent<UIPanel>();

        var box = Ui.Image(panel, "Box", Palette.PanelBack, Ui.Centre, Ui.Centre, Vector2.Zero, new Vector2(460, height), corner: 18).Object;
        var top = -height / 2;
        Ui.Label(box, "Title", title, 52, Palette.HudText, Ui.Centre, Ui.Centre, new Vector2(0, top + 60), new Vector2(440, 60), TextAlign.Center);
        Ui.Label(box, "Subtitle", subtitle, 18, Palette.HudCaption, Ui.Centre, Ui.Centre, new Vector2(0, top + 112), new Vector2(440, 24), TextAlign.Center);
        return panel;
    }
}
