using System.Numerics;
using Blastwalker.Engine;

namespace Blastwalker.Game.Tests;

/// <summary>A real game scene from the real templates, stepped headless at 30 frames a second.</summary>
internal sealed class GameFixture
{
    public GameFixture(int? level = 3, int seed = 1, bool touch = false, MemorySettings? settings = null, ArenaLayout? arena = null)
    {
        Settings = settings ?? new MemorySettings();
        if (level is { } l)
        {
            Settings.SetInt(Names.CurrentLevel, l);
        }

        Runtime = new Runtime(GameBuild.CreateSetup(Settings, seed, new GameOptions { Touch = touch, Arena = arena }));
        Runtime.Start(GameBuild.PlayScene(touch));
        Runner = new HeadlessRunner(Runtime);
    }

    /// <summary>
    /// A game on an arena of its own, written as <c>--print-arena</c> prints one (labels and footer optional), for
    /// example <c>"WWWWW\nW1.aW\nWWWWW"</c>: 1 the human, a r f d opponents of a fixed policy, 2-7 drawn ones.
    /// </summary>
    public static GameFixture FromArena(string text, int level = 1, int seed = 1, OpponentKind opponents = OpponentKind.Classic)
    {
        var settings = new MemorySettings();
        settings.SetInt(SettingKeys.Opponents, (int)opponents);
        return new(level, seed, settings: settings, arena: ArenaFile.Parse(text));
    }

    public MemorySettings Settings { get; }

    public Runtime Runtime { get; }

    public HeadlessRunner Runner { get; }

    public Scene Scene => Runtime.ActiveScene!;

    public GameTime Time => Runtime.Time;

    public Global_Game_Controller Controller => Scene.FindObjectOfType<Global_Game_Controller>()!;

    public Map Map => Controller.map!;

    public List<Player> Characters => Scene.FindObjectsOfType<Player>(inPlayOnly: true);

    public Player Human => Characters.Single(p => p.IsHuman);

    public List<Player> Opponents => Characters.Where(p => !p.IsHuman).ToList();

    public string Label(string tag) => Scene.FindObjectsOfType<TextLabel>(includeInactive: true).Last(l => l.Tag == tag).Text;

    public List<SceneObject> Tagged(string tag) => Scene.FindAllWithTag(tag, inPlayOnly: true);

    public void Step(int frames = 1) => Runner.Run(frames);

    public void Seconds(double s) => Runner.RunSeconds(s);

    public SceneObject Spawn(string templateName, Vector3 at) => Scene.Instantiate(Runtime.Resources.Load(templateName)!, at);

    /// <summary>The live bombs, in dropping order.</summary>
    public List<Bomb> Bombs => Scene.FindObjectsOfType<Bomb>(inPlayOnly: true);

    /// <summary>The cells of the blast objects in play (a cell appears once per blast object on it).</summary>
    public List<(int X, int Z)> BlastCells() => Tagged(Tags.Explosion).Select(o => Cells.CellOf(o.Position)).ToList();

    /// <summary>Live objects of a template (or child) name, such as "HitEffect" or "PowerUp".</summary>
    public List<SceneObject> Named(string name) => Scene.Objects.Where(o => o.InPlay && o.Name == name).ToList();

    /// <summary>Puts a bomb on a cell as a drop would, with its reach and owner; it lights at the next frame.</summary>
    public Bomb PlaceBomb(int x, int z, int size = 2, Player? owner = null)
    {
        var bomb = Spawn("Bomb", new Vector3(x, 0, z)).GetComponent<Bomb>()!;
        bomb.explode_size = size;
        bomb.player = owner;
        return bomb;
    }

    /// <summary>Moves a character to a point of the plane at once, at rest.</summary>
    public void Teleport(Player character, float x, float z)
    {
        character.Object.Position = new Vector3(x, character.Object.Position.Y, z);
        if (character.GetComponent<Rigidbody>() is { } body)
        {
            body.Velocity = Vector3.Zero;
        }
    }

    /// <summary>Clears the blocks of several cells.</summary>
    public void ClearCells(params (int X, int Z)[] cells)
    {
        foreach (var (x, z) in cells)
        {
            ClearCell(x, z);
        }
    }

    /// <summary>Clears a cell of its block (and anything else standing there) so a test can set up its own corner.</summary>
    public void ClearCell(int x, int z)
    {
        foreach (var o in Scene.Objects.ToList())
        {
            if (o.Parent is null || o.Parent.Name == "Arena")
            {
                var p = o.Position;
                if (Cells.CellOf(p) == (x, z) && o.Tag == Tags.Breakable)
                {
                    o.SetActive(false);
                    Scene.Destroy(o);
                }
            }
        }
    }
}
