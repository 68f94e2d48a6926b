namespace Blastwalker.Game;

/// <summary>Who sits in a seat of a hosted match: the person at this machine, a person at another, a computer player.</summary>
public enum NetworkSeat
{
    Here,
    Remote,
    Computer,
}

/// <summary>What the lobby shows: a line, and whether the attempt is over (it failed or was refused).</summary>
public readonly record struct LobbyStatus(string Line, bool Over);

/// <summary>
/// Network play as the versus set-up panel asks the host for it: host a match or join one, then watch the lobby
/// fill. The host does the networking and, once the match starts, plays it in place of the menu (the game itself
/// knows nothing of sockets).
/// </summary>
public interface INetworkLobby
{
    /// <summary>Opens a match on <paramref name="port"/>; null, or why it cannot.</summary>
    string? Host(int port, VersusSetup setup, NetworkSeat[] seats);

    /// <summary>Joins the match at "HOST:PORT"; null, or why it cannot.</summary>
    string? Join(string address);

    /// <summary>Looked at once a frame while the lobby shows.</summary>
    LobbyStatus Status();

    /// <summary>Leaves the match being hosted or joined.</summary>
    void Cancel();
}
