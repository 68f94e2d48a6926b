/*
 * Runs several lockstep matches in one process, linked by an in-memory network and driven by a
 * clock that moves only when a test updates it. Machines builds the host and its joiners, Start
 * brings them from the lobby into play, and Play submits inputs, takes frames and reports hashes.
 * Tests with special timing drive the match by hand: they turn off immediate delivery and choose
 * when packets arrive or vanish. Inputs must be submitted ahead of the frame they belong to, by
 * the match's delay, or no frame is ever complete.
 */
namespace Blastwalker.Engine.Tests;

/// <summary>
/// The lockstep match over the in-memory network: machines joined, frames released only with every seat's input,
/// late and lost packets, the waiting notice, hashes, dropped machines and refused packets. Time is the test's.
/// </summary>
public class LockstepMatchTests
{
    private const string Version = "test-1";

    /// <summary>A host and its joiners on one in-memory network, the clock in the test's hand.</summary>
    private sealed class Machines
    {
        public readonly MemoryNetwork Network = new();
        /// <summary>
        /// Ends and All start out in step, with the host at index 0 and each joiner at its machine
        /// number. Tests that remove a machine from All leave Ends alone, so from then on the
        /// indexes differ.
        /// </summary>
        public readonly List<MemoryNetwork.Endpoint> Ends = new();
        public readonly List<LockstepMatch> All = new();
        public double Now;

        /// <summary>
        /// The position in owners is the seat, counted from 1, and the value is the machine that
        /// plays it: 0 for the host, higher numbers for joiners, ComputerSeat for none. With
        /// joiners left at -1, one joiner is made for each seat with a joiner's number, so a
        /// machine with two seats needs the count passed in.
        /// </summary>
        public Machines(byte[] owners, DropRule onDrop = DropRule.Computer, int joiners = -1, string joinerVersion = Version)
        {
            var host = Network.Add();
            Ends.Add(host);
            All.Add(LockstepMatch.Hosting(host, Version, TestScriptNames.Names, owners, [7, 8, 9], onDrop));
            joiners = joiners >= 0 ? joiners : owners.Count(o => o is > 0 and < LockstepMatch.ComputerSeat);
            for (var j = 0; j < joiners; j++)
            {
                var end = Network.Add();
                Ends.Add(end);
                All.Add(LockstepMatch.Joining(end, joinerVersion, TestScriptNames.Names));
                end.Connect(host);
            }
        }

        public LockstepMatch Host => All[0];

        /// <summary>Updates every machine, the clock moved on a frame each time, until all play (or a bound is hit).</summary>
        public void Start()
        {
            // The bound turns a match that never starts into a failed assertion below instead of
            // an endless loop.
            for (var i = 0; i < 200 && All.Any(m => m.Phase == MatchPhase.Lobby); i++)
            {
                Update();
            }

            Assert.All(All, m => Assert.Equal(MatchPhase.Playing, m.Phase));
        }

        public void Update(double seconds = 1.0 / 30)
        {
            Now += seconds;
            foreach (var m in All)
            {
                m.Update(Now);
            }
        }

        /// <summary>Every machine submits its seats' input for <paramref name="frame"/>, the seat's number held as buttons.</summary>
        public void SubmitAll(long frame, Func<int, long, SeatInput>? input = null)
        {
            foreach (var m in All.Where(m => m.Phase == MatchPhase.Playing))
            {
                for (var seat = 1; seat <= m.SeatCount; seat++)
                {
                    if (m.IsLocal(seat))
                    {
                        // Without an input function, Marked supplies the input. IsLocal keeps each
                        // machine to its own seats, since a match refuses input for a seat its
                        // sender does not own.
                        m.Submit(frame, seat, (input ?? Marked)(seat, frame));
                    }
                }
            }
        }

