using Blastwalker.Engine;

namespace Blastwalker.Game.Serve;

/// <summary>How a served game is set up by a <c>reset</c> request.</summary>
public sealed record ServedGameOptions
{
    public int Level { get; init; }

    /// <summary>An arena to play instead of the level's own.</summary>
    public ArenaLayout? Arena { get; init; }

    public int Seed { get; init; }

    public OpponentKind Difficulty { get; init; } = OpponentKind.Classic;
}

/// <summary>
/// One game played from another program: built as the headless runner builds one (settings in memory, the
/// level or arena straight away, nothing drawn), stepped in frames of exactly 1/30 s with the seats' actions
/// by the input script's names. A copy (<see cref="Copy"/>) is the whole game, so it steps on exactly as the
/// original would.
/// </summary>
public sealed class ServedGame
{
    private readonly GameEvents events = new();
    private readonly ObservationWriter observation = new();
    private SeatActions seat1 = SeatActions.None;

    // Objects in the last copy: the next one's table is sized for it.
    private int copySize = 1024;

    private ServedGame(Runtime runtime, ServedGameOptions options)
    {
        Runtime = runtime;
        Options = options;
        events.Attach(runtime);
    }

    public Runtime Runtime { get; }

    public ServedGameOptions Options { get; }

    /// <summary>Frames run so far: the next frame has this number in an input script.</summary>
    public long Frame => Runtime.Time.FrameCount;

    public GameEvents Events => events;

    /// <summary>The objects of the last copy made of this game (or of the game it was copied from).</summary>
    public int CopySize => copySize;

    public static ServedGame Create(ServedGameOptions options)
    {
        var settings = new MemorySettings();
        settings.SetInt(Names.CurrentLevel, options.Level);
        settings.SetInt(SettingKeys.Opponents, (int)options.Difficulty);
        var setup = GameBuild.CreateSetup(settings, options.Seed, new GameOptions { Arena = options.Arena });
        var runtime = new Runtime(setup) { HasRenderer = false };
        var game = new ServedGame(runtime, options);
        runtime.Start(GameBuild.PlayScene(touch: false));
        return game;
    }

    /// <summary>The seat's actions from now on, held until changed (a press happens where a name was not held before).</summary>
    public void SetActions(int seat, SeatActions actions)
    {
        if (seat != 1)
        {
            throw new ArgumentOutOfRangeException(nameof(seat), seat, "only seat 1 is played in this game");
        }

        seat1 = actions;
    }

    /// <summary>Runs up to <paramref name="frames"/> frames; stops early when the game asks to quit. Returns the frames run.</summary>
    public long Step(long frames)
    {
        long run = 0;
        for (; run < frames && !Runtime.QuitRequested; run++)
        {
            seat1.Apply(Runtime.Input);
            Runtime.Frame(HeadlessRunner.DefaultFrameTime);
            events.FrameDone();
        }

        return run;
    }

    /// <summary>Writes the observation of now; the events and log lines it reports are then forgotten.</summary>
    public void Observe(System.Text.Json.Utf8JsonWriter w, string gameId)
    {
        observation.Write(w, this, gameId);
        events.Clear();
    }

    /// <summary>
    /// The whole game, copied: it steps on exactly as this one would. A session passes the copier it keeps, so that
    /// the copier's tables are made once rather than for every copy.
    /// </summary>
    internal ServedGame Copy(GraphCopy copier)
    {
        var copy = copier.Copy(this, copySize, out var copied);
        copySize = copy.copySize = copied;
        return copy;
    }

    /// <summary>
    /// The same, recording the pairs of objects in <paramref name="partners"/> (this game being their game side
    /// where <paramref name="fromGame"/>); <paramref name="inPlace"/>: written into the partners found there; else
    /// <paramref name="into"/>, where given, is written with this game and the rest of the copy made fresh.
    /// </summary>
    internal ServedGame Copy(GraphCopy copier, CopyPartners partners, bool fromGame, bool inPlace, ServedGame? into = null)
    {
        var copy = copier.Copy(this, copySize, out var copied, partners, fromGame, inPlace, into);
        copySize = copy.copySize = copied;
        return copy;
    }

    /// <summary>The whole game, copied by a copier of its own.</summary>
    public ServedGame Copy() => Copy(new GraphCopy());
}
