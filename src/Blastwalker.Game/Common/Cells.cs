using System.Numerics;

namespace Blastwalker.Game;

/// <summary>Cell rounding and position equality shared by the whole game.</summary>
public static class Cells
{
    /// <summary>Below this squared distance two positions are the same.</summary>
    public const float EqualitySquaredTolerance = 9.99999944e-11f;

    /// <summary>To the nearest whole number, a value exactly halfway going to the even neighbour (2.5 gives 2, 3.5 gives 4).</summary>
    public static float RoundHalfEven(float v) => MathF.Round(v, MidpointRounding.ToEven);

    /// <summary>Each of x, y and z rounded half to even.</summary>
    public static Vector3 Round(Vector3 v) => new(RoundHalfEven(v.X), RoundHalfEven(v.Y), RoundHalfEven(v.Z));

    /// <summary>The cell (column, row) of a world position.</summary>
    public static (int X, int Z) CellOf(Vector3 v) => ((int)RoundHalfEven(v.X), (int)RoundHalfEven(v.Z));

    /// <summary>Equal within the game's tolerance.</summary>
    public static bool SamePosition(Vector3 a, Vector3 b) => Vector3.DistanceSquared(a, b) < EqualitySquaredTolerance;
}
