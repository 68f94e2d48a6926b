namespace Blastwalker.Engine;

/// <summary>Where a networked match is: gathering its machines, playing, or over (with the reason).</summary>
public enum MatchPhase
{
    Lobby,
    Playing,
    Ended,
}

/// <summary>What a match's seat becomes when its machine drops.</summary>
public enum DropRule : byte
{
    /// <summary>The round ends as a draw; the seat stands idle from then on.</summary>
    Draw = 0,

    /// <summary>A computer player takes the seat over.</summary>
    Computer = 1,
}

/// <summary>A seat whose machine dropped: from <see cref="Frame"/> on it has no input, and the game applies the rule.</summary>
public readonly record struct SeatDrop(int Seat, long Frame);

/// <summary>
/// One machine's side of a networked match in lockstep, over any <see cref="INetTransport"/>. The host (machine 0)
/// fixes the match: its seats, each a person on some machine or a computer player, and opaque terms for the game
/// (seed, arena, ...). Joiners say hello with their version; once every machine is there the host measures the round
/// trip, chooses the input delay and starts. From then on each machine submits its seats' input for frame f + delay
/// while it plays frame f, and a frame is taken only when every seat's input for it is there, so every machine steps
/// the same game. Each machine sends its seats' input straight to every other (joiners connect to one another at
/// the start, to the addresses the host saw them at), and the host passes every seat's input on as well, so a
/// missing link between two joiners only costs time; each packet repeats several frames, so a lost packet costs
/// nothing but the next. Joiners pass what they have on to the host too, so that when a machine drops, the host
/// holds every input of it that anyone got and hands its seat over from the same frame everywhere. Every 30 frames the machines compare a hash of the game;
/// a difference ends the match everywhere. Nothing a packet says is trusted: a packet too large, malformed, from a
/// machine not in the match or about a seat that machine does not play is dropped and counted.
/// </summary>
public sealed class LockstepMatch : INetEvents
{
    public const int Host = 0;
    public const byte ComputerSeat = 255;
    public const int HashEvery = 30;
    public const double WaitNoticeSeconds = 0.5;
    public const double DropSeconds = 5;
    public const int MaxTermsBytes = 32;

    /// <summary>Frames of each seat's input repeated in every packet.</summary>
    public const int Window = 12;

    /// <summary>Input further ahead than this of the next frame to play is dropped (no one can be that far ahead).</summary>
    public const int Horizon = 64;

    private const int PingsForDelay = 5;

    /// <summary>How long the host waits, after a machine left, for the others' copies of its last inputs.</summary>
    public const double SettleSeconds = 0.5;
    private const double PingEvery = 0.05;
    private const double SendEvery = 1.0 / 30;

    private readonly INetTransport transport;
    private readonly string version;
    private readonly bool isHost;
    private readonly PacketWriter writer = new();
    private readonly Dictionary<long, SeatInput>[] inputs = new Dictionary<long, SeatInput>[Seats.Max + 1];
    private readonly long[] known = new long[Seats.Max + 1];
    private readonly long[] dropFrom = new long[Seats.Max + 1];
    private readonly Dictionary<long, ulong> hashes = new();
    private readonly Dictionary<(int Machine, long Frame), ulong> theirHashes = new();
    private readonly Dictionary<int, double> lastHeard = new();
    private readonly List<SeatDrop> drops = new();

    // The host's view of its joiners: machine number by peer, the round trips measured.
    private readonly Dictionary<int, int> machineOfPeer = new();
    private readonly Dictionary<int, List<double>> roundTrips = new();
    private readonly HashSet<int> strangers = new();
    private readonly Dictionary<int, double> refused = new();

    // Machines that left mid-match, by the time the host heard: their seats are handed over once the others
    // have had a moment to pass on what they got of them.
    private readonly Dictionary<int, double> leaving = new();
    private readonly HashSet<int> gone = new();

    // A joiner's direct links to the other joiners (peer to machine), and where the host said each one is.
    private readonly Dictionary<int, int> directPeers = new();
    private readonly Dictionary<int, string> joinerAddresses = new();

