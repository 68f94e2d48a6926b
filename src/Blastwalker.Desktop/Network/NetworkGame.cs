using Blastwalker.Desktop.Hosting;
using Blastwalker.Engine;
using Blastwalker.Game;

namespace Blastwalker.Desktop.Network;

/// <summary>
/// One machine's game of a networked versus match, headless: waits in the lobby until the host starts the match,
/// builds the game from the host's terms, then steps it in lockstep at 30 frames a second of the given clock,
/// each frame's input that of every seat as the match hands it over. Its own seats' input comes from an input
/// script read as a local game would read it (seat 2's buttons as "P2.Left"), so one script gives the same game
/// networked or not. Every frame is recorded and may be traced. <see cref="Pump"/> does one step of all this and
/// returns, so that tests can run several machines on one thread.
/// </summary>
internal sealed class NetworkGame : IDisposable
{
    /// <summary>Machines of another version may play the same input differently, so they never meet (2: a walk moves in the frame that reads its press).</summary>
    public const string Version = "blastwalker-net-2";

    /// <summary>How long a host waits for its joiners, or a joiner for the start, before giving up.</summary>
    public const double LobbySeconds = 60;

    /// <summary>How long a machine that has run its frames stays to pass on what the others still need.</summary>
    public const double LingerSeconds = 1.5;

    private readonly LockstepMatch match;
    private readonly LaunchOptions options;
    private readonly InputScript? script;
    private readonly Func<double> clock;
    private readonly TextWriter messages;
    private readonly FrameInput local = new();
    private readonly FrameInput frame = new();
    private readonly List<SeatDrop> drops = new();
    private readonly double begun;
    private double due;
    private double? finishedAt;
    private int? waitingTold;

    public NetworkGame(LockstepMatch match, LaunchOptions options, InputScript? script, Func<double> clock, TextWriter messages)
    {
        this.match = match;
        this.options = options;
        this.script = script;
        this.clock = clock;
        this.messages = messages;
        begun = clock();
    }

    public LockstepMatch Match => match;

    public GameSession? Session { get; private set; }

    public RecordingWriter? Recorder { get; set; }

    /// <summary>Called after every frame stepped (tests nudge a game's state here).</summary>
    public Action<NetworkGame>? AfterFrame { get; set; }

    /// <summary>Called with every frame's trace, once the session exists.</summary>
    public Action<Runtime>? Traced { get; set; }

    /// <summary>Called once, when the game is built (before its first frame): the place to start a recording.</summary>
    public Action<NetworkGame>? Built { get; set; }

    /// <summary>Clock times of the first and the last frame stepped, for the rate the match kept.</summary>
    public (double First, double Last) Stepped { get; private set; }

    /// <summary>Frames a second from the first frame to the last (0 before two frames).</summary>
    public double FramesPerSecond => Frame > 1 && Stepped.Last > Stepped.First ? (Frame - 1) / (Stepped.Last - Stepped.First) : 0;

    /// <summary>Frames stepped.</summary>
    public long Frame { get; private set; }

    /// <summary>Paced to the clock at 30 frames a second; off, a frame is stepped as soon as its input is there.</summary>
    public bool Paced { get; init; } = true;

    /// <summary>Why this machine stopped before its frames ran out: the match ended, or the lobby took too long.</summary>
    public string? Failure { get; private set; }

    public bool Finished { get; private set; }

    /// <summary>One look at the network and at most one frame; false once this machine is done.</summary>
    public bool Pump()
    {
        if (Finished)
        {
            return false;
        }

        var now = clock();
        match.Update(now);
        if (finishedAt is { } at)
        {
            // Done: stay until the others have what they need from here, or a while at most.
            if (now - at >= LingerSeconds || (match.IsHost && match.PeersConnected == 0) || match.Phase == MatchPhase.Ended)
            {
                Finish();
            }

            return !Finished;
        }

        if (match.Phase == MatchPhase.Ended)
        {
            Failure = match.EndReason;
            Finish();
            return false;
        }

        if (match.Phase == MatchPhase.Lobby)
        {
            if (now - begun > LobbySeconds)
            {
                Failure = match.IsHost
                    ? $"{match.MachinesNeeded - match.MachinesJoined} of {match.MachinesNeeded} players did not join within {LobbySeconds} s"
                    : $"the host did not start the match within {LobbySeconds} s";
                Finish();
            }

            return !Finished;
        }

        if (Session is null)
        {
            Build(now);
        }

        if (Frame >= (options.Frames ?? long.MaxValue))
        {
            finishedAt = now;
            return true;
        }

        if (Paced && now < due)
        {
            return true;
        }

        drops.Clear();
        if (!match.TryTake(frame, drops))
        {
            if (match.WaitingFor() is { } seat && waitingTold != seat)
            {
                waitingTold = seat;
                messages.WriteLine($"blastwalker: waiting for player {seat}");
            }

            return true;
        }

        waitingTold = null;
        Stepped = (Frame == 0 ? now : Stepped.First, now);
        Step();
        due = Math.Max(due + HeadlessRunner.DefaultFrameTime, now - 0.25);
        return true;
    }

    /// <summary>The match has started: the game of the host's terms, and this machine's first input.</summary>
    private void Build(double now)
    {
        if (MatchTerms.Read(match.Terms) is not var (seed, setup))
        {
            // The host sent terms this game cannot play: nothing is built from them.
            Failure = "the host's match is not one this game plays";
            match.Leave();
            Finish();
            return;
        }

        var log = new DiagnosticLog();
        Session = GameSession.Create(options with { Versus = setup, Seed = seed }, headless: true, seed, log);
        Session.Runtime.HasRenderer = false;
        Session.Start();
        Built?.Invoke(this);
        due = now;
        for (var f = 0; f < match.Delay; f++)
        {
            SubmitLocal(f);
        }
    }

    private void Step()
    {
        var runtime = Session!.Runtime;
        foreach (var drop in drops)
        {
            var takeOver = match.OnDrop == DropRule.Computer;
            messages.WriteLine($"blastwalker: player {drop.Seat} left at frame {drop.Frame}; {(takeOver ? "a computer player takes over" : "the round is a draw")}");
            Recorder?.Mark(NetworkRecordings.LeftMark(drop.Seat, match.OnDrop));
            NetworkRecordings.SeatLeft(runtime, drop.Seat, match.OnDrop);
        }

        runtime.Input.Load(frame);
        runtime.Frame(HeadlessRunner.DefaultFrameTime);
        Recorder?.Frame(frame);
        Traced?.Invoke(runtime);
        AfterFrame?.Invoke(this);
        match.Stepped(Frame, StateHash.Of(runtime));
        Frame++;
        SubmitLocal(Frame - 1 + match.Delay);
    }

    private void SubmitLocal(long at)
    {
        if (script is not null)
        {
            script.Fill(at, local, match.SeatCount);
        }
        else
        {
            local.Clear();
        }

        for (var seat = 1; seat <= match.SeatCount; seat++)
        {
            if (match.IsLocal(seat))
            {
                match.Submit(at, seat, local.Seat(seat));
            }
        }
    }

    private void Finish()
    {
        if (Finished)
        {
            return;
        }

        Finished = true;
        match.Leave();
    }

    public void Dispose() => Recorder?.Dispose();
}
