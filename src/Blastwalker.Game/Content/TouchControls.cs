/*
 * Lays the on-screen controls on one canvas. The stick and bomb button carry the names of game
 * actions, while the pause button calls the given pause_key directly, so that object must exist
 * before Build runs.
 */
using System.Numerics;
using Blastwalker.Engine;

namespace Blastwalker.Game.Content;

/// <summary>The touch variant's controls: a stick for the axes, a bomb button for "Submit", a pause button.</summary>
internal static class TouchControls
{
    public static void Build(Scene scene, pause_key pause)
    {
        var canvas = Ui.Canvas(scene, "Touch Controls", sortOrder: 20);
        var stickObject = scene.CreateObject("Stick", canvas);
        var stick = stickObject.AddComponent<OnScreenStick>();
        stick.Anchor = Ui.BottomLeft;
        stick.Pivot = Ui.BottomLeft;
        // Y grows downwards, so a negative offset lifts the control off the bottom edge.
        stick.Offset = new Vector2(48, -48);
        stick.Size = new Vector2(230, 230);
        stick.HorizontalAxis = GameActions.Horizontal;
        stick.VerticalAxis = GameActions.Vertical;

        var bombObject = scene.CreateObject("Bomb Button", canvas);
        var bomb = bombObject.AddComponent<OnScreenButton>();
        bomb.ButtonName = GameActions.Submit;
        bomb.Label = "BOMB";
        bomb.Anchor = Ui.BottomRight;
        bomb.Pivot = Ui.BottomRight;
        bomb.Offset = new Vector2(-60, -70);
        bomb.Size = new Vector2(170, 170);

        // Ui.Button pivots on the centre: 44 in from the right with a width of 64 leaves a 12
        // pixel margin.
        Ui.Button(canvas, "Pause Button", "II", Ui.TopRight, new Vector2(-44, 110), new Vector2(64, 56), pause.toggle_pause);
    }
}
