namespace Blastwalker.Engine;

/// <summary>
/// Sounds the game asks for, by name, collected over one frame: the host plays them after the frame (or, without
/// a sound device, nobody does). The game never talks to an audio library itself.
/// </summary>
public sealed class SoundEvents
{
    private readonly List<string> played = new();

    /// <summary>The names asked for in the last frame, in order.</summary>
    public IReadOnlyList<string> Played => played;

    public void Play(string name) => played.Add(name);

    internal void Clear() => played.Clear();
}
