namespace Blastwalker.Game;

/// <summary>One kept game as the menu lists it: the line to show and what the host knows it by.</summary>
public sealed record ReplayChoice(string Label, string Id);

/// <summary>
/// The games the host has kept, for the menu's "Replays" list: the host reads them when the list opens and plays
/// the one chosen (the game itself knows nothing of files or of how a recording plays).
/// </summary>
public interface IReplayShelf
{
    IReadOnlyList<ReplayChoice> List();

    void Play(string id);
}
