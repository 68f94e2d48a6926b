using System.Numerics;

namespace Blastwalker.Engine.Tests;

/// <summary>
/// A tiny game for one test: a catalog of scenes built by the test, a runtime and a headless runner at the
/// game's own 30 frames a second.
/// </summary>
internal sealed class TestGame
{
    public const string MainScene = "Main";

    public TestGame(Action<Scene> build, Action<SceneCatalog>? moreScenes = null, Resources? resources = null, ISettingsStore? settings = null)
    {
        Catalog.Add(MainScene, build);
        moreScenes?.Invoke(Catalog);
        Runtime = new Runtime(new GameSetup
        {
            Scenes = Catalog,
            Resources = resources ?? new Resources(),
            Settings = settings ?? new MemorySettings(),
            Seed = 1234,
            MenuActions = Menu,
        });
        Runtime.Start(MainScene);
        Runner = new HeadlessRunner(Runtime);
    }

    /// <summary>The names a test game gives its interface's focus.</summary>
    public static readonly MenuActions Menu = new("Up", "Down", "Left", "Right", "Submit", "Cancel");

    public SceneCatalog Catalog { get; } = new();

    public Runtime Runtime { get; }

    public HeadlessRunner Runner { get; }

    public Scene Scene => Runtime.ActiveScene!;

    public PhysicsWorld Physics => Scene.Physics;

    /// <summary>Frames run so far.</summary>
    public long Frame => Runner.Frame;

    public void Step(int frames = 1) => Runner.Run(frames);

    /// <summary>Runs <paramref name="fill"/> with enable hooks held back until it is done, as a scene build or a clone would.</summary>
    public void Build(Action<Scene> fill)
    {
        Scene.BeginBuild();
        try
        {
            fill(Scene);
        }
        finally
        {
            Scene.EndBuild();
        }
    }

    public static TestGame Empty() => new(_ => { });
}

/// <summary>Arena pieces in the plane, one cell a unit, as the game lays them out.</summary>
internal static class Pieces
{
    public static SceneObject Block(Scene scene, float x, float z, string name = "Block", bool trigger = false, float size = 1f)
    {
        var o = scene.CreateObject(name);
        o.Position = new Vector3(x, 0, z);
        var box = o.AddComponent<BoxCollider>();
        box.Size = new Vector3(size, 1, size);
        box.IsTrigger = trigger;
        return o;
    }

    public static SceneObject Walker(Scene scene, float x, float z, string name = "Walker", float radius = 0.4f, bool trigger = false)
    {
        var o = scene.CreateObject(name);
        o.Position = new Vector3(x, 0, z);
        o.AddComponent<Rigidbody>();
        var circle = o.AddComponent<CircleCollider>();
        circle.Radius = radius;
        circle.IsTrigger = trigger;
        return o;
    }
}