    private byte[] owners = new byte[Seats.Max];
    private int hostPeer = -1;
    private double now;
    private double lastPing = double.NegativeInfinity;
    private double lastSend = double.NegativeInfinity;
    private bool submitted;
    private double? waitingSince;

    private readonly SeatInputCodec codec;

    private LockstepMatch(INetTransport transport, string version, ScriptNames names, bool isHost)
    {
        this.transport = transport;
        codec = new SeatInputCodec(names);
        this.version = version;
        this.isHost = isHost;
        for (var s = 0; s <= Seats.Max; s++)
        {
            inputs[s] = new Dictionary<long, SeatInput>();
            known[s] = -1;
            dropFrom[s] = long.MaxValue;
        }
    }

    /// <summary>
    /// The host's side. <paramref name="seatOwners"/> holds, for seats 1 to N, the machine that plays each: 0 the
    /// host, 1 to 3 the joiners in the order they come, <see cref="ComputerSeat"/> a computer player.
    /// </summary>
    public static LockstepMatch Hosting(INetTransport transport, string version, ScriptNames names, byte[] seatOwners, byte[] terms, DropRule onDrop)
    {
        if (seatOwners.Length is < 2 or > Seats.Max || terms.Length > MaxTermsBytes)
        {
            throw new ArgumentException("a match has 2 to 4 seats and terms of at most 32 bytes");
        }

        var match = new LockstepMatch(transport, version, names, isHost: true)
        {
            owners = (byte[])seatOwners.Clone(),
            Terms = (byte[])terms.Clone(),
            OnDrop = onDrop,
            Machine = Host,
        };
        match.MachinesNeeded = seatOwners.Where(o => o != ComputerSeat).Select(o => (int)o).DefaultIfEmpty(0).Max();
        return match;
    }

    /// <summary>A joiner's side: it learns its machine number, the seats and the terms from the host.</summary>
    public static LockstepMatch Joining(INetTransport transport, string version, ScriptNames names) => new(transport, version, names, isHost: false);

    public MatchPhase Phase { get; private set; } = MatchPhase.Lobby;

    public bool IsHost => isHost;

    /// <summary>This machine's number: 0 the host, 1 to 3 a joiner (known once the match starts).</summary>
    public int Machine { get; private set; } = -1;

    /// <summary>Machines the host waits for beside itself.</summary>
    public int MachinesNeeded { get; private set; }

    public int MachinesJoined => machineOfPeer.Count;

    /// <summary>Seats in the match (2 to 4), known once it starts.</summary>
    public int SeatCount => owners.Length;

    /// <summary>The game's own terms of the match, as the host gave them.</summary>
    public byte[] Terms { get; private set; } = [];

    public DropRule OnDrop { get; private set; }

    /// <summary>Frames between a seat's input and the frame it is played in: 2 to 4, from the measured round trip.</summary>
    public int Delay { get; private set; }

    /// <summary>The round trip the delay was chosen from, in milliseconds (the largest over the joiners).</summary>
    public double RoundTripMs { get; private set; }

    /// <summary>The next frame to be taken.</summary>
    public long NextFrame { get; private set; }

    /// <summary>Why the match ended: "out of sync at frame F", "the host left", a refusal.</summary>
    public string? EndReason { get; private set; }

    /// <summary>The frame the hashes differed at, when they did.</summary>
    public long? OutOfSyncFrame { get; private set; }

    /// <summary>A host turned this joiner away, and why.</summary>
    public NetRefusal? Refusal { get; private set; }

    /// <summary>The host's version, when it refused this one's.</summary>
    public string? HostVersion { get; private set; }

    /// <summary>Packets dropped: too large, malformed, from outside the match, or about a seat not the sender's.</summary>
    public int RejectedPackets { get; private set; }

    /// <summary>Joiners turned away (version, full, started).</summary>
    public int RefusedJoins { get; private set; }

    public IReadOnlyList<SeatDrop> Drops => drops;

    /// <summary>The seat played by this machine.</summary>
    public bool IsLocal(int seat) => seat >= 1 && seat <= owners.Length && owners[seat - 1] == Machine;

    /// <summary>The seat has a person at some machine (a computer player needs no input).</summary>
    public bool IsPerson(int seat) => owners[seat - 1] != ComputerSeat;

