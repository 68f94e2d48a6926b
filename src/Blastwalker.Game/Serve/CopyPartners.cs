namespace Blastwalker.Game.Serve;

/// <summary>
/// The objects of a game and of its copy that stand for one another, pair by pair: what the last copy between
/// them found (a snapshot taken from the game, or restored into it). The next copy between the same two writes
/// each object into its partner instead of allocating one, so a look-ahead that snapshots and restores one game
/// over and over allocates (and leaves the collector) next to nothing. Only scene objects, components and the
/// objects of the copier's identity table are paired; what an owner alone holds is found through its owner.
/// </summary>
internal sealed class CopyPartners
{
    private object[] gameSide = [];
    private object[] copySide = [];

    // The pairs held before the ones being recorded.
    private int previous;

    /// <summary>The game whose objects are the game side, or null before the first copy.</summary>
    public ServedGame? Game { get; set; }

    public int Count { get; private set; }

    public object GameAt(int i) => gameSide[i];

    public object CopyAt(int i) => copySide[i];

    /// <summary>Forgets every pair (their objects can be collected), keeping the storage.</summary>
    public void Clear()
    {
        Array.Clear(gameSide, 0, Count);
        Array.Clear(copySide, 0, Count);
        Count = 0;
        Game = null;
    }

    /// <summary>Starts replacing the pairs with at most <paramref name="capacity"/> new ones; the storage is kept where it is large enough.</summary>
    public void Begin(int capacity)
    {
        if (gameSide.Length < capacity)
        {
            // A little room to grow: a game makes objects as it plays.
            var size = capacity + (capacity / 4) + 16;
            gameSide = new object[size];
            copySide = new object[size];
            previous = 0;
        }
        else
        {
            previous = Count;
        }

        Count = 0;
    }

    /// <summary>One pair of the new ones (<paramref name="fromGame"/>: the original is the game's).</summary>
    public void Add(object original, object copy, bool fromGame)
    {
        (gameSide[Count], copySide[Count]) = fromGame ? (original, copy) : (copy, original);
        Count++;
    }

    /// <summary>Ends the new pairs: what the old ones held beyond them is let go.</summary>
    public void End()
    {
        if (previous > Count)
        {
            Array.Clear(gameSide, Count, previous - Count);
            Array.Clear(copySide, Count, previous - Count);
        }
    }
}
