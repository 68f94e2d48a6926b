using System.Numerics;

namespace Blastwalker.Game;

/// <summary>
/// What an opponent sees in one axis direction: the free cells before the first object (<see cref="dist"/>),
/// that object's tag, and how far it could run that way (<see cref="path_value"/>: 0 when the run ends at a bomb).
/// </summary>
public record struct dir_dist(Vector3 dir, int dist, string tag, int path_value);
