/*
 * Builds a hand-made 15 by 13 arena with a HUD, a pause panel, a world-space label and touch
 * controls, so that each kind of drawing has something to show. Setup only registers the builder
 * under the scene name "Demo", and Build then creates the whole object tree in one pass. After
 * that two components act each frame: one moves the player from the input axes, the other toggles
 * the pause panel on Escape. Build must create the panel before it hands it to the toggle, since
 * that reference is their only link.
 */
using System.Numerics;
using Blastwalker.Engine;

namespace Blastwalker.Desktop.Hosting;

// Temporary: a stand-in arena to look at the drawing until the game's own content lands.
internal static class DemoScene
{
    /// <summary>
    /// The seed goes into the returned setup only. Build draws its layout from a generator of its
    /// own, so the arena is the same for every seed.
    /// </summary>
    public static GameSetup Setup(ISettingsStore settings, int seed, DiagnosticLog log)
    {
        var scenes = new SceneCatalog();
        scenes.Add("Demo", Build);
        return new GameSetup { Scenes = scenes, Resources = new Resources(), Settings = settings, Seed = seed, Log = log };
    }

    private static void Build(Scene scene)
    {
        const int w = 15, h = 13;
        var cam = scene.CreateObject("Camera");
        // The angle is converted from degrees to radians (58 is about 1.01). A positive turn about
        // X swings the +Z direction down towards the floor.
        cam.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 58f * MathF.PI / 180f);
        var camera = cam.AddComponent<Camera>();
        camera.FieldOfView = 40;
        // Cells are centred on whole coordinates, so the area reaches half a unit past the outer
        // ones: -0.5 to 14.5 across and -0.5 to 12.5 in depth. It follows w and h if they change.
        camera.FrameArea = (-0.5f, -0.5f, w - 0.5f, h - 0.5f);
        camera.Background = new Color4(0.07f, 0.08f, 0.11f);

        // A fixed seed keeps the blocks in the same cells on every build, which makes two looks at
        // the drawing comparable.
        var rng = new Random(3);
        for (var x = 0; x < w; x++)
        {
            for (var z = 0; z < h; z++)
            {
                var floor = scene.CreateObject("Floor");
                floor.Position = new Vector3(x, 0, z);
                var fv = floor.AddComponent<Visual>();
                fv.Shape = Shape.Tile;
                // Floor tiles and blocks are marked static, and nothing here moves them after
                // Build. The player's parts and the bombs are left unmarked.
                fv.Static = true;
                fv.Color = (x + z) % 2 == 0 ? new Color4(0.32f, 0.52f, 0.30f) : new Color4(0.29f, 0.48f, 0.27f);
                var border = x == 0 || z == 0 || x == w - 1 || z == h - 1;
                // Pillars stand where both coordinates are even. With 15 and 13 cells the far
                // edges are 14 and 12, also even, so the border continues the pillar grid.
                var pillar = x % 2 == 0 && z % 2 == 0;
                if (border || pillar)
                {
                    Block(scene, x, z, new Color4(0.45f, 0.47f, 0.55f));
                }
                else if (rng.NextDouble() < 0.45 && x + z > 3)
                {
                    Block(scene, x, z, new Color4(0.70f, 0.46f, 0.26f));
                }
            }
        }

        var player = scene.CreateObject("Player");
        player.Position = new Vector3(1, 0, 1);
        player.AddComponent<DemoMover>();
        // Body and head are children with local positions, so moving the player object carries
        // both along.
        var body = scene.CreateObject("Body", player);
        body.LocalPosition = new Vector3(0, 0.35f, 0);
        var bv = body.AddComponent<Visual>();
        bv.Shape = Shape.Cylinder;
        bv.Size = new Vector3(0.5f, 0.5f, 0.5f);
        bv.Color = new Color4(0.95f, 0.95f, 0.98f);
        var head = scene.CreateObject("Head", player);
        head.LocalPosition = new Vector3(0, 0.8f, 0);
        var hv = head.AddComponent<Visual>();
        hv.Shape = Shape.Sphere;
        hv.Size = new Vector3(0.42f);
        hv.Color = new Color4(0.98f, 0.85f, 0.70f);

        for (var i = 0; i < 3; i++)
        {
            var bomb = scene.CreateObject("Bomb");
            // The three bombs stand at x = 3, 7 and 11 in the player's row.
            bomb.Position = new Vector3(3 + 4 * i, 0.38f, 1);
            var v = bomb.AddComponent<Visual>();
            v.Shape = Shape.Sphere;
            v.Size = new Vector3(0.7f);
            v.Color = new Color4(0.12f, 0.12f, 0.16f);
            var fuse = scene.CreateObject("Fuse", bomb);
            fuse.LocalPosition = new Vector3(0, 0.45f, 0);
            var f = fuse.AddComponent<Visual>();
            f.Shape = Shape.Cone;
            f.Size = new Vector3(0.18f, 0.25f, 0.18f);
            f.Emissive = true;
            f.Color = new Color4(1f, 0.75f, 0.2f);
        }

        var glow = scene.CreateObject("Glow");
        glow.Position = new Vector3(5, 0.5f, 3);
        var g = glow.AddComponent<Visual>();
        // The one visual in the arena given an alpha of its own, 0.55, so it shows how see-through
        // drawing meets the solid blocks.
        g.Color = new Color4(1f, 0.5f, 0.1f, 0.55f);
        g.Emissive = true;