    public int OwnerOf(int seat) => owners[seat - 1];

    /// <summary>Looks at the network, sends what is due, and notices a machine that went silent; call it often.</summary>
    public void Update(double time)
    {
        now = time;
        transport.Poll(this);
        if (Phase == MatchPhase.Ended)
        {
            return;
        }

        if (isHost && Phase == MatchPhase.Lobby)
        {
            HostLobby();
        }

        if (Phase == MatchPhase.Playing && (submitted || now - lastSend >= SendEvery))
        {
            SendInputs();
        }

        foreach (var (machine, at) in leaving.ToList())
        {
            if (now - at >= SettleSeconds)
            {
                leaving.Remove(machine);
                HandOver(machine);
            }
        }

        foreach (var (peer, at) in refused.ToList())
        {
            if (now - at > 1)
            {
                refused.Remove(peer);
                transport.Disconnect(peer);
            }
        }

        foreach (var (peer, heard) in lastHeard.ToList())
        {
            if (now - heard > DropSeconds)
            {
                transport.Disconnect(peer);
                Disconnected(peer, "no packet for 5 s");
            }
        }
    }

    /// <summary>
    /// This machine's input of <paramref name="seat"/> for <paramref name="frame"/>. It is played as it will arrive
    /// everywhere else: encoded and read back.
    /// </summary>
    public void Submit(long frame, int seat, SeatInput input)
    {
        if (Phase != MatchPhase.Playing || !IsLocal(seat) || frame < NextFrame || inputs[seat].ContainsKey(frame))
        {
            return;
        }

        writer.Begin(NetMessage.Inputs);
        codec.Write(writer, seat, input);
        var reader = new PacketReader(writer.Packet);
        reader.Byte();
        var decoded = new SeatInput();
        codec.Read(ref reader, seat, decoded);
        Store(seat, frame, decoded);
        submitted = true;
    }

    /// <summary>
    /// Takes frame <see cref="NextFrame"/> when every seat's input for it is there: writes it into
    /// <paramref name="into"/> (every seat, empty where no one plays) and adds the seats whose machine dropped as of
    /// this frame to <paramref name="dropsNow"/>.
    /// </summary>
    public bool TryTake(FrameInput into, List<SeatDrop> dropsNow)
    {
        if (Phase != MatchPhase.Playing)
        {
            return false;
        }

        var frame = NextFrame;
        for (var seat = 1; seat <= owners.Length; seat++)
        {
            if (NeedsInput(seat, frame) && !inputs[seat].ContainsKey(frame))
            {
                waitingSince ??= now;
                return false;
            }
        }

        waitingSince = null;
        into.Clear();
        for (var seat = 1; seat <= owners.Length; seat++)
        {
            var input = into.Seat(seat);
            if (NeedsInput(seat, frame))
            {
                input.CopyFrom(inputs[seat][frame]);
            }

            if (dropFrom[seat] == frame)
            {
                dropsNow.Add(new SeatDrop(seat, frame));
            }

            // Frames a late machine may still need stay a while.
            inputs[seat].Remove(frame - (2 * Window));
        }

        NextFrame++;
        return true;
    }

    /// <summary>The seat this machine has waited on for half a second or more, or null.</summary>
    public int? WaitingFor()
    {
        if (Phase != MatchPhase.Playing || waitingSince is not { } since || now - since < WaitNoticeSeconds)
        {
            return null;
        }

        for (var seat = 1; seat <= owners.Length; seat++)
        {
            if (NeedsInput(seat, NextFrame) && !inputs[seat].ContainsKey(NextFrame))
            {
                return seat;
            }
        }

        return null;
    }

    /// <summary>The game has stepped <paramref name="frame"/>; every 30th frame its hash is compared with the others'.</summary>
    public void Stepped(long frame, ulong hash)
    {
        if ((frame + 1) % HashEvery != 0 || Phase != MatchPhase.Playing)
        {
            return;
        }

        hashes[frame] = hash;
        hashes.Remove(frame - (8 * HashEvery));
        writer.Begin(NetMessage.Hash).Long(frame).Long((long)hash);
        SendToAll(reliable: true);
        foreach (var ((machine, f), theirs) in theirHashes.ToList())
        {
            if (f == frame)
            {
                theirHashes.Remove((machine, f));
                Compare(frame, theirs);
            }
        }
    }

