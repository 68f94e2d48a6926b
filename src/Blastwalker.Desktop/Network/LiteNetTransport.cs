using System.Globalization;
using System.Net;
using System.Net.Sockets;
using Blastwalker.Engine;
using LiteNetLib;

namespace Blastwalker.Desktop.Network;

/// <summary>
/// The match's transport over LiteNetLib (UDP, reliable where asked). A host listens and takes at most a few
/// connections; a joiner connects to the host, and takes connections only from the other joiners the host named. LiteNetLib hands over packets only from connected
/// peers, so a datagram from any other address never reaches the match. (The package's release build leaves out
/// its latency and loss simulation: <see cref="SimulatedTransport"/> stands in for a slow network.)
/// </summary>
internal sealed class LiteNetTransport : INetTransport, INetEventListener
{
    public const string ConnectionKey = "blastwalker";
    public const string SimulateVariable = "BLASTWALKER_NET_SIMULATE";

    /// <summary>Connections a host holds at once, strangers on their way to a refusal included.</summary>
    private const int MaxConnections = 8;

    private readonly NetManager manager;
    private readonly bool hosting;
    private readonly Dictionary<int, NetPeer> peers = new();
    private readonly HashSet<string> expected = new(StringComparer.Ordinal);

    // A joiner's calls that came before the host said who else plays, held a moment rather than turned away.
    private readonly List<(ConnectionRequest Request, DateTime At)> early = new();
    private INetEvents? handler;

    private LiteNetTransport(bool hosting)
    {
        this.hosting = hosting;
        manager = new NetManager(this)
        {
            AutoRecycle = true,
            UnconnectedMessagesEnabled = false,
            DisconnectTimeout = 5000,
            IPv6Enabled = false,
            // Sends go out within a few milliseconds, not at the default 15.
            UpdateTime = 5,
        };
    }

    public int LocalPort => manager.LocalPort;

    /// <summary>Listens on <paramref name="address"/>:<paramref name="port"/> for joiners.</summary>
    public static LiteNetTransport Host(IPAddress address, int port)
    {
        var t = new LiteNetTransport(hosting: true);
        if (!t.manager.Start(address, IPAddress.IPv6Any, port))
        {
            throw new SocketException((int)SocketError.AddressAlreadyInUse);
        }

        return t;
    }

    /// <summary>Connects to a host.</summary>
    public static LiteNetTransport Join(IPEndPoint host)
    {
        var t = new LiteNetTransport(hosting: false);
        if (!t.manager.Start())
        {
            throw new SocketException((int)SocketError.AddressNotAvailable);
        }

        t.manager.Connect(host, ConnectionKey);
        return t;
    }

    /// <summary>"MS,PERCENT" as latency each way and packet loss; null when unset or not two whole numbers.</summary>
    internal static (int LatencyMs, int LossPercent)? Simulation(string? text)
    {
        var parts = (text ?? "").Split(',');
        return parts.Length == 2
            && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var ms) && ms <= 1000
            && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var pct) && pct <= 100
            ? (ms, pct)
            : null;
    }

    public void Send(int peer, ReadOnlySpan<byte> packet, bool reliable)
    {
        if (peers.TryGetValue(peer, out var p))
        {
            p.Send(packet, reliable ? DeliveryMethod.ReliableOrdered : DeliveryMethod.Unreliable);
        }
    }

    public void Poll(INetEvents events)
    {
        handler = events;
        foreach (var e in early.Where(e => DateTime.UtcNow - e.At > TimeSpan.FromSeconds(3)).ToList())
        {
            early.Remove(e);
            e.Request.Reject();
        }

        try
        {
            manager.PollEvents();
        }
        finally
        {
            handler = null;
        }
    }

    public void Disconnect(int peer)
    {
        if (peers.Remove(peer, out var p))
        {
            // The sends queued for it go first.
            manager.TriggerUpdate();
            p.Disconnect();
        }
    }

    public string? AddressOf(int peer) => peers.TryGetValue(peer, out var p) ? ((IPEndPoint)p).ToString() : null;

    public void Connect(string address)
    {
        if (IPEndPoint.TryParse(address, out var endPoint) && endPoint.Port > 0)
        {
            manager.Connect(endPoint, ConnectionKey);
        }
    }

    public void Expect(string address)
    {
        expected.Add(address);
        foreach (var e in early.Where(e => e.Request.RemoteEndPoint.ToString() == address).ToList())
        {
            early.Remove(e);
            e.Request.AcceptIfKey(ConnectionKey);
        }
    }

    public void Dispose()
    {
        manager.Stop(sendDisconnectMessages: true);
    }

    void INetEventListener.OnConnectionRequest(ConnectionRequest request)
    {
        if (!hosting && !expected.Contains(request.RemoteEndPoint.ToString()) && early.Count < MaxConnections)
        {
            early.Add((request, DateTime.UtcNow));
            return;
        }

        // A joiner takes only the other joiners its host named.
        if ((!hosting && !expected.Contains(request.RemoteEndPoint.ToString())) || manager.ConnectedPeersCount >= MaxConnections)
        {
            request.Reject();
            return;
        }

        request.AcceptIfKey(ConnectionKey);
    }

    void INetEventListener.OnPeerConnected(NetPeer peer)
    {
        peers[peer.Id] = peer;
        handler?.Connected(peer.Id);
    }

    void INetEventListener.OnPeerDisconnected(NetPeer peer, DisconnectInfo disconnectInfo)
    {
        if (peers.Remove(peer.Id) || handler is not null)
        {
            handler?.Disconnected(peer.Id, disconnectInfo.Reason.ToString());
        }
    }

    void INetEventListener.OnNetworkReceive(NetPeer peer, NetPacketReader reader, byte channelNumber, DeliveryMethod deliveryMethod)
    {
        handler?.Received(peer.Id, reader.RawData.AsSpan(reader.Position, reader.AvailableBytes));
    }

    void INetEventListener.OnNetworkError(IPEndPoint endPoint, SocketError socketError)
    {
    }

    void INetEventListener.OnNetworkReceiveUnconnected(IPEndPoint remoteEndPoint, NetPacketReader reader, UnconnectedMessageType messageType)
    {
    }

    void INetEventListener.OnNetworkLatencyUpdate(NetPeer peer, int latency)
    {
    }
}
