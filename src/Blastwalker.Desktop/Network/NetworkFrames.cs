using Blastwalker.Desktop.Hosting;
using Blastwalker.Engine;
using Blastwalker.Game;

namespace Blastwalker.Desktop.Network;

/// <summary>
/// A networked match in the window: the person at this machine plays its seat with every device (the keys and pads
/// of player 1's bindings), sampled once a drawn frame and gathered into game frames; each game frame this machine
/// plays sends that seat's input for the frame the delay ahead, and a game frame is run only once the match hands
/// over every seat's input for it. What the player should know (waiting for a player, the match stopped) is a line
/// for the window's banner.
/// </summary>
internal sealed class NetworkFrames(LockstepMatch match, Runtime runtime, RecordingWriter? recorder, Func<double> clock)
{
    private readonly SeatInputGatherer gatherer = new();
    private readonly SeatInput sample = new();
    private readonly SeatInput local = new();
    private readonly FrameInput frame = new();
    private readonly List<SeatDrop> drops = new();
    private long frames;
    private bool primed;
    private string? left;
    private long leftUntil;

    /// <summary>How long the banner tells of a machine that left (game frames: five seconds).</summary>
    public const long LeftNoticeFrames = 150;

    public LockstepMatch Match => match;

    /// <summary>The seat the person at this machine plays: the first of its seats.</summary>
    public int LocalSeat { get; } = Enumerable.Range(1, match.SeatCount).FirstOrDefault(match.IsLocal);

    /// <summary>
    /// "waiting for player 2", why the match stopped, or for a few seconds who left and what became of the seat
    /// (the person here would otherwise play on against a computer unawares); null while it runs.
    /// </summary>
    public string? Banner => match.Phase == MatchPhase.Ended
        ? $"{match.EndReason}: the match has stopped; close the window"
        : match.WaitingFor() is { } seat ? $"waiting for player {seat}" : frames <= leftUntil ? left : null;

    /// <summary>Once a drawn frame: the network looked at, the devices sampled.</summary>
    public void Sample(IDeviceState devices, Action<SeatInput>? keys)
    {
        match.Update(clock());
        if (!primed && match.Phase == MatchPhase.Playing)
        {
            // The first frames, before any input could have been sent, are empty on every machine.
            primed = true;
            for (var f = 0; f < match.Delay; f++)
            {
                match.Submit(f, LocalSeat, new SeatInput());
            }
        }

        runtime.Actions.Sample(devices, sample);
        keys?.Invoke(sample);
        gatherer.Add(sample);
    }

    /// <summary>Takes the next game frame's input if the match has it all; false while waiting.</summary>
    public bool Take()
    {
        drops.Clear();
        return match.TryTake(frame, drops);
    }

    /// <summary>Runs the game frame taken: seats handed over, every seat's input, the hash, this seat's next input.</summary>
    public void RunFrame()
    {
        foreach (var drop in drops)
        {
            left = $"player {drop.Seat} left; {(match.OnDrop == DropRule.Computer ? "a computer player takes over" : "the round is a draw")}";
            leftUntil = frames + LeftNoticeFrames;
            runtime.Log.Write(left);
            recorder?.Mark(NetworkRecordings.LeftMark(drop.Seat, match.OnDrop));
            NetworkRecordings.SeatLeft(runtime, drop.Seat, match.OnDrop);
        }

        runtime.Input.Load(frame);
        recorder?.Frame(frame);
        runtime.Frame(HeadlessRunner.DefaultFrameTime);
        match.Stepped(frames, StateHash.Of(runtime));
        gatherer.TakeInto(local);
        match.Submit(frames + match.Delay, LocalSeat, local);
        frames++;
    }
}
