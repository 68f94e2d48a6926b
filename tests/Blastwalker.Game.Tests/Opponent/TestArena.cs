using System.Numerics;
using Blastwalker.Engine;

namespace Blastwalker.Game.Tests.Opponent;

/// <summary>
/// A small arena drawn as text in a real game scene: level 0's pieces are taken away and the drawing laid in their
/// place, the grid told of its walls. Rows are listed top (highest z) first. Cells: W wall, B block, . free,
/// H the human (taken out of play when absent), o an opponent, b a bomb, p a power-up, x a blast.
/// </summary>
internal sealed class TestArena
{
    public TestArena(params string[] rows)
    {
        Fx = new GameFixture(level: 0);
        Fx.Step();
        var human = Fx.Human;
        foreach (var o in Fx.Scene.Objects.ToList())
        {
            if (o.Parent is { Name: "Arena" } && o.GetComponent<Collider>() is not null)
            {
                o.SetActive(false);
                Fx.Scene.Destroy(o);
            }
        }

        var map = Fx.Map;
        Height = rows.Length;
        Width = rows[0].Length;
        map.width = Width;
        map.height = Height;
        map.array_representation = new Blocks[Width, Height];
        var humanPlaced = false;
        for (var r = 0; r < Height; r++)
        {
            var z = Height - 1 - r;
            for (var x = 0; x < Width; x++)
            {
                switch (rows[r][x])
                {
                    case 'W':
                        map.array_representation[x, z] = Blocks.Wall;
                        Fx.Spawn("Wall", new Vector3(x, 0, z));
                        break;
                    case 'B':
                        map.array_representation[x, z] = Blocks.Breakable;
                        Fx.Spawn("Breakable", new Vector3(x, 0, z));
                        break;
                    case 'H':
                        Fx.Teleport(human, x, z);
                        humanPlaced = true;
                        break;
                    case 'o':
                        Opponents.Add(AddOpponent(x, z));
                        break;
                    case 'b':
                        Bombs.Add(Fx.PlaceBomb(x, z));
                        break;
                    case 'p':
                        Fx.Spawn("PowerUp", new Vector3(x, 0, z));
                        break;
                    case 'x':
                        Fx.Spawn("Explosion", new Vector3(x, 0, z));
                        break;
                }
            }
        }

        if (!humanPlaced)
        {
            human.Object.SetActive(false);
            Fx.Scene.Destroy(human.Object);
        }

        // The start hooks run (with one decision, which moves nothing yet); then the opponents are held still,
        // in IDLE with nothing planned, until a test lets them go.
        Fx.Step();
        foreach (var ai in Opponents)
        {
            ai.Enabled = false;
            ai.state = AI_STATES.IDLE;
            ai.path.Clear();
            ai.wait_bombs.Clear();
        }
    }

    /// <summary>Lets the opponents play from the next frame on.</summary>
    public void Release() => Opponents.ForEach(ai => ai.Enabled = true);

    public GameFixture Fx { get; }

    public int Width { get; }

    public int Height { get; }

    public List<Ai_Controller> Opponents { get; } = new();

    public List<Bomb> Bombs { get; } = new();

    public Ai_Controller Ai => Opponents.Single();

    /// <summary>An opponent made as a spawn point makes one; it starts in the next frame.</summary>
    public Ai_Controller AddOpponent(float x, float z, AI_MOVE_MODE mode = AI_MOVE_MODE.AGGRESSIVE)
    {
        var o = Fx.Spawn("Player", new Vector3(x, 0, z));
        o.GetComponent<Player_Controller>()!.Enabled = false;
        var ai = o.GetComponent<Ai_Controller>()!;
        ai.move_mode = mode;
        return ai;
    }

    public static Vector3 At(float x, float z) => new(x, 0, z);

    /// <summary>Runs frames, noting the state each frame ends in.</summary>
    public List<AI_STATES> States(Ai_Controller ai, int frames)
    {
        var states = new List<AI_STATES>();
        for (var i = 0; i < frames; i++)
        {
            Fx.Step();
            states.Add(ai.state);
        }

        return states;
    }
}
