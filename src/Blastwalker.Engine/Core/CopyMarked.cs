namespace Blastwalker.Engine;

/// <summary>
/// The base of scene objects and components: where a copy of the whole game notes, on each original it copies,
/// which copy pass it was and where that pass keeps the copy, so the copier finds the copy again without a table
/// lookup; between copies of the same two games, the object it is written into instead. The game itself never
/// reads it.
/// </summary>
public abstract class CopyMarked
{
    /// <summary>The copy pass that last copied this object, or the pairs it belongs to (compared by identity), or null.</summary>
    public object? CopyPass { get; set; }

    /// <summary>Where that pass keeps this object's copy (or, below zero, the complement of its pair's number).</summary>
    public int CopyIndex { get; set; }
}
