using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Blastwalker.Engine;
using Blastwalker.Game;

namespace Blastwalker.Desktop.Network;

/// <summary>
/// Network play for the window's set-up panel: hosts or joins a match over LiteNetLib as <c>--host</c> and
/// <c>--join</c> do, tells the lobby how it fills, and once the match starts hands it to the window (which ends the
/// game on the menu to play it, as a replay chosen there).
/// </summary>
internal sealed class WindowLobby : INetworkLobby
{
    private readonly Stopwatch clock = Stopwatch.StartNew();
    private LiteNetTransport? transport;
    private LockstepMatch? match;
    private string? failure;
    private bool handedOver;

    /// <summary>Called once when the match starts (the window ends the menu's game to play it).</summary>
    public Action? Started { get; set; }

    public double Now => clock.Elapsed.TotalSeconds;

    public string? Host(int port, VersusSetup setup, NetworkSeat[] seats)
    {
        Cancel();
        failure = null;
        if (port is < 1 or > 65535 || seats.Length != setup.Players)
        {
            return "The port is a number from 1 to 65535.";
        }

        var owners = new byte[seats.Length];
        var joiners = 0;
        for (var i = 0; i < seats.Length; i++)
        {
            owners[i] = seats[i] switch
            {
                NetworkSeat.Here => LockstepMatch.Host,
                NetworkSeat.Remote => (byte)++joiners,
                _ => LockstepMatch.ComputerSeat,
            };
        }

        try
        {
            transport = LiteNetTransport.Host(IPAddress.Any, port);
        }
        catch (SocketException e)
        {
            return $"Cannot listen on port {port}: {e.Message}";
        }

        var seed = unchecked((int)DateTime.UtcNow.Ticks ^ Environment.ProcessId);
        match = LockstepMatch.Hosting(transport, NetworkGame.Version, GameActions.Script, owners, MatchTerms.Write(seed, setup), DropRule.Computer);
        return null;
    }

    public string? Join(string address)
    {
        Cancel();
        failure = null;
        if (NetworkOptions.ParseJoin(address).EndPoint is not { } host)
        {
            return "Type the host as HOST:PORT (an IP address or localhost, a port of 1 to 65535).";
        }

        try
        {
            transport = LiteNetTransport.Join(host);
        }
        catch (SocketException e)
        {
            return $"Cannot reach {address}: {e.Message}";
        }

        match = LockstepMatch.Joining(transport, NetworkGame.Version, GameActions.Script);
        return null;
    }

    public LobbyStatus Status()
    {
        if (match is null)
        {
            return new LobbyStatus(failure ?? "not connected", Over: true);
        }

        match.Update(Now);
        switch (match.Phase)
        {
            case MatchPhase.Playing when MatchTerms.Read(match.Terms) is null:
                failure = "the host's match is not one this game plays";
                Cancel();
                return new LobbyStatus(failure, Over: true);
            case MatchPhase.Playing:
                if (!handedOver)
                {
                    handedOver = true;
                    Started?.Invoke();
                }

                return new LobbyStatus("the match starts", Over: false);
            case MatchPhase.Ended:
                failure = match.EndReason ?? "the match has ended";
                Cancel();
                return new LobbyStatus(failure, Over: true);
        }

        if (!match.IsHost)
        {
            return new LobbyStatus(match.Machine < 0 ? "connecting to the host" : "waiting for the host to start the match", Over: false);
        }

        return new LobbyStatus($"waiting for players: {1 + match.MachinesJoined} of {1 + match.MachinesNeeded}", Over: false);
    }

    /// <summary>The match that has started, once: the window plays it, then <see cref="Cancel"/> closes it.</summary>
    public LockstepMatch? TakeStarted()
    {
        if (!handedOver || match is not { Phase: MatchPhase.Playing })
        {
            return null;
        }

        handedOver = false;
        return match;
    }

    public void Cancel()
    {
        match?.Leave();
        match = null;
        transport?.Dispose();
        transport = null;
        handedOver = false;
    }
}
