namespace Blastwalker.Engine;

/// <summary>
/// An in-process network for tests: machines joined by links that hold packets until the test delivers them, so
/// that late, lost and reordered packets happen exactly when a test says. Nothing here is timed.
/// </summary>
public sealed class MemoryNetwork
{
    private readonly List<Endpoint> endpoints = new();

    /// <summary>Packets in flight, in the order sent.</summary>
    public List<(Endpoint From, Endpoint To, byte[] Packet, bool Reliable)> InFlight { get; } = new();

    /// <summary>When set, packets sent unreliably are dropped when it says so (reliable ones always arrive).</summary>
    public Func<byte[], bool>? LoseUnreliable { get; set; }

    /// <summary>While false, packets wait in <see cref="InFlight"/> until <see cref="Deliver"/>; while true, they arrive at once.</summary>
    public bool Immediate { get; set; } = true;

    public Endpoint Add()
    {
        var e = new Endpoint(this, endpoints.Count);
        endpoints.Add(e);
        return e;
    }

    /// <summary>Delivers every packet in flight (those sent while delivering wait for the next call).</summary>
    public int Deliver(Func<(Endpoint From, Endpoint To, byte[] Packet, bool Reliable), bool>? which = null)
    {
        var now = InFlight.Where(p => which is null || which(p)).ToList();
        foreach (var p in now)
        {
            InFlight.Remove(p);
            p.To.Arrive(p.From, p.Packet);
        }

        return now.Count;
    }

    /// <summary>One machine's side: its peers are the other endpoints it is connected to, numbered by endpoint.</summary>
    public sealed class Endpoint : INetTransport
    {
        private readonly MemoryNetwork network;
        private readonly HashSet<int> connected = new();
        private readonly Queue<Action<INetEvents>> events = new();
        private readonly HashSet<string> expected = new(StringComparer.Ordinal);
        private bool acceptsAll = true;

        internal Endpoint(MemoryNetwork network, int id)
        {
            this.network = network;
            Id = id;
        }

        public int Id { get; }

        public string Address => "memory:" + Id;

        public string? AddressOf(int peer) => connected.Contains(peer) ? network.endpoints[peer].Address : null;

        public void Connect(string address)
        {
            if (address.StartsWith("memory:", StringComparison.Ordinal) && int.TryParse(address[7..], out var id) && id >= 0 && id < network.endpoints.Count)
            {
                Connect(network.endpoints[id]);
            }
        }

        public void Expect(string address)
        {
            acceptsAll = false;
            expected.Add(address);
        }

        public bool Closed { get; private set; }

        /// <summary>Connects to <paramref name="other"/>, as a joiner does; refused when either is closed.</summary>
        public bool Connect(Endpoint other)
        {
            if (other.Closed || Closed || !(other.acceptsAll || other.expected.Contains(Address)))
            {
                return false;
            }

            connected.Add(other.Id);
            other.connected.Add(Id);
            events.Enqueue(e => e.Connected(other.Id));
            other.events.Enqueue(e => e.Connected(Id));
            return true;
        }

        public void Send(int peer, ReadOnlySpan<byte> packet, bool reliable)
        {
            if (Closed || !connected.Contains(peer))
            {
                return;
            }

            var copy = packet.ToArray();
            if (!reliable && network.LoseUnreliable?.Invoke(copy) == true)
            {
                return;
            }

            var to = network.endpoints[peer];
            if (network.Immediate)
            {
                to.Arrive(this, copy);
            }
            else
            {
                network.InFlight.Add((this, to, copy, reliable));
            }
        }

        /// <summary>A packet from anyone, connected or not: what a stranger's datagram looks like to the transport.</summary>
        public void Inject(int from, byte[] packet) => events.Enqueue(e => e.Received(from, packet));

        internal void Arrive(Endpoint from, byte[] packet)
        {
            if (!Closed && connected.Contains(from.Id))
            {
                events.Enqueue(e => e.Received(from.Id, packet));
            }
        }

        public void Poll(INetEvents handler)
        {
            while (events.TryDequeue(out var e))
            {
                e(handler);
            }
        }

        public void Disconnect(int peer)
        {
            if (connected.Remove(peer))
            {
                var other = network.endpoints[peer];
                if (other.connected.Remove(Id))
                {
                    other.events.Enqueue(e => e.Disconnected(Id, "closed"));
                }
            }
        }

        /// <summary>The machine is gone (killed): every peer hears a closed connection.</summary>
        public void Dispose()
        {
            foreach (var peer in connected.ToList())
            {
                Disconnect(peer);
            }

            Closed = true;
        }
    }
}
