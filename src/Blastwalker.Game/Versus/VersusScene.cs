using System.Numerics;
using Blastwalker.Engine;
using Blastwalker.Game.Content;

namespace Blastwalker.Game;

/// <summary>
/// A versus round's scene: the round controller and the arena root, the round's outcome manager, a camera that
/// frames every living player, a heads-up panel per player in its corner, the "ROUND n" banner, the outcome line,
/// the round clock, and the pause, score and result panels.
/// </summary>
public static class VersusScene
{
    public const string Name = "Versus";

    public static void Build(Scene scene, VersusMatch match)
    {
        var arena = scene.CreateObject("Arena");
        var round = scene.CreateObject("Round").AddComponent<versus_round>();
        round.match = match;
        round.arena_parent = arena;
        round.manager = scene.CreateObject("Match").AddComponent<GlobalStateManager>();

        GameScene.BuildGround(scene);
        GameScene.PlayCamera(scene, scene.CreateObject("Camera Rig")).AddComponent<versus_camera>();
        VersusHud.Build(scene);
        Ui.Canvas(scene, "World Canvas", sortOrder: 1, tag: Tags.WorldCanvas, worldSpace: true).GetComponent<Canvas>()!.WorldTextScale = 8f;

        var texts = Ui.Canvas(scene, "Banner", sortOrder: 15);
        round.banner = Ui.Label(texts, "Round Banner", "", 84, Palette.Title, Ui.Centre, Ui.Centre, new Vector2(0, -150), new Vector2(900, 100), TextAlign.Center);
        round.banner.Outline = true;
        round.banner.Object.AddComponent<banner_fade>();
        // On the first round, what to do in a line, low on the screen and above the bottom corners' panels.
        round.how_to_play = Ui.Label(texts, "How To Play", "", 26, Palette.HudText, Ui.Centre, Ui.Centre, new Vector2(0, 262), new Vector2(1200, 36), TextAlign.Center);
        round.how_to_play.Outline = true;
        round.how_to_play.Object.AddComponent<banner_fade>();
        round.outcome_label = Ui.Label(texts, "Outcome", "", 56, Palette.HudText, Ui.Centre, Ui.Centre, new Vector2(0, -40), new Vector2(1100, 80), TextAlign.Center);
        round.outcome_label.Outline = true;
        round.outcome_label.Object.SetActive(false);
        round.clock_label = Ui.Label(texts, "Clock", "3:00", 30, Palette.HudText, new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, 16), new Vector2(120, 36), TextAlign.Center);
        round.clock_label.Outline = true;

        VersusPanels.Build(scene, round);
        OptionsScreen.Build(scene, scene.Runtime.Actions.Actions);
        Ui.Fader(scene);
    }
}
