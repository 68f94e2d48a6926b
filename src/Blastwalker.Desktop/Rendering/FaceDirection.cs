namespace Blastwalker.Desktop.Rendering;

/// <summary>The six outward directions of a face that lines up with the world's axes.</summary>
internal enum FaceDirection
{
    PosX,
    NegX,
    PosY,
    NegY,
    PosZ,
    NegZ,
}

internal static class FaceDirections
{
    public const int Count = 6;

    /// <summary>0 for x, 1 for y, 2 for z.</summary>
    public static int Axis(this FaceDirection d) => (int)d / 2;

    public static bool IsPositive(this FaceDirection d) => ((int)d & 1) == 0;

    public static FaceDirection Of(int axis, bool positive) => (FaceDirection)(axis * 2 + (positive ? 0 : 1));

    /// <summary>
    /// A face whose outward normal is <paramref name="d"/> and that lies in the plane at
    /// <paramref name="plane"/> along its axis faces an eye at <paramref name="eye"/>: the one back-face test
    /// that needs no normal per face.
    /// </summary>
    public static bool Faces(this FaceDirection d, float plane, float eye) => d.IsPositive() ? eye > plane : eye < plane;
}
