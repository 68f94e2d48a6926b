/*
 * Builds the three panels a versus round can show and wires their buttons to the round controller.
 * The pause panel comes from the shared panel builder and is shown and hidden by its own toggle;
 * the score and result panels share one local builder and start inactive. Each panel, title and
 * list of lines is stored on the round, which has to exist before this runs.
 */
using System.Numerics;
using Blastwalker.Engine;
using Blastwalker.Game.Content;

namespace Blastwalker.Game;

/// <summary>The pause panel of a round, the score panel between rounds and the result panel at the end of a match.</summary>
internal static class VersusPanels
{
    public static void Build(Scene scene, versus_round round)
    {
        var canvas = Ui.Canvas(scene, "Panels", sortOrder: 30);

        // The lookups below assert non-null, so the shared builder must supply a hide_on_start, a
        // UIPanel and a child named "Box"; renaming that child breaks the pause buttons here.
        var pause = Panels.Panel(canvas, "Pause Panel", "PAUSED", "The round waits for you.", null, height: 440);
        var pausePanel = pause.GetComponent<hide_on_start>()!;
        var box = pause.FindChild("Box")!;
        Ui.Button(box, "Resume", "Resume", Ui.Centre, new Vector2(0, -50), new Vector2(300, 56), pausePanel.toggle);
        Ui.Button(box, "Restart", "Restart round", Ui.Centre, new Vector2(0, 18), new Vector2(300, 56), round.restart_round);
        Ui.Button(box, "Options", "Options", Ui.Centre, new Vector2(0, 86), new Vector2(300, 56), () => OptionsPanel.Open(scene));
        Ui.Button(box, "Quit", "Quit to menu", Ui.Centre, new Vector2(0, 154), new Vector2(300, 56), round.to_menu, Palette.DangerButton);
        // Back does the same as Resume, so it closes the pause without leaving the round.
        pause.GetComponent<UIPanel>()!.OnBack = pausePanel.toggle;
        var keys = scene.CreateObject("Pause Key").AddComponent<pause_key>();
        keys.pause_panel = pausePanel;
        round.pause = keys;

        // Score and result panels stand outside the pause's show-and-hide: the round controller shows them.
        var score = ScorePanel(canvas, "Score Panel", 330, round.score_lines, out var scoreTitle);
        round.score_panel = score;
        round.score_title = scoreTitle;
        var scoreBox = score.FindChild("Box")!;
        var next = Ui.Button(scoreBox, "Next", "Next round", Ui.Centre, new Vector2(0, 118), new Vector2(300, 56), round.next_round, Palette.StartButton);
        score.GetComponent<UIPanel>()!.FirstFocus = next;

        var result = ScorePanel(canvas, "Result Panel", 400, round.result_lines, out var resultTitle);
        round.result_panel = result;
        round.result_title = resultTitle;
        var resultBox = result.FindChild("Box")!;
        var rematch = Ui.Button(resultBox, "Rematch", "Rematch", Ui.Centre, new Vector2(0, 96), new Vector2(300, 56), round.rematch, Palette.StartButton);
        var menu = Ui.Button(resultBox, "Menu", "Menu", Ui.Centre, new Vector2(0, 162), new Vector2(300, 56), round.to_menu);
        var resultPanel = result.GetComponent<UIPanel>()!;
        resultPanel.FirstFocus = rematch;
        // Back only moves the focus to Menu; leaving the match still takes a press on that button.
        resultPanel.OnBack = () => resultPanel.Focus(menu);
    }

    /// <summary>
    /// Appends its labels to the caller's list instead of replacing it, so each list should be
    /// passed once per scene; a second pass would leave extra entries after the first set.
    /// </summary>
    private static SceneObject ScorePanel(SceneObject canvas, string name, float height, List<TextLabel> lines, out TextLabel title)
    {
        var panel = canvas.Scene.CreateObject(name, canvas);
        var dim = panel.AddComponent<UIImage>();
        dim.Stretch = true;
        dim.Color = new Color4(0, 0, 0, 0.45f);
        panel.AddComponent<UIPanel>();
        var box = Ui.Image(panel, "Box", Palette.PanelBack, Ui.Centre, Ui.Centre, Vector2.Zero, new Vector2(560, height), corner: 18).Object;
        // Offsets are measured from the box's centre, with negative y toward the top. At height
        // 330 the top is -165, the title sits at -121 and the rows start at -65, 34 apart; the
        // fourth is at 37, clear of the Next button centred on 118.
        var top = -height / 2;
        title = Ui.Label(box, "Title", "", 40, Palette.Title, Ui.Centre, Ui.Centre, new Vector2(0, top + 44), new Vector2(540, 50), TextAlign.Center);
        // One line per possible seat, whatever the number of players, so the list index stays
        // valid for every seat.
        for (var i = 0; i < Seats.Max; i++)
        {
            lines.Add(Ui.Label(box, "Score " + (i + 1), "", 26, Palette.HudText, Ui.Centre, Ui.Centre, new Vector2(0, top + 100 + i * 34), new Vector2(500, 32), TextAlign.Center));
        }

        panel.SetActive(false);
        return panel;
    }
}
