namespace Blastwalker.Engine;

/// <summary>The game's diagnostic log: lines kept for the host (and the headless state) and passed to a sink.</summary>
public sealed class DiagnosticLog
{
    /// <summary>Kept lines are capped so that a long session cannot grow without bound.</summary>
    public const int MaxKeptLines = 10_000;

    private readonly List<string> lines = new();

    /// <summary>Where each line goes besides the kept list (the desktop host writes them to stdout).</summary>
    public Action<string>? Sink { get; set; }

    public IReadOnlyList<string> Lines => lines;

    public void Write(string message)
    {
        if (lines.Count >= MaxKeptLines)
        {
            lines.RemoveAt(0);
        }

        lines.Add(message);
        Sink?.Invoke(message);
    }
}