    /// <summary>Leaves the match: every connection is closed.</summary>
    public void Leave()
    {
        foreach (var peer in lastHeard.Keys.ToList())
        {
            transport.Disconnect(peer);
        }

        lastHeard.Clear();
        if (Phase != MatchPhase.Ended)
        {
            End("left");
        }
    }

    /// <summary>Machines still connected to this one.</summary>
    public int PeersConnected => lastHeard.Count;

    // ---- what the network says ----

    public void Connected(int peer)
    {
        if (Phase == MatchPhase.Ended)
        {
            transport.Disconnect(peer);
            return;
        }

        if (isHost)
        {
            // Not in the match until its hello is answered.
            strangers.Add(peer);
            lastHeard[peer] = now;
            return;
        }

        if (hostPeer >= 0)
        {
            // Another joiner, at an address the host named.
            var address = transport.AddressOf(peer);
            var machine = joinerAddresses.FirstOrDefault(a => a.Value == address && !directPeers.ContainsValue(a.Key)).Key;
            if (Phase != MatchPhase.Playing || machine == 0)
            {
                transport.Disconnect(peer);
                return;
            }

            directPeers[peer] = machine;
            lastHeard[peer] = now;
            return;
        }

        hostPeer = peer;
        lastHeard[peer] = now;
        writer.Begin(NetMessage.Hello).Text(version);
        transport.Send(peer, writer.Packet, reliable: true);
    }

    public void Received(int peer, ReadOnlySpan<byte> packet)
    {
        var reader = new PacketReader(packet);
        var kind = (NetMessage)reader.Byte();
        var fromMatch = isHost ? machineOfPeer.ContainsKey(peer) : peer == hostPeer || (directPeers.ContainsKey(peer) && kind == NetMessage.Inputs);
        if (reader.Bad || (!fromMatch && !(isHost && kind == NetMessage.Hello && strangers.Contains(peer))))
        {
            RejectedPackets++;
            return;
        }

        lastHeard[peer] = now;
        var ok = kind switch
        {
            NetMessage.Hello when isHost => OnHello(peer, ref reader),
            NetMessage.Refuse when !isHost => OnRefuse(ref reader),
            NetMessage.Ping when !isHost => OnPing(peer, ref reader),
            NetMessage.Pong when isHost => OnPong(peer, ref reader),
            NetMessage.Start when !isHost => OnStart(ref reader),
            NetMessage.Inputs => OnInputs(peer, ref reader),
            NetMessage.Hash => OnHash(peer, ref reader),
            NetMessage.OutOfSync => OnOutOfSync(peer, ref reader),
            NetMessage.Dropped when !isHost => OnDropped(ref reader),
            _ => false,
        };
        if (!ok)
        {
            RejectedPackets++;
        }
    }

    public void Disconnected(int peer, string reason)
    {
        strangers.Remove(peer);
        refused.Remove(peer);
        if (!isHost && hostPeer < 0 && Phase == MatchPhase.Lobby)
        {
            End($"the host cannot be reached ({reason})");
            return;
        }

        if (!lastHeard.Remove(peer))
        {
            return;
        }

        if (!isHost)
        {
            directPeers.Remove(peer);
            if (peer == hostPeer && Phase != MatchPhase.Ended)
            {
                End(Phase == MatchPhase.Lobby ? $"the host closed the connection ({reason})" : $"the host left ({reason})");
            }

            return;
        }

        if (!machineOfPeer.Remove(peer, out var machine))
        {
            return;
        }

        roundTrips.Remove(peer);
        if (Phase != MatchPhase.Playing)
        {
            return;
        }

        gone.Add(machine);
        leaving[machine] = now;
    }

