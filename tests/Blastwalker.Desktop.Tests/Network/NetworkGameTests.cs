/*
 * Plays whole lockstep matches and checks that the machines agree. InMemory builds a host and its
 * joiners on one MemoryNetwork, PumpAll gives each game a turn and then moves their shared clock,
 * and the tests compare the trace texts frame for frame. Where the host also records, the recorder
 * has to be ended and the machine disposed before ReplayTrace plays the file back and its trace is
 * compared too. The LiteNetLib tests use real sockets and real time instead, so their loops are
 * bounded by seconds. The banner test drives NetworkFrames itself, as a window would, against one
 * headless joiner.
 */
using System.Net;
using Blastwalker.Desktop.Hosting;
using Blastwalker.Desktop.Network;
using Blastwalker.Desktop.Tests.Support;
using Blastwalker.Engine;
using Blastwalker.Game;

namespace Blastwalker.Desktop.Tests.Network;

/// <summary>
/// Whole networked matches, several machines' games pumped in turn on one thread: over the in-memory network (a
/// clock of the test's), and over LiteNetLib on the loopback. Each machine's game is traced and compared.
/// </summary>
public class NetworkGameTests
{
    /// <summary>Seats 2 to 4 bomb themselves at frame 10: player 1 wins the one round to win.</summary>
    private const string EndingScript = "0-6 Right\n10 P2.Submit P3.Submit P4.Submit\n";

    /// <summary>
    /// Keeps a game together with its trace and its end of the network, so that a test can cut the
    /// connection without touching the game. Dispose ends the game alone; the trace stays readable
    /// afterwards.
    /// </summary>
    private sealed class Machine(NetworkGame game, MemoryStream trace, INetTransport transport) : IDisposable
    {
        public NetworkGame Game { get; } = game;

        public MemoryStream Trace { get; } = trace;

        public INetTransport Transport { get; } = transport;

        /// <summary>
        /// ToArray copies all that was written whatever the stream's position, and still works on a
        /// closed MemoryStream, so this may be read after Dispose.
        /// </summary>
        public string TraceText => System.Text.Encoding.UTF8.GetString(Trace.ToArray());

        public void Dispose() => Game.Dispose();
    }

    private static LaunchOptions Options(long frames) => new() { Mode = LaunchMode.Headless, Frames = frames };

    /// <summary>A game for one machine, traced (and recorded into <paramref name="record"/> when given).</summary>
    private static Machine Make(LockstepMatch match, INetTransport transport, string script, long frames, Func<double> clock, string? record = null)
    {
        var game = new NetworkGame(match, Options(frames) with { RecordFile = record }, InputScript.Parse(script, GameActions.Script), clock, TextWriter.Null) { Paced = false };
        var trace = new MemoryStream();
        FrameTrace? writer = null;
        // The writer is made at the first traced frame and kept by the closure, so all frames of
        // this game go through one FrameTrace into one stream.
        game.Traced = runtime => (writer ??= new FrameTrace(trace)).Write(runtime);
        // The recording needs the game's session, which exists by the time Built is called;
        // starting it here, not above, is what makes Session non-null.
        game.Built = g => g.Recorder = record is null ? null : GameRecordings.Start(g.Session!, record, TextWriter.Null);
        return new Machine(game, trace, transport);
    }