        /// <summary>Feeds the delay's first frames, then steps every machine until all have taken <paramref name="frames"/>.</summary>
        public void Play(int frames, Func<int, long, SeatInput>? input = null, Func<LockstepMatch, long, ulong>? hash = null)
        {
            // The loop below submits for frame f + Delay only after frame f is taken, so the first
            // Delay frames need their input here or nothing could begin. With a delay of 2, frames
            // 0 and 1 are filled here and taking frame 0 submits frame 2. A second call to Play
            // goes on from the frame already reached.
            for (var f = 0; f < Host.Delay; f++)
            {
                SubmitAll(f, input);
            }

            var taken = new FrameInput();
            var drops = new List<SeatDrop>();
            // The loop also ends when no machine is still playing, or after 20 updates per wanted
            // frame, so callers must check NextFrame or Phase themselves.
            for (var guard = 0; guard < frames * 20 && All.Any(m => m.Phase == MatchPhase.Playing && m.NextFrame < frames); guard++)
            {
                Update();
                foreach (var m in All)
                {
                    if (m.NextFrame < frames && m.TryTake(taken, drops))
                    {
                        // TryTake has already moved NextFrame on, so the frame just taken is one
                        // less.
                        var f = m.NextFrame - 1;
                        // Without a hash function each machine reports 1, so they all agree.
                        m.Stepped(f, hash?.Invoke(m, f) ?? 1);
                        for (var seat = 1; seat <= m.SeatCount; seat++)
                        {
                            if (m.IsLocal(seat))
                            {
                                m.Submit(f + m.Delay, seat, (input ?? Marked)(seat, f + m.Delay));
                            }
                        }
                    }
                }
            }
        }
    }

    /// <summary>Seat 1 walks left on even frames; the others hold Submit on frames that are a multiple of their seat.</summary>
    private static SeatInput Marked(int seat, long frame)
    {
        var input = new SeatInput();
        // The input depends only on seat and frame, so one that lands on the wrong seat or frame
        // can show up in a comparison. Frame 0 is a multiple of every seat and makes them all hold
        // something; on frame 3 only seat 3 holds a button.
        if (seat == 1 ? frame % 2 == 0 : frame % seat == 0)
        {
            input.Hold(seat == 1 ? "Left" : "Submit");
        }

        if (seat == 1)
        {
            input.SetAxis("Horizontal", -0.5f);
            input.HoldKey(Key.Space);
        }

        return input;
    }

    private static byte[] Seats(params byte[] owners) => owners;

    [Fact]
    public void TheHostStartsWhenEveryMachineHasJoinedAndEveryMachineLearnsTheMatch()
    {
        var m = new Machines(Seats(0, 1, LockstepMatch.ComputerSeat, 2));
        m.Update();
        Assert.Equal(MatchPhase.Lobby, m.Host.Phase);
        m.Start();
        // Machine numbers follow the order of joining, with the host as 0. The terms were given to
        // the host alone, so the joiners can only have learned them over the network.
        Assert.Equal(new[] { 0, 1, 2 }, m.All.Select(x => x.Machine).ToArray());
        Assert.All(m.All, x => Assert.Equal(InputDelay.Min, x.Delay));
        Assert.All(m.All, x => Assert.Equal(new byte[] { 7, 8, 9 }, x.Terms));
        Assert.True(m.All[1].IsLocal(2) && m.All[2].IsLocal(4) && !m.All[1].IsPerson(3));
    }

    [Fact]
    public void EveryMachineTakesTheSameInputForEveryFrameEachSeatAsItsMachineSubmittedIt()
    {
        var m = new Machines(Seats(0, 1, 2, 3));
        m.Start();
        var seen = m.All.Select(_ => new List<string>()).ToList();
        var taken = new FrameInput();
        var drops = new List<SeatDrop>();
        for (var f = 0; f < m.Host.Delay; f++)
        {
            m.SubmitAll(f);
        }

        // The last of the four machines tries only every fourth step, so its 90 frames need about
        // 360 of the 400 steps.
        for (var step = 0; step < 400 && m.All.Any(x => x.NextFrame < 90); step++)
        {
            m.Update();
            for (var i = 0; i < m.All.Count; i++)
            {
                var x = m.All[i];
                // Machines run unevenly: the host takes a frame every step, the others every second or third.
                if (x.NextFrame < 90 && step % (i + 1) == 0 && x.TryTake(taken, drops))
                {
                    var f = x.NextFrame - 1;
                    // Held names are sorted, so the order in which a machine lists them can't make
                    // equal inputs look different.
                    seen[i].Add(string.Join("|", taken.Seats.Select(s => string.Join(",", taken.Seat(s).Held.Order()) + string.Join(",", taken.Seat(s).KeysHeld) + taken.Seat(s).Axis("Horizontal"))));
                    for (var seat = 1; seat <= 4; seat++)
                    {
                        if (x.IsLocal(seat))
                        {
                            x.Submit(f + x.Delay, seat, Marked(seat, f + x.Delay));
                        }
                    }
                }
            }
        }

        Assert.All(seen, s => Assert.Equal(90, s.Count));
        Assert.All(seen, s => Assert.Equal(seen[0], s));
        Assert.Equal("LeftSpace-0.5|Submit0|Submit0|Submit0", seen[0][0]);
        // Frame 3 is odd, so seat 1 has only its key and axis. Of the others only seat 3 divides 3
        // and holds Submit; the 0 is each one's idle axis.
        Assert.Equal("Space-0.5|0|Submit0|0", seen[0][3]);
    }