    /// <summary>
    /// The seats of a machine that left go from the first frame of theirs missing here. The others passed on what
    /// they had of them while the host waited, so no machine has played a frame of theirs past it: the same frame
    /// everywhere.
    /// </summary>
    private void HandOver(int machine)
    {
        for (var seat = 1; seat <= owners.Length; seat++)
        {
            if (owners[seat - 1] == machine && dropFrom[seat] == long.MaxValue)
            {
                var from = Math.Max(known[seat] + 1, NextFrame);
                MarkDropped(seat, from);
                writer.Begin(NetMessage.Dropped).Byte((byte)seat).Long(from);
                SendToAll(reliable: true);
            }
        }
    }

    // ---- the host ----

    private bool OnHello(int peer, ref PacketReader r)
    {
        var theirs = r.Text();
        if (!r.Done || machineOfPeer.ContainsKey(peer))
        {
            return false;
        }

        strangers.Remove(peer);
        NetRefusal? refusal = theirs != version ? NetRefusal.Version
            : Phase != MatchPhase.Lobby ? NetRefusal.Started
            : machineOfPeer.Count >= MachinesNeeded ? NetRefusal.Full
            : null;
        if (refusal is { } why)
        {
            RefusedJoins++;
            writer.Begin(NetMessage.Refuse).Byte((byte)why).Text(version);
            transport.Send(peer, writer.Packet, reliable: true);
            // Closed a moment later, so that the refusal gets there first (the joiner leaves on reading it).
            lastHeard.Remove(peer);
            refused[peer] = now;
            return true;
        }

        var next = 1;
        while (machineOfPeer.ContainsValue(next))
        {
            next++;
        }

        machineOfPeer[peer] = next;
        roundTrips[peer] = new List<double>();
        return true;
    }

    private bool OnPong(int peer, ref PacketReader r)
    {
        var sent = r.Double();
        if (!r.Done || !(sent <= now) || !roundTrips.TryGetValue(peer, out var trips))
        {
            return false;
        }

        if (trips.Count < 64)
        {
            trips.Add(now - sent);
        }

        return true;
    }

    private void HostLobby()
    {
        // Pings measure the round trip and keep the waiting joiners' connections in use.
        if (now - lastPing >= PingEvery)
        {
            lastPing = now;
            writer.Begin(NetMessage.Ping).Double(now);
            SendToAll(reliable: false);
        }

        if (machineOfPeer.Count < MachinesNeeded || roundTrips.Values.Any(t => t.Count < PingsForDelay))
        {
            return;
        }

        // The middle of each joiner's samples, the largest of them.
        var roundTrip = roundTrips.Values.Select(t => t.Order().ElementAt(t.Count / 2)).DefaultIfEmpty(0).Max();
        RoundTripMs = roundTrip * 1000;
        Delay = InputDelay.FromRoundTrip(RoundTripMs);
        foreach (var (peer, machine) in machineOfPeer)
        {
            writer.Begin(NetMessage.Start).Byte((byte)machine).Byte((byte)Delay).Byte((byte)OnDrop).Byte((byte)owners.Length);
            foreach (var o in owners)
            {
                writer.Byte(o);
            }

            writer.Byte((byte)Terms.Length);
            foreach (var b in Terms)
            {
                writer.Byte(b);
            }

            writer.Byte((byte)machineOfPeer.Count);
            foreach (var (otherPeer, other) in machineOfPeer)
            {
                writer.Byte((byte)other).Text(transport.AddressOf(otherPeer) ?? "");
            }

            transport.Send(peer, writer.Packet, reliable: true);
        }

        strangers.Clear();
        Begin();
    }

    // ---- a joiner ----

    private bool OnRefuse(ref PacketReader r)
    {
        var why = (NetRefusal)r.ByteIn(1, 3);
        var theirs = r.Text();
        if (!r.Done)
        {
            return false;
        }

        Refusal = why;
        HostVersion = theirs;
        End(why switch
        {
            NetRefusal.Version => $"the host plays version {theirs}, this is {version}",
            NetRefusal.Full => "the match is full",
            _ => "the match has already started",
        });
        return true;
    }

    private bool OnPing(int peer, ref PacketReader r)
    {
        var sent = r.Double();
        if (!r.Done)
        {
            return false;
        }

        writer.Begin(NetMessage.Pong).Double(sent);
        transport.Send(peer, writer.Packet, reliable: false);
        return true;
    }

