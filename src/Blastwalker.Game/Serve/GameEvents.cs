using System.Numerics;
using Blastwalker.Engine;

namespace Blastwalker.Game.Serve;

/// <summary>One thing that happened in a served game, in the frame it happened.</summary>
public sealed record GameEvent(long Frame, string Kind, int Seat = 0, int X = 0, int Z = 0, string? Detail = null, bool HasCell = false);

/// <summary>
/// What happened since the last answer: bombs dropped, blocks broken, power-ups taken, hits, deaths, the door
/// opening, levels and scenes started, and the log's new lines. It hears the scene's structural changes (as the
/// window's drawing caches do) and looks at the characters' lives once a frame. Both lists are bounded, so a
/// client that never asks cannot make them grow without end.
/// </summary>
public sealed class GameEvents : ISceneObserver
{
    public const int MaxKept = 4096;

    private readonly List<GameEvent> events = new();
    private readonly List<string> logLines = new();
    private readonly List<Bomb> newBombs = new();
    private readonly List<Player> players = new();
    private readonly List<startpos_script> spawns = new();
    private readonly Dictionary<int, int> lives = new();
    private readonly Dictionary<int, double> hitAt = new();
    private Runtime? runtime;
    private int lastLevel = -1;

    /// <summary>Events dropped because the list was full since the last answer.</summary>
    public int Dropped { get; private set; }

    public int LogDropped { get; private set; }

    /// <summary>Set when the arena's cells changed (a block broken, the door opened, a new scene).</summary>
    public bool GridChanged { get; set; } = true;

    public IReadOnlyList<GameEvent> Events => events;

    public IReadOnlyList<string> LogLines => logLines;

    public void Attach(Runtime game)
    {
        runtime = game;
        game.Observer = this;
        game.Log.Sink = OnLog;
    }

    /// <summary>The answer took what was there.</summary>
    public void Clear()
    {
        events.Clear();
        logLines.Clear();
        Dropped = 0;
        LogDropped = 0;
    }

    /// <summary>When the character of the seat was last hit, in game time, or null.</summary>
    public double? LastHit(int seat) => hitAt.TryGetValue(seat, out var t) ? t : null;

    private void OnLog(string line)
    {
        if (logLines.Count >= MaxKept)
        {
            LogDropped++;
            return;
        }

        logLines.Add(line);
    }

    private void Add(GameEvent e)
    {
        if (events.Count >= MaxKept)
        {
            Dropped++;
            return;
        }

        events.Add(e);
    }

    private long Frame => runtime?.Time.FrameCount ?? 0;

    public void SceneStarted(Scene scene)
    {
        GridChanged = true;
        lives.Clear();
        hitAt.Clear();
        newBombs.Clear();
        var level = runtime?.Settings.GetInt(Names.CurrentLevel) ?? 0;
        var play = scene.Name is GameBuild.GameScene or GameBuild.MobileScene;
        if (play && lastLevel >= 0 && level > lastLevel)
        {
            Add(new GameEvent(Frame, "level_advance", Detail: level.ToString(System.Globalization.CultureInfo.InvariantCulture)));
        }

        Add(new GameEvent(Frame, "scene", Detail: scene.Name));
        if (play)
        {
            lastLevel = level;
        }
    }

    public void Changed(Component component, Engine.SceneChange change)
    {
        if (change == Engine.SceneChange.Added && component is Bomb bomb)
        {
            // Its dropper is set just after it is made: the event is written at the end of the frame.
            newBombs.Add(bomb);
            return;
        }

        if (change == Engine.SceneChange.Added && component is Map or breakable_script or door_script or goal_script)
        {
            // The arena is laid out in the first frame, by the level controller's start.
            GridChanged = true;
            return;
        }

        if (change != Engine.SceneChange.Removed)
        {
            return;
        }

        var (x, z) = Cells.CellOf(component.Object.Position);
        switch (component)
        {
            case door_script:
                GridChanged = true;
                Add(new GameEvent(Frame, "door_opened", X: x, Z: z, HasCell: true));
                break;
            case breakable_script when component.Object.GetComponent<door_script>() is null:
                GridChanged = true;
                Add(new GameEvent(Frame, "block_broken", X: x, Z: z, HasCell: true));
                break;
            case powerup_script p:
                Add(new GameEvent(Frame, "powerup_taken", TakerAt(component.Object.Position), x, z, p.powerup.ToString(), true));
                break;
        }
    }

    /// <summary>Looks at what a frame did to the characters; called after every frame.</summary>
    public void FrameDone()
    {
        var scene = runtime?.ActiveScene;
        if (scene is null)
        {
            return;
        }

        scene.FindObjectsOfType(spawns, includeInactive: true);
        foreach (var bomb in newBombs)
        {
            var (x, z) = Cells.CellOf(bomb.Object.Position);
            Add(new GameEvent(Frame, "bomb_dropped", SeatOf(bomb.player), x, z, HasCell: true));
        }

        newBombs.Clear();
        scene.FindObjectsOfType(players, includeInactive: true);
        foreach (var p in players)
        {
            var seat = FrameTrace.IdOf(p, spawns);
            var now = p.lifes;
            if (lives.TryGetValue(seat, out var before) && now < before)
            {
                var (x, z) = Cells.CellOf(p.Object.Position);
                hitAt[seat] = runtime!.Time.Now;
                Add(new GameEvent(Frame, p.dead ? "death" : "hit", seat, x, z, HasCell: true));
            }

            lives[seat] = now;
        }
    }

    public int SeatOf(Player? p) => p.Exists() ? FrameTrace.IdOf(p!, spawns) : 0;

    private int TakerAt(Vector3 position)
    {
        var best = 0;
        var bestDistance = float.MaxValue;
        foreach (var p in players)
        {
            var d = Vector3.DistanceSquared(p.Object.Position, position);
            if (p.Object.InPlay && d < bestDistance && d <= 1f)
            {
                bestDistance = d;
                best = FrameTrace.IdOf(p, spawns);
            }
        }

        return best;
    }
}
