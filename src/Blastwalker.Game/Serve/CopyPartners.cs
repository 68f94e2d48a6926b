namespace Blastwalker.Game.Serve;

/// <summary>
/// The objects of a game and of its copy that stand for one another, pair by pair: what the copies between
/// them found (a snapshot taken from the game, or restored into it). The next copy between the same two writes
/// each object into its partner instead of allocating one, so a look-ahead that snapshots and restores one game
/// over and over allocates (and leaves the collector) next to nothing. Scene objects and components are paired in
/// <see cref="Marked"/>, the objects of the copier's identity table in <see cref="Table"/>; what an owner alone
/// holds is found through its owner.
/// </summary>
internal sealed class CopyPartners
{
    /// <summary>The game whose objects are the game side, or null before the first copy.</summary>
    public ServedGame? Game { get; set; }

    /// <summary>
    /// Whether the game side was made by a restore, laid out in memory in the order a copy visits it; a game as it
    /// was built is laid out in the order it made its objects.
    /// </summary>
    public bool GameSideCopied { get; set; }

    public CopyPairs Marked { get; } = new();

    public CopyPairs Table { get; } = new();

    public int Count => Marked.Count + Table.Count;
}

/// <summary>
/// One list of pairs. For marked objects the notes that find a pair from its original (a token and the pair's
/// number, on the original) are kept between copies: a token for each side, renewed whenever the pairs move, and
/// how many pairs from the start have their originals on that side noted.
/// </summary>
internal sealed class CopyPairs
{
    private object[] gameSide = [];
    private object[] copySide = [];

    // How far the storage may hold references: the pairs held before the ones being recorded.
    private int previous;

    private object gameToken = new();
    private object copyToken = new();
    private int gameNoted;
    private int copyNoted;

    public int Count { get; private set; }

    /// <summary>The originals of a copy in that direction (<paramref name="fromGame"/>: the game's), in their order.</summary>
    public ReadOnlySpan<object> Originals(bool fromGame) => (fromGame ? gameSide : copySide).AsSpan(0, Count);

    /// <summary>The objects the copies are written into, by pair.</summary>
    public object[] Targets(bool fromGame) => fromGame ? copySide : gameSide;

    /// <summary>The token noted on the originals of that side.</summary>
    public object Token(bool fromGame) => fromGame ? gameToken : copyToken;

    /// <summary>How many pairs from the start have their originals of that side noted with its token.</summary>
    public int Noted(bool fromGame) => fromGame ? gameNoted : copyNoted;

    public void SetNoted(bool fromGame, int count)
    {
        if (fromGame)
        {
            gameNoted = count;
        }
        else
        {
            copyNoted = count;
        }
    }

    /// <summary>Starts replacing the pairs with new ones, about <paramref name="expected"/> (<see cref="Add"/>, then <see cref="End"/>), keeping the storage.</summary>
    public void Begin(int expected)
    {
        previous = Math.Max(previous, Count);
        Count = 0;
        Moved();
        Reserve(expected);
    }

    /// <summary>
    /// Keeps the pairs a copy met (<paramref name="met"/>), to add to (<see cref="Add"/>, then <see cref="End"/>). A
    /// pair not met is gone from both games for good; with <paramref name="lazily"/> such pairs stay in place (so
    /// that the notes stay good) until they are an eighth of the pairs.
    /// </summary>
    public void Keep(ReadOnlySpan<bool> met, int adding, bool lazily)
    {
        previous = Math.Max(previous, Count);
        met = met[..Count];
        var kept = met.IndexOf(false);
        if (kept >= 0 && (!lazily || met.Count(false) * 8 > Count))
        {
            for (var i = kept; i < Count; i++)
            {
                if (met[i])
                {
                    gameSide[kept] = gameSide[i];
                    copySide[kept++] = copySide[i];
                }
            }

            Count = kept;
            Moved();
        }

        Reserve(Count + adding);
    }

    /// <summary>One pair more (<paramref name="fromGame"/>: the original is the game's).</summary>
    public void Add(object original, object copy, bool fromGame)
    {
        Reserve(Count + 1);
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

        previous = Count;
    }

    /// <summary>
    /// The two sides exchanged, notes and all: the game has taken the copy's objects and the copy the game's. The
    /// pair of <paramref name="keep"/> (on the game side), whose two objects kept their places, stays as it is.
    /// </summary>
    public void TradeSides(object? keep = null)
    {
        (gameSide, copySide) = (copySide, gameSide);
        (gameToken, copyToken) = (copyToken, gameToken);
        (gameNoted, copyNoted) = (copyNoted, gameNoted);
        if (keep is not null && Array.IndexOf(copySide, keep, 0, Count) is var i and >= 0)
        {
            (gameSide[i], copySide[i]) = (copySide[i], gameSide[i]);
        }
    }

    /// <summary>The pairs' numbers changed: every note left is void.</summary>
    private void Moved()
    {
        gameToken = new object();
        copyToken = new object();
        gameNoted = copyNoted = 0;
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
}
