using Blastwalker.Engine;

namespace Blastwalker.Game;

/// <summary>What stands on a cell, as far as walking and blasts care.</summary>
public enum CellKind : byte
{
    Free = 0,

    /// <summary>A wall, a pillar, the door, or outside the arena: stops walkers and blasts.</summary>
    Solid = 1,

    /// <summary>A breakable block: stops walkers; a blast breaks it and stops there.</summary>
    Block = 2,
}

/// <summary>
/// A bomb as anyone in the arena can see it: armed, or gone off within the last moments while its arms still
/// spread. <see cref="ExplodesAt"/> is when its fuse ends, or when it went off.
/// </summary>
public readonly record struct SeenBomb(int X, int Z, int Size, double LitAt, double ExplodesAt, bool Exploded, Player? Owner);

/// <summary>A power-up in play and its kind (its model shows the kind).</summary>
public readonly record struct SeenPowerup(int X, int Z, POWERUPS Kind);

/// <summary>
/// The arena as a player sees it at one moment, cell by cell: walls and blocks, live bombs with their fuses, the
/// blasts burning, the power-ups lying about and the characters. Nothing hidden is in it. Filled from the scene at
/// most once a frame, however many opponents read it.
/// </summary>
public sealed class ArenaView
{
    private CellKind[] cells = Array.Empty<CellKind>();
    private bool[] bombOn = Array.Empty<bool>();
    private readonly List<breakable_script> blocks = new();
    private readonly List<Bomb> bombList = new();
    private readonly List<powerup_script> powerupList = new();
    private readonly List<Player> playerList = new();
    private readonly List<Rigidbody> bodies = new();
    private readonly List<(int X, int Z)> bombCells = new();
    private Blocks[,]? grid;
    private int blockCount = -1;

    public int Width { get; private set; }

    public int Height { get; private set; }

    /// <summary>The frame the view was last filled in.</summary>
    public long Frame { get; private set; } = -1;

    /// <summary>The game time it was filled at.</summary>
    public double Now { get; private set; }

    public List<SeenBomb> Bombs { get; } = new();

    /// <summary>Cells with a blast burning on them now.</summary>
    public List<(int X, int Z)> Blasts { get; } = new();

    public List<SeenPowerup> Powerups { get; } = new();

    /// <summary>The human's character in play, or null.</summary>
    public Player? Human { get; private set; }

    /// <summary>The walls from the grid (doors stay shut to opponents), then the blocks still standing.</summary>
    private void Fill(Map map)
    {
        grid = map.array_representation;
        blockCount = blocks.Count;
        for (var x = 0; x < Width; x++)
        {
            for (var z = 0; z < Height; z++)
            {
                cells[Index(x, z)] = grid[x, z] is Blocks.Wall or Blocks.Door ? CellKind.Solid : CellKind.Free;
            }
        }

        foreach (var block in blocks)
        {
            var (x, z) = Cells.CellOf(block.Object.Position);
            if (Inside(x, z))
            {
                cells[Index(x, z)] = CellKind.Block;
            }
        }
    }

    public bool Inside(int x, int z) => x >= 0 && z >= 0 && x < Width && z < Height;

    public int Index(int x, int z) => x * Height + z;

    public CellKind KindAt(int x, int z) => Inside(x, z) ? cells[Index(x, z)] : CellKind.Solid;

    /// <summary>A live bomb lies on the cell.</summary>
    public bool BombAt(int x, int z) => Inside(x, z) && bombOn[Index(x, z)];

    /// <summary>Fills the view from the scene, unless it was already filled in this frame.</summary>
    public void Refresh(Scene scene, Map map)
    {
        var time = scene.Runtime.Time;
        if (Frame == time.FrameCount && Width == map.width && Height == map.height)
        {
            return;
        }

        Frame = time.FrameCount;
        Now = time.Now;
        Width = map.width;
        Height = map.height;
        var n = Width * Height;
        var resized = cells.Length != n;
        if (resized)
        {
            cells = new CellKind[n];
            bombOn = new bool[n];
            bombCells.Clear();
        }

        // Blocks only ever go: while as many stand as last time, the cells are as they were.
        scene.FindObjectsOfType(blocks, inPlayOnly: true);
        if (resized || blocks.Count != blockCount || !ReferenceEquals(grid, map.array_representation))
        {
            Fill(map);
        }

        foreach (var (x, z) in bombCells)
        {
            bombOn[Index(x, z)] = false;
        }

        bombCells.Clear();
        Bombs.Clear();
        scene.FindObjectsOfType(bombList, inPlayOnly: true);
        foreach (var bomb in bombList)
        {
            var (x, z) = Cells.CellOf(bomb.Object.Position);
            var lit = bomb.LitAt ?? Now;
            var exploded = bomb.HasExploded;
            Bombs.Add(new SeenBomb(x, z, bomb.explode_size, lit, bomb.ExplodedAt ?? lit + Bomb.Fuse, exploded, bomb.player));
            if (!exploded && Inside(x, z))
            {
                bombOn[Index(x, z)] = true;
                bombCells.Add((x, z));
            }
        }

        Blasts.Clear();
        // Blasts carry a body (their touch is what hurts), which few things do.
        scene.FindObjectsOfType(bodies, inPlayOnly: true);
        foreach (var body in bodies)
        {
            if (body.Object.Tag == Tags.Explosion)
            {
                Blasts.Add(Cells.CellOf(body.Object.Position));
            }
        }

        Powerups.Clear();
        scene.FindObjectsOfType(powerupList, inPlayOnly: true);
        foreach (var p in powerupList)
        {
            var (x, z) = Cells.CellOf(p.Object.Position);
            Powerups.Add(new SeenPowerup(x, z, p.powerup));
        }

        Human = null;
        scene.FindObjectsOfType(playerList, inPlayOnly: true);
        foreach (var p in playerList)
        {
            if (!p.dead && p.IsHuman)
            {
                Human = p;
            }
        }
    }
}
