using System.Globalization;
using System.Net;
using Blastwalker.Engine;

namespace Blastwalker.Desktop.Network;

/// <summary>
/// A networked match asked for on the command line: <c>--host [ADDRESS:]PORT</c> (the host's seats, each a person
/// here, a person at another machine or a computer player) or <c>--join HOST:PORT</c>, and what a dropped machine's
/// seat becomes (<c>--on-drop computer</c> or <c>draw</c>).
/// </summary>
internal sealed record NetworkOptions
{
    public const int DefaultPort = 27960;

    /// <summary>Where a host listens; null for a joiner.</summary>
    public IPEndPoint? Listen { get; init; }

    /// <summary>The host a joiner connects to; null for the host.</summary>
    public IPEndPoint? HostAddress { get; init; }

    /// <summary>The host's seats: the machine that plays each (0 the host, 1 to 3 joiners) or a computer player.</summary>
    public byte[] SeatOwners { get; init; } = [];

    public DropRule OnDrop { get; init; } = DropRule.Computer;

    public bool IsHost => Listen is not null;

    /// <summary>
    /// The seats of a players list with remote people in it ("human,remote,classic"): the host's people are the
    /// host's, each remote person a joiner's in turn, the rest computer players. Also the list with every remote
    /// person as a plain person, as the game plays it.
    /// </summary>
    public static (byte[] Owners, string Spec) Seats(string spec)
    {
        var parts = spec.Split(',').Select(p => p.Trim()).ToArray();
        var owners = new byte[parts.Length];
        var joiners = 0;
        for (var i = 0; i < parts.Length; i++)
        {
            owners[i] = parts[i] switch
            {
                "human" => LockstepMatch.Host,
                "remote" => (byte)++joiners,
                _ => LockstepMatch.ComputerSeat,
            };
        }

        return (owners, string.Join(",", parts.Select(p => p == "remote" ? "human" : p)));
    }

    /// <summary>"PORT" or "ADDRESS:PORT"; every address when none is given. Null with the message when it is neither.</summary>
    public static (IPEndPoint? EndPoint, string? Error) ParseListen(string text)
    {
        var colon = text.LastIndexOf(':');
        var address = colon < 0 ? IPAddress.Any : IPAddress.TryParse(text[..colon], out var a) ? a : null;
        var port = Port(colon < 0 ? text : text[(colon + 1)..]);
        return address is null || port is null
            ? (null, $"--host needs a port (1 to 65535) or ADDRESS:PORT, not \"{text}\"")
            : (new IPEndPoint(address, port.Value), null);
    }

    /// <summary>"HOST:PORT" with HOST an IP address or "localhost". Null with the message otherwise.</summary>
    public static (IPEndPoint? EndPoint, string? Error) ParseJoin(string text)
    {
        var colon = text.LastIndexOf(':');
        var hostText = colon < 0 ? "" : text[..colon].Trim('[', ']');
        var address = hostText == "localhost" ? IPAddress.Loopback : IPAddress.TryParse(hostText, out var a) ? a : null;
        var port = colon < 0 ? null : Port(text[(colon + 1)..]);
        return address is null || port is null
            ? (null, $"--join needs HOST:PORT (an IP address or localhost, a port of 1 to 65535), not \"{text}\"")
            : (new IPEndPoint(address, port.Value), null);
    }

    private static int? Port(string text) =>
        int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var p) && p is >= 1 and <= 65535 ? p : null;
}
