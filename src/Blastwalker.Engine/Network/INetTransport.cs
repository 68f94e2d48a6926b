namespace Blastwalker.Engine;

/// <summary>
/// What a networked match needs of the network: numbered peers to send packets to, reliably or not, and what
/// happened since the last look (a peer connected, a packet came, a peer left). LiteNetLib carries a real match;
/// <see cref="MemoryNetwork"/> carries the tests' matches in-process, so that the lockstep is tested without sockets.
/// </summary>
public interface INetTransport : IDisposable
{
    /// <summary>Sends one packet; an unknown or departed peer is ignored.</summary>
    void Send(int peer, ReadOnlySpan<byte> packet, bool reliable);

    /// <summary>Hands every event since the last call to <paramref name="events"/>, in the order they came.</summary>
    void Poll(INetEvents events);

    /// <summary>Closes the connection to <paramref name="peer"/> (refused, or the match is over).</summary>
    void Disconnect(int peer);

    /// <summary>The address of <paramref name="peer"/> as this machine sees it, or null for one not connected.</summary>
    string? AddressOf(int peer);

    /// <summary>Connects to another machine of the match (a joiner to a joiner that expects it).</summary>
    void Connect(string address);

    /// <summary>From now on connections are taken only from the addresses expected (a joiner's, from its host).</summary>
    void Expect(string address);
}

/// <summary>What a transport reports, peer by peer.</summary>
public interface INetEvents
{
    void Connected(int peer);

    /// <summary>A packet from <paramref name="peer"/>; the span is valid only during the call.</summary>
    void Received(int peer, ReadOnlySpan<byte> packet);

    void Disconnected(int peer, string reason);
}
