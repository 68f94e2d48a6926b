namespace Blastwalker.Desktop.Rendering;

/// <summary>
/// Which drawn frame brings the arena's meshes and shadows up to date after a game frame changed them. A drawn frame
/// that ran the game frame carries its cost already (the blast, the block's removal from the physics), so when the
/// next drawn frame is due to run none, the rebuild waits for that one: a broken block stays a drawn frame longer
/// under the blast's flash. A change waits at most one drawn frame: the one after rebuilds whatever it runs. A new
/// scene is built at once, and so is everything in runs that step a game frame every drawn frame (scripts,
/// screenshots), whose pictures show each game frame as it is.
/// </summary>
internal sealed class ArenaPacing
{
    private bool waited;

    /// <summary>Whether this drawn frame leaves the arena's changes to the next one.</summary>
    /// <param name="pending">Pieces of the arena changed since it was last rebuilt.</param>
    /// <param name="ranGameFrame">This drawn frame ran a game frame.</param>
    /// <param name="nextRunsGameFrame">The next drawn frame is due to run one too (drawing at the game's rate or slower).</param>
    /// <param name="lockstep">Every drawn frame runs one game frame.</param>
    /// <param name="newScene">This drawn frame draws a scene loaded anew.</param>
    public bool Waits(bool pending, bool ranGameFrame, bool nextRunsGameFrame, bool lockstep, bool newScene)
    {
        var wait = pending && ranGameFrame && !nextRunsGameFrame && !lockstep && !newScene && !waited;
        waited = wait;
        return wait;
    }
}