    /// <summary>A host of <paramref name="who"/> ("human,remote,...") and a joiner for each remote seat, in memory.</summary>
    private static (List<Machine> Machines, MemoryNetwork Network, Func<double> Clock, Action Tick) InMemory(string who, string script, long frames, int rounds = 1, string? record = null, DropRule onDrop = DropRule.Computer)
    {
        var network = new MemoryNetwork();
        var now = 0.0;
        // Clock and the returned tick capture the same variable, so all machines read one time,
        // and it stands still until the test moves it.
        double Clock() => now;
        // Splits the list into an owner for each seat and a players list the set-up can parse:
        // "human,remote,remote" gives owners 0, 1, 2, where 0 is the host.
        var (owners, spec) = NetworkOptions.Seats(who);
        var setup = new VersusSetup { Players = owners.Length, Who = VersusSetup.ParsePlayers(spec, owners.Length), RoundsToWin = rounds };
        var hostEnd = network.Add();
        // The host goes in first, so machines[0] is the host throughout the tests. Its terms carry
        // seed 2 and the set-up.
        var machines = new List<Machine>
        {
            Make(LockstepMatch.Hosting(hostEnd, NetworkGame.Version, GameActions.Script, owners, MatchTerms.Write(2, setup), onDrop), hostEnd, script, frames, Clock, record),
        };
        // Counts the seats that joiners own, leaving out the host's 0 and the computer's marker.
        // Owners 0, 1, ComputerSeat, 2 make two joiners.
        for (var j = 0; j < owners.Count(o => o is > 0 and < LockstepMatch.ComputerSeat); j++)
        {
            var end = network.Add();
            // A joiner is given no set-up, seed or drop rule: those are the host's, and it has to
            // learn what it plays over the network.
            machines.Add(Make(LockstepMatch.Joining(end, NetworkGame.Version, GameActions.Script), end, script, frames, Clock));
            end.Connect(hostEnd);
        }

        // Thirty ticks make one simulated second, however fast the test really runs.
        return (machines, network, Clock, () => now += 1.0 / 30);
    }

    /// <summary>Pumps every machine in turn (the clock moved on between turns) until all are done or the bound is hit.</summary>
    private static void PumpAll(IList<Machine> machines, Action tick, int maxTurns, Action<int>? eachTurn = null)
    {
        for (var turn = 0; turn < maxTurns && machines.Any(m => !m.Game.Finished); turn++)
        {
            // Runs before the machines are copied for the turn, so one that the callback removes
            // is not pumped again, not even in this turn.
            eachTurn?.Invoke(turn);
            foreach (var m in machines.ToList())
            {
                m.Game.Pump();
            }

            // Moved once all have had their turn, so within a turn every machine sees the same
            // time.
            tick();
        }

        // Tells a finished match from a loop that ran out of turns. A machine removed on the way
        // is not asked to have finished.
        Assert.All(machines, m => Assert.True(m.Game.Finished, "a machine did not finish within the bound"));
    }

    /// <summary>
    /// Plays a recording without any network and returns its trace in the same form as TraceText,
    /// so the two can be compared as strings.
    /// </summary>
    private static string ReplayTrace(string recording)
    {
        var session = GameSession.ForReplay(GameRecordings.Read(recording), new DiagnosticLog());
        session.Runtime.HasRenderer = false;
        session.Start();
        var replay = GameRecordings.Read(recording);
        var runner = new HeadlessRunner(session.Runtime, replay.Script);
        using var stream = new MemoryStream();
        // The inner using closes the trace before the stream is read below, so nothing still held
        // by the writer is missing from the text.
        using (var trace = new FrameTrace(stream))
        {
            for (var f = 0; f < replay.Frames; f++)
            {
                // Marks go on before the step of their frame, so a seat handed over at frame f is
                // already changed when frame f runs. Applied after the step, the replay would part
                // from the match by a frame.
                NetworkRecordings.ApplyMarks(replay, f, session.Runtime);
                runner.Step();
                trace.Write(session.Runtime);
            }
        }

        return System.Text.Encoding.UTF8.GetString(stream.ToArray());
    }

