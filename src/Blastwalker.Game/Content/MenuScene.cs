using System.Numerics;
using Blastwalker.Engine;

namespace Blastwalker.Game.Content;

/// <summary>
/// The start menu, the scene the game opens with: a small arena as a backdrop under a veil, the title, the
/// mission text of the stored level, and the start, options and quit buttons (start has the focus).
/// </summary>
internal static class MenuScene
{
    /// <summary>The line under the buttons: what the keys do here, or for the touch variant what a finger does.</summary>
    public const string KeyHint = "Arrows or Tab: choose      Return or Space: press      Esc: to Quit";
    public const string TouchHint = "Tap a button to press it";

    public static void Build(Scene scene, bool touch, VersusMatch match, IReplayShelf? replays = null, INetworkLobby? network = null)
    {
        BuildBackdrop(scene);

        var canvas = Ui.Canvas(scene, "Menu Canvas", sortOrder: 10);
        var veil = Ui.FullScreen(canvas, "Veil", Palette.MenuVeil);
        var menu = veil.Object;
        var panel = menu.AddComponent<UIPanel>();
        var script = menu.AddComponent<start_menu_script>();

        Ui.Label(menu, "Title", "BLASTWALKER", 104, Palette.Title, Ui.Centre, Ui.Centre, new Vector2(0, -262), new Vector2(1100, 120), TextAlign.Center).Outline = true;

        // The title answers a click with a word in the log, a check that the mouse reaches the menu.
        var debugHook = scene.CreateObject("Debug").AddComponent<debug>();
        var titleButton = Ui.Button(menu, "Title Button", "", Ui.Centre, new Vector2(0, -262), new Vector2(720, 110), debugHook.clicked, new Color4(0, 0, 0, 0));
        titleButton.Focusable = false;
        titleButton.PressSound = null;
        titleButton.FocusSound = null;
        Ui.Label(menu, "Tagline", "Break the blocks. Outlast the walkers. Find the door.", 24, Palette.HudCaption, Ui.Centre, Ui.Centre, new Vector2(0, -188), new Vector2(1000, 30), TextAlign.Center);

        var box = Ui.Image(menu, "Mission Box", Palette.PanelBack, Ui.Centre, Ui.Centre, new Vector2(0, -72), new Vector2(820, 170), corner: 16).Object;
        Ui.Label(box, "Mission Caption", "MISSION", 16, Palette.Title, Ui.Centre, Ui.Centre, new Vector2(0, -62), new Vector2(780, 20), TextAlign.Center);
        var mission = Ui.Label(box, "Mission Text", "", 21, Palette.HudText, Ui.Centre, Ui.Centre, new Vector2(0, 12), new Vector2(780, 120), TextAlign.Center);
        mission.Wrap = true;
        mission.Object.AddComponent<Mission_Text_Script>();

        var start = Ui.Button(menu, "Start", "Start", Ui.Centre, new Vector2(0, 64), new Vector2(340, 62), script.start_pressed, Palette.StartButton);
        start.FontSize = 32;
        script.start_button = start;
        // Continue shows (and Options and Quit move down) only with a stored level past the first.
        script.continue_button = Ui.Button(menu, "Continue", "Continue", Ui.Centre, new Vector2(0, 124), new Vector2(340, 42), script.continue_pressed);
        script.continue_button.Object.SetActive(false);
        // Under Start (and Continue) the opponents of the story, then versus, the options and quitting.
        var opponents = OpponentsRow(menu, new Vector2(0, 124), 340, 40);
        var versus = Ui.Button(menu, "Versus", "Versus", Ui.Centre, new Vector2(0, 172), new Vector2(340, 42), () => VersusSetupPanel.Open(scene));
        var options = Ui.Button(menu, "Options", "Options", Ui.Centre, new Vector2(0, 220), new Vector2(340, 42), script.options_pressed);
        var quit = Ui.Button(menu, "Quit", "Quit", Ui.Centre, new Vector2(0, 268), new Vector2(340, 42), script.exit_pressed, Palette.DangerButton);
        script.below_continue.AddRange(opponents);
        script.below_continue.Add(versus);
        script.below_continue.Add(options);
        script.below_continue.Add(quit);
        panel.FirstFocus = start;

        // Nothing lies behind the menu: back goes to Quit, so that a second press of Return or Space leaves.
        panel.OnBack = () => panel.Focus(quit);

        Ui.Label(menu, "Hint", touch ? TouchHint : KeyHint, 16, Palette.HudCaption, Ui.Centre, Ui.Centre, new Vector2(0, 346), new Vector2(1000, 22), TextAlign.Center);

        OptionsScreen.Build(scene, scene.Runtime.Actions.Actions);
        VersusSetupPanel.Build(scene, match, network);

        // The kept games, where the host keeps any: beside Options, far enough out that Right from Options and
        // Down to Quit still go where they look.
        if (replays is not null)
        {
            var list = ReplaysScreen.Build(scene, replays);
            var replaysButton = Ui.Button(menu, "Replays", "Replays", Ui.Centre, options.Offset + new Vector2(290, 0), new Vector2(180, options.Size.Y), list.open);
            script.below_continue.Add(replaysButton);
        }

        // The menu's one fader: the start button takes the first a lookup finds.
        Ui.Fader(scene);
    }