    [Fact]
    public void AFrameWaitsForItsLastSeatAndSaysWhoAfterHalfASecond()
    {
        var m = new Machines(Seats(0, 1));
        m.Start();
        // Switched only after the start, so the join runs normally and packets wait from here on
        // until Deliver is called.
        m.Network.Immediate = false;
        var taken = new FrameInput();
        var drops = new List<SeatDrop>();
        m.SubmitAll(0);
        m.SubmitAll(1);
        m.Update();
        // Only the host's packets go through; the joiner's stay in flight.
        m.Network.Deliver(p => p.From == m.Ends[0]);
        m.Update();
        // The host has only its own input for frame 0: it waits, silently at first.
        Assert.False(m.Host.TryTake(taken, drops));
        m.Update(0.3);
        Assert.Null(m.Host.WaitingFor());
        m.Update(0.3);
        Assert.False(m.Host.TryTake(taken, drops));
        // The answer is the missing seat, 2, and not the machine number, 1. The two steps of 0.3 s
        // lie on either side of the half second.
        Assert.Equal(2, m.Host.WaitingFor());
        // The joiner's packets arrive late, all at once: both frames go.
        m.Network.Deliver();
        m.Update();
        Assert.True(m.Host.TryTake(taken, drops));
        Assert.True(m.Host.TryTake(taken, drops));
        Assert.Null(m.Host.WaitingFor());
        // Only frames 0 and 1 were submitted, so a third take finds nothing.
        Assert.False(m.Host.TryTake(taken, drops));
    }

    [Theory]
    [InlineData(0.05)]
    [InlineData(0.3)]
    [InlineData(0.6)]
    public void LostPacketsCostNothingButTheNextOneSinceEachCarriesTheLastFrames(double loss)
    {
        var m = new Machines(Seats(0, 1, 2));
        m.Start();
        // The fixed seed makes the same run of losses come up each time. Loss begins after the
        // start, so it affects play and not joining.
        var random = new Random(18);
        m.Network.LoseUnreliable = _ => random.NextDouble() < loss;
        m.Play(120);
        // At 1/30 s an update, Play's bound of 2400 updates gives the match 80 simulated seconds
        // to get through 120 frames.
        Assert.All(m.All, x => Assert.Equal(120, x.NextFrame));
        Assert.All(m.All, x => Assert.Equal(MatchPhase.Playing, x.Phase));
    }

    /// <summary>
    /// The steps lie where half the round trip passes a whole number of 33.3 ms frames, with one
    /// more frame added. 66 ms is 33 one way and gives 2; 67 ms is 33.5 and gives 3; 134 ms is 67
    /// and gives 4. The result stays between 2 and 4: 0 ms still gives 2, and 5000 ms no more than
    /// 4.
    /// </summary>
    [Theory]
    [InlineData(0, 2)]
    [InlineData(16, 2)]
    [InlineData(66, 2)]
    [InlineData(67, 3)]
    [InlineData(133, 3)]
    [InlineData(134, 4)]
    [InlineData(200, 4)]
    [InlineData(5000, 4)]
    public void TheInputDelayCoversTheTripOfAnInputFromTheMeasuredRoundTrip(double roundTripMs, int delay)
    {
        Assert.Equal(delay, InputDelay.FromRoundTrip(roundTripMs));
    }

