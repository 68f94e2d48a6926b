using System.Numerics;
using Blastwalker.Engine;

namespace Blastwalker.Game.Content;

/// <summary>
/// The game scene: level controller and arena root, the following camera, the heads-up display, the world canvas
/// for pop-up texts, the pause and game-over panels, the damage flash and the transition fader. The touch variant
/// adds an on-screen stick, a bomb button and a pause button.
/// </summary>
internal static class GameScene
{
    /// <summary>
    /// Where the camera sits relative to its rig, which follows the character at (-1, 0, -4): steep enough that
    /// the row in front of the character never hides it or its bomb, looking a little ahead of it.
    /// </summary>
    public static readonly Vector3 CameraFromRig = new(1f, 12f, -2f);

    /// <summary>How far ahead of the character (along +z) the camera looks.</summary>
    public const float LookAhead = 1.5f;

    public static void Build(Scene scene, GameOptions options)
    {
        var arena = scene.CreateObject("Arena");
        var level = scene.CreateObject("Level");
        var controller = level.AddComponent<Global_Game_Controller>();
        controller.map_parent = arena;
        controller.arena_layout = options.Arena;
        scene.CreateObject("Match").AddComponent<GlobalStateManager>();

        var ground = BuildGround(scene);

        // After the controller, so that it paints the arena the controller has just built.
        scene.CreateObject("Theme").AddComponent<level_theme>().ground = ground;

        BuildCamera(scene, options.Overview);
        Hud.Build(scene);
        BuildBanner(scene);
        // Pop-up texts are set at a font size of 4: about 32 reference pixels tall over the arena.
        Ui.Canvas(scene, "World Canvas", sortOrder: 1, tag: Tags.WorldCanvas, worldSpace: true).GetComponent<Canvas>()!.WorldTextScale = 8f;
        var (pause, gameover) = Panels.Build(scene);
        OptionsScreen.Build(scene, scene.Runtime.Actions.Actions);
        var keys = scene.CreateObject("Pause Key");
        var pauseKey = keys.AddComponent<pause_key>();
        pauseKey.pause_panel = pause;
        pauseKey.gameover_panel = gameover;

        if (options.Touch)
        {
            TouchControls.Build(scene, pauseKey);
        }

        var flashCanvas = Ui.Canvas(scene, "Damage Flash", sortOrder: 40);
        var flashImage = Ui.FullScreen(flashCanvas, "Flash", Palette.Flash);
        flashImage.Enabled = false;
        var flash = flashCanvas.AddComponent<fade_script>();
        flash.fade_on_start = false;
        flash.fadeOutUIImage = flashImage;

        Ui.Fader(scene);
    }

    /// <summary>"LEVEL n" across the middle of the screen as the level begins; created after the level controller, so it shows the level built.</summary>
    private static void BuildBanner(Scene scene)
    {
        var canvas = Ui.Canvas(scene, "Banner", sortOrder: 15);
        var label = Ui.Label(canvas, "Level Banner", "", 84, Palette.Title, Ui.Centre, Ui.Centre, new Vector2(0, -150), new Vector2(900, 100), TextAlign.Center);
        label.Outline = true;
        var script = label.Object.AddComponent<start_text_script>();
        label.Object.AddComponent<banner_fade>();

        // On the first level, what to do in a line: at the foot of the screen, clear of the character's corner.
        var how = Ui.Label(canvas, "How To Play", "", 26, Palette.HudText, Ui.Centre, Ui.Centre, new Vector2(0, 326), new Vector2(1200, 36), TextAlign.Center);
        how.Outline = true;
        how.Object.AddComponent<banner_fade>();
        script.how_to_play = how;
    }

    /// <summary>The grass the arena stands on, far beyond its walls.</summary>
    public static Visual BuildGround(Scene scene)
    {
        var ground = scene.CreateObject("Ground");
        ground.Position = new Vector3(0, -0.52f, 0);
        var groundVisual = ground.AddComponent<Visual>();
        groundVisual.Shape = Shape.Tile;
        groundVisual.Size = new Vector3(400, 1, 400);
        groundVisual.Color = Palette.Ground;
        groundVisual.Static = true;
        return groundVisual;
    }

    private static void BuildCamera(Scene scene, bool overview)
    {
        var rig = scene.CreateObject("Camera Rig");
        rig.Position = new Vector3(0, 0, 4) + camera_follow_player.DefaultOffset;
        rig.AddComponent<camera_follow_player>();
        var cam = PlayCamera(scene, rig);
        if (overview)
        {
            cam.AddComponent<arena_overview>();
        }
        else
        {
            cam.AddComponent<camera_framing>();
        }
    }

    /// <summary>The camera of play under its rig: placed and tilted over the character, shaken by nearby blasts.</summary>
    public static SceneObject PlayCamera(Scene scene, SceneObject rig)
    {
        var cam = scene.CreateObject("Main Camera", rig);
        cam.LocalPosition = CameraFromRig;
        var look = -camera_follow_player.DefaultOffset + new Vector3(0, 0, LookAhead) - CameraFromRig;
        var pitch = MathF.Atan2(-look.Y, look.Z);
        cam.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, pitch);
        var camera = cam.AddComponent<Camera>();
        camera.FieldOfView = 40f;
        camera.Background = Palette.Horizon;
        // The first theme's sky until a level's theme paints its own (a versus round keeps it).
        camera.Sky = Themes.All[0].Sky;
        cam.AddComponent<camera_shake>();
        return cam;
    }
}

/// <summary>Frames the whole arena instead of following the character (benchmarks and screenshots).</summary>
public sealed class arena_overview : Component
{
    protected override void Update()
    {
        var map = Scene.FindObjectOfType<Global_Game_Controller>()?.map;
        if (map is not null && GetComponent<Camera>() is { } camera)
        {
            camera.FrameArea = (-0.5f, -0.5f, map.width + 0.5f, map.height - 0.5f);
        }
    }
}
