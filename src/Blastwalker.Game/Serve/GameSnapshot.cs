namespace Blastwalker.Game.Serve;

/// <summary>
/// A snapshot of a served game: a whole copy of it, and the partners that pair the copy's objects with those of
/// the game it was taken from or last restored into. A restore into that same game writes the snapshot into the
/// game's own objects (the game keeps its identity and allocates next to nothing); a restore into any other game
/// makes a fresh copy, which becomes the partner. A snapshot no one holds any more can be taken again into its
/// own objects (<see cref="Take"/> with a spare).
/// </summary>
internal sealed class GameSnapshot
{
    private GameSnapshot(string game, ServedGame copy, CopyPartners partners)
    {
        Game = game;
        Copy = copy;
        Partners = partners;
    }

    /// <summary>The id of the game it was taken from.</summary>
    public string Game { get; private set; }

    public ServedGame Copy { get; private set; }

    public CopyPartners Partners { get; }

    /// <summary>
    /// Whether the snapshot's objects are lent to its partner game (<see cref="Lend"/>): it holds what the game held
    /// instead, until <see cref="Settle"/>.
    /// </summary>
    public bool Lent { get; private set; }

    /// <summary>The objects this snapshot keeps alive: its copy's, and the partners it pairs them with.</summary>
    public long Held => (long)Copy.CopySize + Partners.Count;

    /// <summary>
    /// A snapshot of <paramref name="game"/>: written into <paramref name="spare"/> (a snapshot closed, held by no
    /// one) where the spare's partner is this game, else a fresh copy (the spare's storage for pairs kept).
    /// </summary>
    public static GameSnapshot Take(ServedGame game, string id, GraphCopy copier, GameSnapshot? spare)
    {
        var partners = spare?.Partners ?? new CopyPartners();
        var inPlace = spare is not null && ReferenceEquals(partners.Game, game);
        var copy = game.Copy(copier, partners, fromGame: true, inPlace);
        partners.GameSideCopied &= inPlace;
        partners.Game = game;
        if (spare is null)
        {
            return new GameSnapshot(id, copy, partners);
        }

        spare.Game = id;
        spare.Copy = copy;
        spare.Lent = false;
        return spare;
    }

    /// <summary>
    /// A restore without a copy, for a snapshot about to be closed: the game takes the snapshot's objects whole
    /// (keeping its identity) and the snapshot the game's, which are free. Only where the game is the partner and
    /// its objects were made by a copy; the snapshot is to be closed or settled before anything else is done.
    /// </summary>
    public void Lend(ServedGame into)
    {
        if (!ReferenceEquals(into, Partners.Game) || !Partners.GameSideCopied || Lent)
        {
            throw new InvalidOperationException("only a snapshot's partner game, made by a copy, can take its objects");
        }

        CopyPlan.Trade(typeof(ServedGame))(into, Copy);
        Partners.Marked.TradeSides();
        Partners.Table.TradeSides(keep: into);
        Lent = true;
    }

    /// <summary>A lent snapshot made what it was again: the game (not changed since) copied into the snapshot's objects.</summary>
    public void Settle(GraphCopy copier)
    {
        Lent = false;
        Take(Partners.Game!, Game, copier, this);
    }

    /// <summary>
    /// The game as it was at the snapshot: <paramref name="into"/> itself, written in place, where it is the
    /// partner, else a fresh copy. The snapshot stays as it was, to be restored again.
    /// </summary>
    public ServedGame Restore(ServedGame? into, GraphCopy copier)
    {
        // A game as it was built has its objects spread over memory in the order it made them, and a look-ahead
        // writing them over and over would visit them so (level 50 took ~1.4 times as long): its first restore
        // makes them afresh, in the order a copy visits them, but for the game object itself.
        var partner = into is not null && ReferenceEquals(into, Partners.Game);
        var inPlace = partner && Partners.GameSideCopied;
        var game = Copy.Copy(copier, Partners, fromGame: false, inPlace, partner && !inPlace ? into : null);
        Partners.Game = game;
        Partners.GameSideCopied = true;
        return game;
    }
}