    /// <summary>
    /// The match is decided soon after frame 10 but runs to frame 200, so the traces also cover
    /// what follows a win. The bound of 2000 turns leaves ten turns for each frame.
    /// </summary>
    [Theory]
    [InlineData("human,remote")]
    [InlineData("human,remote,remote,remote")]
    public void MachinesPlayAWholeScriptedMatchAlikeAndAsTheHostsRecordingReplays(string who)
    {
        using var dir = new TempDir();
        var record = dir.File("host.rec");
        var (machines, _, _, tick) = InMemory(who, EndingScript, frames: 200, record: record);
        PumpAll(machines, tick, 2000);
        Assert.All(machines, m => Assert.Null(m.Game.Failure));
        Assert.All(machines, m => Assert.Equal(200, m.Game.Frame));
        Assert.All(machines, m => Assert.Equal(machines[0].TraceText, m.TraceText));
        var round = machines[0].Game.Session!.Runtime.ActiveScene!.FindObjectOfType<versus_round>()!;
        Assert.Equal(1, round.match.Winner);
        // The recording must be ended and its game disposed before the file is read back; the
        // trace text outlives the game.
        machines[0].Game.Recorder!.End("frames");
        machines[0].Dispose();
        Assert.Equal(machines[0].TraceText, ReplayTrace(record));
    }

    /// <summary>
    /// Moves one character by a hundredth on the second joiner alone after frame 40. Such a small
    /// difference must still be noticed, and all three machines must name the same frame, 59, not
    /// just the one that differs.
    /// </summary>
    [Fact]
    public void AStateNudgedOnOneMachineStopsEveryMachineOutOfSync()
    {
        var (machines, _, _, tick) = InMemory("human,remote,remote", "0-40 Up\n", frames: 300);
        machines[2].Game.AfterFrame = g =>
        {
            if (g.Frame == 40)
            {
                var character = g.Session!.Runtime.ActiveScene!.FindObjectsOfType<Player>()[0].Object;
                character.Position += new System.Numerics.Vector3(0.01f, 0, 0);
            }
        };
        PumpAll(machines, tick, 3000);
        Assert.All(machines, m => Assert.Equal("out of sync at frame 59", m.Game.Failure));
        // A machine may have run on a little before it stops, so its own frame may lie up to 11
        // past the 59 that the message names.
        Assert.All(machines, m => Assert.InRange(m.Game.Frame, 59, 70));
    }

    /// <summary>
    /// Three rounds are needed to win, so the one round that the Draw rule ends does not settle the
    /// match, and the remaining machines can run all 200 frames.
    /// </summary>
    [Theory]
    [InlineData(DropRule.Computer)]
    [InlineData(DropRule.Draw)]
    public void AMachineKilledMidRoundLeavesItsSeatAsTheHostChoseAndTheOthersGoOn(DropRule rule)
    {
        using var dir = new TempDir();
        var record = dir.File("host.rec");
        var (machines, _, _, tick) = InMemory("human,remote,remote", "0-10 P3.Left\n", frames: 200, rounds: 3, record: record, onDrop: rule);
        PumpAll(machines, tick, 3000, turn =>
        {
            // The count makes this happen once: after the removal machines[1] is the other joiner,
            // which also passes frame 60 and would otherwise be cut off as well.
            if (machines.Count == 3 && machines[1].Game.Frame >= 60)
            {
                // Disposes the transport and not the game, so the machine vanishes from the
                // network without its game being ended first.
                machines[1].Transport.Dispose();
                machines.RemoveAt(1);
            }
        });
        Assert.Equal(2, machines.Count);
        Assert.All(machines, m => Assert.Null(m.Game.Failure));
        Assert.All(machines, m => Assert.Equal(200, m.Game.Frame));
        Assert.Equal(machines[0].TraceText, machines[1].TraceText);
        // After the removal this is the surviving joiner, so the checks below show that the host's
        // choice reached another machine and was not just applied at home.
        var round = machines[1].Game.Session!.Runtime.ActiveScene!.FindObjectOfType<versus_round>()!;
        if (rule == DropRule.Computer)
        {
            // Who counts from 0 and Seats by player number from 1, so Who[1] and number 2 are the
            // same seat. Both must have changed, the set-up and the live round, while no round has
            // been decided.
            Assert.Equal(PlayerKind.Classic, round.match.Setup.Who[1]);
            Assert.Equal(PlayerKind.Classic, round.Seats.Single(s => s.number == 2).kind);
            Assert.Empty(round.match.Outcomes);
        }
        else
        {
            Assert.Equal([GlobalStateManager.DrawText], round.match.Outcomes);
        }

        // The recording marks the frame the seat was handed over at, so its replay plays the same game.
        machines[0].Game.Recorder!.End("frames");
        machines[0].Dispose();
        Assert.Equal(machines[0].TraceText, ReplayTrace(record));
    }