    private bool OnStart(ref PacketReader r)
    {
        var machine = r.ByteIn(1, Seats.Max - 1);
        var delay = r.ByteIn(InputDelay.Min, InputDelay.Max);
        var onDrop = r.ByteIn(0, 1);
        var seats = r.ByteIn(2, Seats.Max);
        var seatOwners = new byte[seats];
        for (var i = 0; i < seats; i++)
        {
            var o = r.Byte();
            if (o >= Seats.Max && o != ComputerSeat)
            {
                r.Fail();
            }

            seatOwners[i] = o;
        }

        var terms = new byte[r.ByteIn(0, MaxTermsBytes)];
        for (var i = 0; i < terms.Length; i++)
        {
            terms[i] = r.Byte();
        }

        var addresses = new Dictionary<int, string>();
        var others = r.ByteIn(0, Seats.Max - 1);
        for (var i = 0; i < others; i++)
        {
            var other = r.ByteIn(1, Seats.Max - 1);
            addresses[other] = r.Text();
        }

        if (!r.Done || Phase != MatchPhase.Lobby)
        {
            return false;
        }

        foreach (var (other, address) in addresses)
        {
            if (other == machine)
            {
                continue;
            }

            joinerAddresses[other] = address;
            // The lower number calls, the higher one answers: one link a pair.
            if (other > machine)
            {
                transport.Connect(address);
            }
            else
            {
                transport.Expect(address);
            }
        }

        Machine = machine;
        Delay = delay;
        OnDrop = (DropRule)onDrop;
        owners = seatOwners;
        Terms = terms;
        Begin();
        return true;
    }

    private bool OnDropped(ref PacketReader r)
    {
        var seat = r.ByteIn(1, owners.Length);
        var from = r.Long();
        if (!r.Done || Phase != MatchPhase.Playing || IsLocal(seat) || !IsPerson(seat) || from < NextFrame || dropFrom[seat] != long.MaxValue)
        {
            return false;
        }

        MarkDropped(seat, from);
        return true;
    }

    // ---- both ----

    private void Begin()
    {
        Phase = MatchPhase.Playing;
        if (isHost)
        {
            Machine = Host;
        }
    }

    private bool OnInputs(int peer, ref PacketReader r)
    {
        if (Phase != MatchPhase.Playing)
        {
            return false;
        }

        var count = r.ByteIn(0, Seats.Max * Window);
        var machine = isHost ? machineOfPeer[peer] : directPeers.TryGetValue(peer, out var direct) ? direct : Host;
        var scratch = new SeatInput();
        var pending = new List<(int Seat, long Frame, SeatInput Input)>(count);
        for (var i = 0; i < count && !r.Bad; i++)
        {
            var seat = r.ByteIn(1, owners.Length);
            var frame = r.Long();
            codec.Read(ref r, seat, scratch);
            if (r.Bad)
            {
                return false;
            }

            // A machine speaks for its own seats. The host passes on everyone's but the receiver's own; a joiner
            // passes the others' on to the host, which takes them only of a machine that has left.
            var owner = owners[seat - 1];
            var passedOn = owner != machine;
            if (!IsPerson(seat) || owner == Machine || (passedOn && machine != Host && !(isHost && owner != Host)))
            {
                return false;
            }

            if (passedOn && isHost && !gone.Contains(owner))
            {
                continue;
            }

            var copy = new SeatInput();
            copy.CopyFrom(scratch);
            pending.Add((seat, frame, copy));
        }

        if (!r.Done)
        {
            return false;
        }

        foreach (var (seat, frame, input) in pending)
        {
            if (frame >= NextFrame && frame < NextFrame + Horizon && frame < dropFrom[seat])
            {
                Store(seat, frame, input);
            }
        }

        return true;
    }

    private void Store(int seat, long frame, SeatInput input)
    {
        inputs[seat].TryAdd(frame, input);
        while (inputs[seat].ContainsKey(known[seat] + 1))
        {
            known[seat]++;
        }
    }

