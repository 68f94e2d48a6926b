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

    // How far the storage may hold references: the pairs held before the ones being recorded.
    private int previous;

    /// <summary>The game whose objects are the game side, or null before the first copy.</summary>
    public ServedGame? Game { get; set; }

    public int Count { get; private set; }

    /// <summary>The game's side of the pairs, in their order.</summary>
    public ReadOnlySpan<object> GameSide => gameSide.AsSpan(0, Count);

    /// <summary>The copy's side of the pairs, in their order.</summary>
    public ReadOnlySpan<object> CopySide => copySide.AsSpan(0, Count);

    /// <summary>Starts replacing the pairs with new ones, about <paramref name="expected"/> (<see cref="Add"/>, then <see cref="End"/>), keeping the storage.</summary>
    public void Begin(int expected)
    {
        previous = Math.Max(previous, Count);
        Count = 0;
        Reserve(expected);
    }

    /// <summary>
    /// Keeps only the pairs whose <paramref name="met"/> flag is set (in their order), to add to (<see cref="Add"/>,
    /// then <see cref="End"/>): a copy into the partners meets most of them again, and the rest are gone from the game.
    /// </summary>
    public void Keep(ReadOnlySpan<bool> met, int adding)
    {
        previous = Math.Max(previous, Count);
        var kept = met[..Count].IndexOf(false);
        if (kept < 0)
        {
            Reserve(Count + adding);
            return;
        }

        for (var i = kept; i < Count; i++)
        {
            if (met[i])
            {
                gameSide[kept] = gameSide[i];
                copySide[kept++] = copySide[i];
            }
        }

        Count = kept;
        Reserve(kept + adding);
    }

    /// <summary>One pair more (<paramref name="fromGame"/>: the original is the game's).</summary>
    public void Add(object original, object copy, bool fromGame)
    {
        Reserve(Count + 1);
        (gameSide[Count], copySide[Count]) = fromGame ? (original, copy) : (copy, original);
        Count++;
    }

    private void Reserve(int capacity)
    {
        if (capacity > gameSide.Length)
        {
            // A little room to grow: a game makes objects as it plays.
            var size = capacity + (capacity / 4) + 64;
            Array.Resize(ref gameSide, size);
            Array.Resize(ref copySide, size);
        }
    }

    /// <summary>Ends the new pairs: what the old ones held beyond them is let go.</summary>
    public void End()
    {
        if (previous > Count)
        {
            Array.Clear(gameSide, Count, previous - Count);
            Array.Clear(copySide, Count, previous - Count);
        }

        previous = Count;
    }
}