    [Fact]
    public void TwoMachinesOverLiteNetLibOnTheLoopbackPlayInLockstepWhateverAStrangerSends()
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        double Now() => clock.Elapsed.TotalSeconds;
        // Port 0 lets the system pick a free one; LocalPort then tells the joiner where to go.
        using var host = LiteNetTransport.Host(IPAddress.Loopback, 0);
        using var joiner = LiteNetTransport.Join(new IPEndPoint(IPAddress.Loopback, host.LocalPort));
        // Who has four entries even for two players; the last two are beyond the Players count of
        // 2.
        var setup = new VersusSetup { Players = 2, Who = [PlayerKind.Human, PlayerKind.Human, PlayerKind.Classic, PlayerKind.Classic], RoundsToWin = 1 };
        var machines = new List<Machine>
        {
            Make(LockstepMatch.Hosting(host, NetworkGame.Version, GameActions.Script, [0, 1], MatchTerms.Write(2, setup), DropRule.Computer), host, EndingScript, 120, Now),
            Make(LockstepMatch.Joining(joiner, NetworkGame.Version, GameActions.Script), joiner, EndingScript, 120, Now),
        };

        // Real sockets: bounded by time as well as turns, and each turn gives the library a moment. A stranger
        // on the loopback throws datagrams of noise at both all the while.
        using var stranger = new System.Net.Sockets.UdpClient(new IPEndPoint(IPAddress.Loopback, 0));
        // The fixed seed makes the sizes and bytes of the noise the same in every run.
        var noise = new Random(18);
        for (var turn = 0; turn < 100_000 && clock.Elapsed < TimeSpan.FromSeconds(30) && machines.Any(m => !m.Game.Finished); turn++)
        {
            machines.ForEach(m => m.Game.Pump());
            // Every fifth of the first 5000 turns sends one datagram of 1 to 1499 bytes, at most
            // 1000 in all. Turns divisible by 10 aim at the host and the others at the joiner, so
            // each gets half.
            if (turn % 5 == 0 && turn < 5000)
            {
                var datagram = new byte[noise.Next(1, 1500)];
                noise.NextBytes(datagram);
                stranger.Send(datagram, datagram.Length, new IPEndPoint(IPAddress.Loopback, turn % 10 == 0 ? host.LocalPort : joiner.LocalPort));
            }

            Thread.Sleep(1);
        }