    [Fact]
    public void TheHostChoosesTheDelayFromTheRoundTripItMeasures()
    {
        var m = new Machines(Seats(0, 1, 2));
        m.Network.Immediate = false;
        // Pongs take 0.1 s to come back: a round trip of 100 ms, 50 ms of travel and a frame to leave.
        for (var i = 0; i < 200 && m.Host.Phase == MatchPhase.Lobby; i++)
        {
            m.Update(0.05);
            m.Network.Deliver();
        }

        Assert.Equal(MatchPhase.Playing, m.Host.Phase);
        // The clock moves in steps of 50 ms, so the range allows one step more than the expected
        // 100 ms, with 1 ms either side for rounding.
        Assert.InRange(m.Host.RoundTripMs, 99, 151);
        Assert.Equal(InputDelay.FromRoundTrip(m.Host.RoundTripMs), m.Host.Delay);
        Assert.True(m.Host.Delay >= 3);
    }

    [Fact]
    public void AHashThatDiffersStopsTheMatchOnEveryMachineAtItsFrame()
    {
        var m = new Machines(Seats(0, 1, 2));
        m.Start();
        // Machine 2's game drifts from frame 50 on: the hash of frame 59 differs.
        m.Play(200, hash: (x, f) => x.Machine == 2 && f >= 50 ? 2UL : 1UL);
        Assert.All(m.All, x => Assert.Equal(MatchPhase.Ended, x.Phase));
        // The drift begins at frame 50 but is reported at 59, so hashes are not compared at every
        // frame.
        Assert.All(m.All, x => Assert.Equal("out of sync at frame 59", x.EndReason));
        // A machine may have gone past frame 59 before it learns of the mismatch, but by no more
        // than the horizon.
        Assert.All(m.All, x => Assert.InRange(x.NextFrame, 60, 60 + LockstepMatch.Horizon));
    }

    [Fact]
    public void EqualHashesLetTheMatchGoOn()
    {
        var m = new Machines(Seats(0, 1));
        m.Start();
        // The hash changes from frame to frame yet is equal on all machines, so only a difference
        // between machines at the same frame may stop a match.
        m.Play(200, hash: (_, f) => (ulong)f * 31);
        Assert.All(m.All, x => Assert.Equal(200, x.NextFrame));
    }

    [Theory]
    [InlineData(DropRule.Computer)]
    [InlineData(DropRule.Draw)]
    public void AMachineThatClosesItsConnectionLeavesItsSeatFromTheSameFrameOnEveryOtherMachine(DropRule rule)
    {
        var m = new Machines(Seats(0, 1, 2), rule);
        m.Start();
        m.Play(40);
        // Machine 1 is killed: its seat's input stops wherever it got to.
        m.Ends[1].Dispose();
        // The closed machine must no longer be updated. All[1] is now machine 2.
        m.All.RemoveAt(1);
        m.Play(100);
        Assert.Equal(100, m.Host.NextFrame);
        Assert.Equal(100, m.All[1].NextFrame);
        var drop = Assert.Single(m.Host.Drops);
        Assert.Equal(2, drop.Seat);
        Assert.Equal(m.Host.Drops, m.All[1].Drops);
        // Frames up to 39 were already taken with seat 2's input, so the drop can't come before
        // 40. Machine 1 had submitted up to frame 39 + Delay, which sets the upper end, with one
        // frame to spare.
        Assert.InRange(drop.Frame, 40, 40 + m.Host.Delay + 1);
        // The rule was given to the host alone, so the remaining joiner must have received it from
        // there.
        Assert.All(m.All, x => Assert.Equal(rule, x.OnDrop));
    }

    [Fact]
    public void AMachineSilentForFiveSecondsIsDroppedAndTheHostSeenSilentEndsAJoinersMatch()
    {
        var m = new Machines(Seats(0, 1, 2));
        m.Start();
        m.Play(10);
        m.Network.LoseUnreliable = p => true;
        m.Network.Immediate = false;
        // Nothing arrives any more; after five seconds the host drops both joiners and they give up on the host.
        for (var i = 0; i < 6 * 30; i++)
        {
            m.Update();
            m.Network.InFlight.Clear();
        }

        Assert.Equal(2, m.Host.Drops.Count);
        // The host plays on without its joiners, while a joiner's match can't outlive its host.
        Assert.Equal(MatchPhase.Playing, m.Host.Phase);
        Assert.All(m.All.Skip(1), x => Assert.StartsWith("the host left", x.EndReason));
    }

