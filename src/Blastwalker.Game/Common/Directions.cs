using System.Numerics;

namespace Blastwalker.Game;

/// <summary>The four axis directions of the arena: x is the column, z the row.</summary>
public static class Directions
{
    public static readonly Vector3 Forward = new(0, 0, 1);
    public static readonly Vector3 Back = new(0, 0, -1);
    public static readonly Vector3 Left = new(-1, 0, 0);
    public static readonly Vector3 Right = new(1, 0, 0);

    /// <summary>The order in which opponents probe and scan.</summary>
    public static readonly Vector3[] ProbeOrder = { Forward, Back, Left, Right };

    /// <summary>The order in which a bomb starts its arms.</summary>
    public static readonly Vector3[] ArmOrder = { Forward, Right, Back, Left };

    /// <summary>Facing about the vertical axis in degrees: forward 0, right 90, back 180, left 270; null for any other.</summary>
    public static float? FacingOf(Vector3 direction)
    {
        if (direction == Forward)
        {
            return 0f;
        }

        if (direction == Back)
        {
            return 180f;
        }

        if (direction == Left)
        {
            return 270f;
        }

        if (direction == Right)
        {
            return 90f;
        }

        return null;
    }
}