        Assert.All(machines, m => Assert.Null(m.Game.Failure));
        Assert.All(machines, m => Assert.Equal(120, m.Game.Frame));
        Assert.Equal(machines[0].TraceText, machines[1].TraceText);
        // Neither match may have counted a rejected packet: the noise has to be dropped below the
        // match, before it looks like a packet from a player.
        Assert.Equal(0, machines[0].Game.Match.RejectedPackets + machines[1].Game.Match.RejectedPackets);
    }

    /// <summary>
    /// Pairs a headless joiner with a host whose frames are run by hand through NetworkFrames,
    /// collecting the banner after every frame. The session is built from the same set-up and seed
    /// 2 that the match's terms carry, since both sides must play the same game.
    /// </summary>
    [Fact]
    public void TheWindowsBannerTellsForAFewSecondsThatAMachineLeftAndWhatBecameOfItsSeat()
    {
        var network = new MemoryNetwork();
        var now = 0.0;
        double Clock() => now;
        var (owners, spec) = NetworkOptions.Seats("human,remote");
        var setup = new VersusSetup { Players = 2, Who = VersusSetup.ParsePlayers(spec, 2), RoundsToWin = 1 };
        var hostEnd = network.Add();
        var hosting = LockstepMatch.Hosting(hostEnd, NetworkGame.Version, GameActions.Script, owners, MatchTerms.Write(2, setup), DropRule.Computer);
        var joinerEnd = network.Add();
        using var joiner = Make(LockstepMatch.Joining(joinerEnd, NetworkGame.Version, GameActions.Script), joinerEnd, "", 3000, Clock);
        joinerEnd.Connect(hostEnd);

        // The host's side as the window runs it: the game of the match's terms, its frames gathered from devices.
        var session = GameSession.Create(Options(3000) with { Versus = setup, Seed = 2 }, headless: true, 2, new DiagnosticLog());
        session.Start();
        var frames = new NetworkFrames(hosting, session.Runtime, null, Clock);
        var devices = new ManualDevices();
        var banners = new List<string?>();
        var joined = true;
        // Stops at 400 frames run, which leaves room for the 60 before the joiner goes, the notice
        // itself and some frames after it.
        for (var turn = 0; turn < 3000 && banners.Count < 400; turn++)
        {
            frames.Sample(devices, null);
            // Take says whether a frame is ready to run. A turn without one adds no banner, so the
            // list's indexes count frames and not turns.
            if (frames.Take())
            {
                frames.RunFrame();
                banners.Add(frames.Banner);
            }

            // From here the joiner is neither connected nor pumped, and the host has to find out
            // by itself that it is gone.
            if (joined && joiner.Game.Frame >= 60)
            {
                joinerEnd.Dispose();
                joined = false;
            }
            else if (joined)
            {
                joiner.Game.Pump();
            }

            now += 1.0 / 30;
        }

        var shown = banners.Select((b, i) => (b, i)).Where(x => x.b is not null).ToList();
        Assert.NotEmpty(shown);
        Assert.All(shown, x => Assert.Equal("player 2 left; a computer player takes over", x.b));
        Assert.Equal(NetworkFrames.LeftNoticeFrames, shown.Count);
        // Last index minus first plus one equals the count when there are no gaps: shown at 70, 71
        // and 72 gives 72 - 70 + 1 = 3. So the notice appears once and does not flicker.
        Assert.Equal(shown.Count, shown[^1].i - shown[0].i + 1);
        // The final frame has no banner, so the notice went away by itself and was not merely cut
        // short by the loop's end.
        Assert.Null(banners[^1]);
    }

    /// <summary>
    /// Uses bare matches without games, since the refusal comes in the lobby. The loop ends when
    /// the joiner leaves that phase or after 20 seconds, in which case the checks below fail.
    /// </summary>
    [Fact]
    public void AJoinerOfAnotherVersionIsRefusedOverLiteNetLib()
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        using var host = LiteNetTransport.Host(IPAddress.Loopback, 0);
        using var joiner = LiteNetTransport.Join(new IPEndPoint(IPAddress.Loopback, host.LocalPort));
        var hosting = LockstepMatch.Hosting(host, NetworkGame.Version, GameActions.Script, [0, 1], MatchTerms.Write(2, new VersusSetup()), DropRule.Computer);
        var joining = LockstepMatch.Joining(joiner, "blastwalker-net-0", GameActions.Script);
        while (joining.Phase == MatchPhase.Lobby && clock.Elapsed < TimeSpan.FromSeconds(20))
        {
            hosting.Update(clock.Elapsed.TotalSeconds);
            joining.Update(clock.Elapsed.TotalSeconds);
            Thread.Sleep(1);
        }

        Assert.Equal(NetRefusal.Version, joining.Refusal);
        // The joiner also learns which version the host runs, while the host counts the refusal
        // and stays in its lobby.
        Assert.Equal(NetworkGame.Version, joining.HostVersion);
        Assert.Equal(1, hosting.RefusedJoins);
        Assert.Equal(MatchPhase.Lobby, hosting.Phase);
    }
}