    [Theory]
    [InlineData("test-2", NetRefusal.Version)]
    [InlineData("", NetRefusal.Version)]
    public void AJoinerOfAnotherVersionIsRefusedAndToldTheHostsVersion(string version, NetRefusal refusal)
    {
        var m = new Machines(Seats(0, 1), joinerVersion: version);
        // Two updates let the join reach the host and the refusal come back.
        m.Update();
        m.Update();
        Assert.Equal(refusal, m.All[1].Refusal);
        Assert.Equal(Version, m.All[1].HostVersion);
        Assert.Equal(MatchPhase.Ended, m.All[1].Phase);
        // A refusal is only counted: the host stays in the lobby and its seat remains open.
        Assert.Equal(1, m.Host.RefusedJoins);
        Assert.Equal(MatchPhase.Lobby, m.Host.Phase);
    }

    [Fact]
    public void AJoinToAFullOrStartedMatchIsRefused()
    {
        // Two joiners compete for the one seat that is not the host's, so the second is turned
        // away.
        var m = new Machines(Seats(0, 1), joiners: 2);
        m.Update();
        m.Update();
        Assert.Equal(NetRefusal.Full, m.All[2].Refusal);
        // The refused machine has to go, because Start asserts that every machine in All is
        // playing.
        m.All.RemoveAt(2);
        m.Start();
        var lateEnd = m.Network.Add();
        var late = LockstepMatch.Joining(lateEnd, Version, TestScriptNames.Names);
        lateEnd.Connect(m.Ends[0]);
        m.All.Add(late);
        m.Update();
        m.Update();
        Assert.Equal(NetRefusal.Started, late.Refusal);
        Assert.Equal(2, m.Host.RefusedJoins);
        Assert.Equal(MatchPhase.Playing, m.Host.Phase);
    }

    [Fact]
    public void GarbageTooLargePacketsAndPacketsFromOutsideTheMatchAreDroppedAndCountedNeverThrown()
    {
        var m = new Machines(Seats(0, 1));
        m.Start();
        var random = new Random(18);
        var host = m.Ends[0];
        var joiner = m.Ends[1];
        var packets = 0;
        for (var i = 0; i < 2000; i++)
        {
            var bytes = new byte[random.Next(0, 80)];
            random.NextBytes(bytes);
            if (bytes.Length > 0 && i % 3 == 0)
            {
                // Well-formed kinds with bad bodies too.
                bytes[0] = (byte)random.Next(1, 7);
            }

            host.Inject(joiner.Id, bytes);
            joiner.Inject(host.Id, bytes);
            packets += 2;
        }

        host.Inject(joiner.Id, new byte[PacketReader.MaxBytes + 1]);
        // A machine the host never let in, speaking as a joiner would.
        host.Inject(99, [(byte)NetMessage.Inputs, 0]);
        m.Update();
        var rejected = m.All.Sum(x => x.RejectedPackets);
        // Of the 4000 random packets a few may happen to be valid, so 3600 rejections are enough.
        // The upper end adds the oversized packet and the one from the unknown sender.
        Assert.InRange(rejected, packets * 9 / 10, packets + 2);
        Assert.All(m.All, x => Assert.Equal(MatchPhase.Playing, x.Phase));
        // Counting rejections is not enough: the match must still be able to play its frames after
        // the flood.
        m.Play(60);
        Assert.All(m.All, x => Assert.Equal(60, x.NextFrame));
    }

    [Fact]
    public void AJoinerSpeakingForASeatNotItsOwnIsDropped()
    {
        var m = new Machines(Seats(0, 1));
        m.Start();
        // Writer and codec give the packet a proper form, so only its sender is wrong: the joiner
        // owns seat 2, and seat 1 is the host's.
        var w = new PacketWriter().Begin(NetMessage.Inputs).Byte(1).Byte(1).Long(0);
        new SeatInputCodec(TestScriptNames.Names).Write(w, 1, new SeatInput());
        m.Ends[0].Inject(m.Ends[1].Id, w.Packet.ToArray());
        m.Update();
        // Exactly one rejection also shows that the normal traffic of joining and starting was
        // accepted.
        Assert.Equal(1, m.Host.RejectedPackets);
    }
}