    /// <summary>
    /// The row that chooses the computer opponents: the button (a press, Left or Right changes it) and arrows on
    /// its sides for the mouse. Returns the three buttons, the row's first.
    /// </summary>
    public static UIButton[] OpponentsRow(SceneObject parent, Vector2 at, float width, float height)
    {
        var choice = parent.AddComponent<opponents_choice>();
        var row = Ui.Button(parent, "Opponents", "", Ui.Centre, at, new Vector2(width, height), choice.toggle);
        row.FontSize = 24;
        row.OnStep = choice.step;

        // Its arrows stand where the focus markers would.
        row.SideMarkers = false;
        choice.button = row;
        var left = Ui.Button(parent, "Opponents Left", "<", Ui.Centre, at - new Vector2(width / 2 + 28, 0), new Vector2(40, height), choice.previous);
        var right = Ui.Button(parent, "Opponents Right", ">", Ui.Centre, at + new Vector2(width / 2 + 28, 0), new Vector2(40, height), choice.next);
        left.Focusable = false;
        right.Focusable = false;
        return new[] { row, left, right };
    }

    /// <summary>A still arena seen from above at a slant, built from the game's own pieces: a walker, blocks, the door and a bomb going off.</summary>
    private static void BuildBackdrop(Scene scene)
    {
        const int width = 17;
        const int depth = 11;
        var resources = scene.Runtime.Resources;
        var root = scene.CreateObject("Backdrop");
        root.AddComponent<play_background>();

        var ground = scene.CreateObject("Ground", root);
        ground.Position = new Vector3(width / 2, -0.52f, depth / 2);
        Piece(ground, Shape.Tile, new Vector3(200, 1, 200), Vector3.Zero, Palette.Ground);

        void Place(string template, int i, int j, int height = 0)
        {
            if (resources.Load(template) is { } t)
            {
                scene.Instantiate(t, new Vector3(i, height, j)).SetParent(root);
            }
        }

        for (var i = 0; i < width; i++)
        {
            for (var j = 0; j < depth; j++)
            {
                var edge = i == 0 || j == 0 || i == width - 1 || j == depth - 1;
                if (edge && !(i == width - 1 && j == depth / 2))
                {
                    Place("Wall", i, j);
                    continue;
                }

                Place("Floor", i, j, -1);
                if (edge)
                {
                    Place("Door", i, j);
                }
                else if (i % 2 == 0 && j % 2 == 0)
                {
                    Place("Wall", i, j);
                }
                else if ((i * 7 + j * 5) % 3 != 0 && !(i < 4 && j < 4) && !(i > 9 && j < 5))
                {
                    Place("Breakable", i, j);
                }
            }
        }

        var walker = scene.CreateObject("Walker", root);
        walker.Position = new Vector3(3, 0, 3);
        walker.Yaw = 135f;
        Piece(walker, Shape.Cylinder, new Vector3(0.5f, 0.42f, 0.5f), new Vector3(0, -0.06f, 0), Palette.HumanBody);
        Piece(walker, Shape.Sphere, new Vector3(0.42f, 0.42f, 0.42f), new Vector3(0, 0.32f, 0), Palette.Skin);
        Piece(walker, Shape.Cone, new Vector3(0.3f, 0.18f, 0.3f), new Vector3(0, 0.55f, 0), Palette.HumanTrim);
        Piece(walker, Shape.Cube, new Vector3(0.13f, 0.22f, 0.16f), new Vector3(-0.13f, -0.38f, 0), Palette.HumanTrim);
        Piece(walker, Shape.Cube, new Vector3(0.13f, 0.22f, 0.16f), new Vector3(0.13f, -0.38f, 0), Palette.HumanTrim);

        // A bomb gone off, its blast running along the row and down the column, held still.
        foreach (var (x, z) in new[] { (13, 3), (11, 3), (12, 3), (14, 3), (15, 3), (13, 1), (13, 2) })
        {
            var flame = scene.CreateObject("Flame", root);
            flame.Position = new Vector3(x, 0, z);
            EffectTemplates.FlamePieces(flame);
        }

        var cam = scene.CreateObject("Main Camera");
        cam.Position = new Vector3(width / 2f - 0.5f, 12f, -3.5f);
        var look = new Vector3(width / 2f - 0.5f, 0, depth / 2f + 0.5f) - cam.Position;
        cam.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.Atan2(-look.Y, look.Z));
        var camera = cam.AddComponent<Camera>();
        camera.FieldOfView = 40f;
        camera.Background = Palette.Ground;
    }

    private static Visual Piece(SceneObject o, Shape shape, Vector3 size, Vector3 offset, Color4 color)
    {
        var v = o.AddComponent<Visual>();
        v.Shape = shape;
        v.Size = size;
        v.Offset = offset;
        v.Color = color;
        v.Static = true;
        return v;
    }
}
