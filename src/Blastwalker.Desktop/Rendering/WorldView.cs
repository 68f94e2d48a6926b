using System.Numerics;
using Raylib_cs;

namespace Blastwalker.Desktop.Rendering;

/// <summary>
/// The game's world is left-handed: a camera looking along +z has +x on its right and a positive yaw turns
/// clockwise seen from above. OpenGL's matrices are right-handed, so the picture is mirrored left to right,
/// and the face culling flipped with it.
/// </summary>
internal static class WorldView
{
    private const int CullFront = 0;
    private const int CullBack = 1;

    public static void Begin(ViewPose pose, float aspect)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PushMatrix();
        Rlgl.LoadIdentity();
        var projection = Raymath.MatrixPerspective(pose.FieldOfView * MathF.PI / 180f, aspect, ViewPose.Near, ViewPose.Far);
        Rlgl.MultMatrixf(Raymath.MatrixMultiply(projection, Raymath.MatrixScale(-1, 1, 1)));
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.MultMatrixf(Raymath.MatrixLookAt(pose.Position, pose.Target, pose.Up));
        Rlgl.EnableDepthTest();
        Rlgl.SetCullFace(CullFront);
    }

    public static void End()
    {
        Raylib.EndMode3D();
        Rlgl.SetCullFace(CullBack);
    }

    /// <summary>Where a world point appears on the screen; false when it is behind the eye.</summary>
    public static bool ToScreen(in Matrix4x4 viewProjection, Vector3 world, float width, float height, out Vector2 screen)
    {
        var clip = Vector4.Transform(new Vector4(world, 1f), viewProjection);
        if (clip.W <= 1e-5f)
        {
            screen = default;
            return false;
        }

        // Mirrored like the picture: +x of the view's right-handed frame is the screen's left.
        screen = new Vector2((1f - clip.X / clip.W) * 0.5f * width, (1f - clip.Y / clip.W) * 0.5f * height);
        return true;
    }
}