    private void SendInputs()
    {
        submitted = false;
        lastSend = now;
        foreach (var peer in lastHeard.Keys)
        {
            int target;
            if (isHost)
            {
                if (!machineOfPeer.TryGetValue(peer, out target))
                {
                    continue;
                }
            }
            else
            {
                target = peer == hostPeer ? Host : directPeers.GetValueOrDefault(peer, -1);
                if (target < 0)
                {
                    continue;
                }
            }

            var count = 0;
            writer.Begin(NetMessage.Inputs).Byte(0);
            for (var seat = 1; seat <= owners.Length; seat++)
            {
                // To the host, or from it: every seat but the receiver's own; between joiners, their own seats.
                var sends = isHost || target == Host ? IsPerson(seat) && owners[seat - 1] != target : IsLocal(seat);
                if (!sends)
                {
                    continue;
                }

                for (var f = Math.Max(0, known[seat] - Window + 1); f <= known[seat]; f++)
                {
                    if (inputs[seat].TryGetValue(f, out var input) && writer.Free >= 9 + SeatInputCodec.MaxBytes)
                    {
                        writer.Byte((byte)seat).Long(f);
                        codec.Write(writer, seat, input);
                        count++;
                    }
                }
            }

            var packet = writer.Packet.ToArray();
            packet[1] = (byte)count;
            transport.Send(peer, packet, reliable: false);
        }
    }

    private bool OnHash(int peer, ref PacketReader r)
    {
        var frame = r.Long();
        var hash = (ulong)r.Long();
        if (!r.Done || Phase != MatchPhase.Playing || (frame + 1) % HashEvery != 0 || frame < NextFrame - (8 * HashEvery) || frame > NextFrame + Horizon)
        {
            return false;
        }

        var machine = isHost ? machineOfPeer[peer] : Host;
        if (hashes.ContainsKey(frame))
        {
            Compare(frame, hash);
        }
        else if (theirHashes.Count < 64)
        {
            theirHashes[(machine, frame)] = hash;
        }

        return true;
    }

    private void Compare(long frame, ulong theirs)
    {
        if (hashes[frame] == theirs || Phase != MatchPhase.Playing)
        {
            return;
        }

        writer.Begin(NetMessage.OutOfSync).Long(frame);
        SendToAll(reliable: true);
        OutOfSync(frame);
    }

    private bool OnOutOfSync(int peer, ref PacketReader r)
    {
        var frame = r.Long();
        if (!r.Done || frame < 0)
        {
            return false;
        }

        if (Phase == MatchPhase.Playing)
        {
            if (isHost)
            {
                // Everyone else hears it from the host.
                writer.Begin(NetMessage.OutOfSync).Long(frame);
                SendToAll(reliable: true);
            }

            OutOfSync(frame);
        }

        return true;
    }

    private void OutOfSync(long frame)
    {
        OutOfSyncFrame = frame;
        End($"out of sync at frame {frame}");
    }

    private void MarkDropped(int seat, long from)
    {
        dropFrom[seat] = from;
        drops.Add(new SeatDrop(seat, from));
        foreach (var f in inputs[seat].Keys.Where(f => f >= from).ToList())
        {
            inputs[seat].Remove(f);
        }
    }

    private bool NeedsInput(int seat, long frame) => IsPerson(seat) && frame < dropFrom[seat];

    private void SendToAll(bool reliable)
    {
        foreach (var peer in lastHeard.Keys)
        {
            if (isHost ? machineOfPeer.ContainsKey(peer) : peer == hostPeer)
            {
                transport.Send(peer, writer.Packet, reliable);
            }
        }
    }

    private void End(string reason)
    {
        Phase = MatchPhase.Ended;
        EndReason = reason;
    }
}

/// <summary>The input delay a match plays with: enough frames for a seat's input to reach every machine in time.</summary>
public static class InputDelay
{
    public const int Min = 2;
    public const int Max = 4;

    /// <summary>
    /// From the measured round trip (ms) between the host and its farthest joiner: an input travels one way,
    /// straight to each machine, and leaves at most a frame after it was made.
    /// </summary>
    public static int FromRoundTrip(double roundTripMs)
    {
        var frames = (int)Math.Ceiling((roundTripMs / 2 * 30 / 1000) - 1e-9) + 1;
        return Math.Clamp(frames, Min, Max);
    }
}