        var hud = scene.CreateObject("HUD");
        hud.AddComponent<Canvas>().SortOrder = 1;
        var bar = scene.CreateObject("Bar", hud);
        var bi = bar.AddComponent<UIImage>();
        bi.Anchor = new Vector2(0.5f, 0);
        bi.Pivot = new Vector2(0.5f, 0);
        bi.Offset = new Vector2(0, 10);
        bi.Size = new Vector2(600, 54);
        bi.CornerRadius = 14;
        bi.Color = new Color4(0.05f, 0.06f, 0.09f, 0.75f);
        var lives = scene.CreateObject("Lives", bar);
        var ll = lives.AddComponent<TextLabel>();
        // The three labels stretch over the same bar, so their alignment keeps them apart rather
        // than their position.
        ll.Stretch = true;
        ll.Offset = new Vector2(20, 0);
        ll.Text = "LIVES 3";
        ll.FontSize = 26;
        var time = scene.CreateObject("Time", bar);
        var tl = time.AddComponent<TextLabel>();
        tl.Stretch = true;
        tl.Offset = new Vector2(20, 0);
        tl.Text = "TIME 2:59";
        tl.Align = TextAlign.Right;
        tl.FontSize = 26;
        tl.Color = new Color4(1f, 0.85f, 0.3f);
        var lvl = scene.CreateObject("Level", bar);
        var lvll = lvl.AddComponent<TextLabel>();
        lvll.Stretch = true;
        lvll.Text = "LEVEL 8";
        lvll.Align = TextAlign.Center;
        lvll.FontSize = 30;

        var pause = scene.CreateObject("Pause");
        // Sorted after the HUD, whose order is 1.
        pause.AddComponent<Canvas>().SortOrder = 5;
        var dim = scene.CreateObject("Dim", pause);
        var di = dim.AddComponent<UIImage>();
        di.Stretch = true;
        di.Color = new Color4(0, 0, 0, 0.5f);
        var panel = scene.CreateObject("Panel", pause);
        var pi = panel.AddComponent<UIImage>();
        pi.Size = new Vector2(420, 300);
        pi.CornerRadius = 20;
        pi.Color = new Color4(0.12f, 0.14f, 0.2f, 0.95f);
        var title = scene.CreateObject("Title", panel);
        var pt = title.AddComponent<TextLabel>();
        pt.Anchor = new Vector2(0.5f, 0);
        pt.Pivot = new Vector2(0.5f, 0);
        pt.Offset = new Vector2(0, 20);
        pt.Size = new Vector2(400, 60);
        pt.Text = "PAUSED\nsecond line";
        pt.FontSize = 40;
        pt.Align = TextAlign.Center;
        var resume = scene.CreateObject("Resume", panel);
        var rb = resume.AddComponent<UIButton>();
        rb.Offset = new Vector2(0, 50);
        rb.Size = new Vector2(260, 56);
        rb.Label = "Resume";
        rb.OnClick = () => pause.SetActive(false);
        pause.SetActive(false);
        // The toggle sits on an object outside the pause tree, so hiding the panel does not
        // deactivate the component that has to show it again.
        scene.CreateObject("PauseToggle").AddComponent<DemoPause>().Panel = pause;

        var world = scene.CreateObject("WorldCanvas");
        world.AddComponent<Canvas>().WorldSpace = true;
        var pop = scene.CreateObject("Popup", world);
        // Placed by a position in the arena, above cell (7,5), where the HUD's elements use
        // anchors and offsets.
        pop.Position = new Vector3(7, 1.2f, 5);
        var popl = pop.AddComponent<TextLabel>();
        popl.Text = "+100";
        popl.FontSize = 28;
        popl.Outline = true;
        popl.Color = new Color4(1f, 0.9f, 0.3f);

        var stickObj = scene.CreateObject("Stick", hud);
        var st = stickObj.AddComponent<OnScreenStick>();
        st.Anchor = new Vector2(0, 1);
        st.Pivot = new Vector2(0, 1);
        // The offset's signs point inward from the anchored corner; the drop button mirrors this
        // with a negative x.
        st.Offset = new Vector2(40, -40);
        st.Size = new Vector2(180, 180);
        var ob = scene.CreateObject("Drop", hud);
        var obb = ob.AddComponent<OnScreenButton>();
        obb.Anchor = new Vector2(1, 1);
        obb.Pivot = new Vector2(1, 1);
        obb.Offset = new Vector2(-50, -50);
        obb.Size = new Vector2(130, 130);
        obb.Label = "BOMB";
    }

    private static void Block(Scene scene, int x, int z, Color4 color)
    {
        var o = scene.CreateObject("Block");
        // Half a unit above the floor's height of 0. Shape and size keep the visual's defaults.
        o.Position = new Vector3(x, 0.5f, z);
        var v = o.AddComponent<Visual>();
        v.Static = true;
        v.Color = color;
    }

    private sealed class DemoMover : Component
    {
        protected override void Update()
        {
            Game.Time.TargetFrameRate = 30;
            var d = new Vector3(Game.Input.GetAxis("Horizontal"), 0, Game.Input.GetAxis("Vertical"));
            // Three units a second at full deflection: a step of 1/30 s moves the player 0.1
            // units. The position is set directly, without consulting the blocks.
            Object.Position += d * 3f * Time.DeltaTime;
        }
    }

    private sealed class DemoPause : Component
    {
        public SceneObject? Panel { get; set; }

        protected override void Update()
        {
            if (Game.Input.GetKeyDown(Key.Escape) && Panel is not null)
            {
                Panel.SetActive(!Panel.ActiveSelf);
                // Read after the toggle, so the scale matches the new state: 0 when the panel has
                // just opened, 1 when it has just closed. Closing it with Escape relies on Update
                // still being called at scale 0.
                Time.TimeScale = Panel.ActiveSelf ? 0 : 1;
                Game.Log.Write($"pause {Panel.ActiveSelf}");
            }
        }
    }
}
