namespace Blastwalker.Engine;

/// <summary>
/// A stand-in for a slow, lossy network around any transport: every packet leaves <see cref="LatencyMs"/> late,
/// an unreliable one is lost at the given rate, and a reliable one that would have been lost arrives a round trip
/// later still, as its resend would (reliable packets keep their order). The random source is seeded, the clock
/// the caller's.
/// </summary>
public sealed class SimulatedTransport(INetTransport inner, int latencyMs, int lossPercent, Func<double> clock, int seed = 1) : INetTransport
{
    private readonly Random random = new(seed);
    private readonly List<(double At, int Peer, byte[] Packet, bool Reliable)> waiting = new();
    private double lastReliable;

    public int LatencyMs => latencyMs;

    public int LossPercent => lossPercent;

    public void Send(int peer, ReadOnlySpan<byte> packet, bool reliable)
    {
        var lost = random.Next(100) < lossPercent;
        if (lost && !reliable)
        {
            return;
        }

        var at = clock() + (latencyMs / 1000.0 * (lost ? 3 : 1));
        if (reliable)
        {
            at = Math.Max(at, lastReliable);
            lastReliable = at;
        }

        waiting.Add((at, peer, packet.ToArray(), reliable));
        Flush();
    }

    public void Poll(INetEvents events)
    {
        Flush();
        inner.Poll(events);
    }

    public void Disconnect(int peer)
    {
        // What was sent before goes first.
        foreach (var w in waiting.Where(w => w.Peer == peer).ToList())
        {
            inner.Send(w.Peer, w.Packet, w.Reliable);
            waiting.Remove(w);
        }

        inner.Disconnect(peer);
    }

    public string? AddressOf(int peer) => inner.AddressOf(peer);

    public void Connect(string address) => inner.Connect(address);

    public void Expect(string address) => inner.Expect(address);

    public void Dispose() => inner.Dispose();

    private void Flush()
    {
        var now = clock();
        for (var i = 0; i < waiting.Count;)
        {
            if (waiting[i].At <= now)
            {
                inner.Send(waiting[i].Peer, waiting[i].Packet, waiting[i].Reliable);
                waiting.RemoveAt(i);
            }
            else
            {
                i++;
            }
        }
    }
}
