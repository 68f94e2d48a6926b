/*
 * Checks the camera arithmetic by projecting known points and looking at where they land. Tilted
 * and UpOf turn a pitch into the axes of a ViewPose, whose view-projection matrix then feeds Ndc,
 * Frustum.From or WorldView.ToScreen. The framing test takes its eye position from
 * CameraPlacement.Frame, while the other two fix the eye at (0, 10, -6).
 */
using System.Numerics;
using Blastwalker.Desktop.Rendering;

namespace Blastwalker.Desktop.Tests.Rendering;

/// <summary>Framing an area, culling against the view and the left-handed picture: no window needed.</summary>
public class ViewMathTests
{
    /// <summary>
    /// Turns +z about the x axis, giving (0, -sin, cos) of the pitch: 0 looks level along +z, 90
    /// looks straight down.
    /// </summary>
    private static Vector3 Tilted(float pitchDegrees) =>
        Vector3.Transform(Vector3.UnitZ, Quaternion.CreateFromAxisAngle(Vector3.UnitX, pitchDegrees * MathF.PI / 180f));

    /// <summary>
    /// The same turn applied to +y, giving (0, cos, sin), so up stays perpendicular to forward. At
    /// 90 degrees it is +z, which still gives a usable up when looking straight down.
    /// </summary>
    private static Vector3 UpOf(float pitchDegrees) =>
        Vector3.Transform(Vector3.UnitY, Quaternion.CreateFromAxisAngle(Vector3.UnitX, pitchDegrees * MathF.PI / 180f));

    private static Vector2 Ndc(Matrix4x4 viewProjection, Vector3 p)
    {
        var clip = Vector4.Transform(new Vector4(p, 1), viewProjection);
        // A negative W would flip the signs in the division below, and a point behind the eye
        // could then pass as one on screen.
        Assert.True(clip.W > 0, $"{p} is behind the eye");
        return new Vector2(clip.X / clip.W, clip.Y / clip.W);
    }

    [Theory]
    [InlineData(59f, 50f, 16f / 9f, 15f, 15f)]
    [InlineData(59f, 50f, 4f / 3f, 99f, 99f)]
    [InlineData(90f, 40f, 16f / 9f, 15f, 31f)]
    [InlineData(35f, 60f, 9f / 16f, 31f, 15f)]
    public void A_framed_area_fits_the_view_snugly_around_its_centre(float pitch, float fov, float aspect, float width, float depth)
    {
        // Cells are centred on whole numbers, so a width of 15 runs from -0.5 to 14.5 with its
        // centre at 7.
        float minX = -0.5f, minZ = -0.5f, maxX = width - 0.5f, maxZ = depth - 0.5f;
        var forward = Tilted(pitch);
        var up = UpOf(pitch);
        var eye = CameraPlacement.Frame(minX, minZ, maxX, maxZ, forward, up, fov, aspect);
        var pose = new ViewPose(eye, forward, up, fov);
        var vp = pose.ViewProjection(aspect);

        var centre = Ndc(vp, new Vector3((minX + maxX) / 2, 0, (minZ + maxZ) / 2));
        Assert.True(centre.Length() < 1e-3f, $"centre at {centre}");

        // Keeps the largest distance from the screen's centre, on either axis, over the eight
        // corners of the box. If they are all in view, so is everything between them.
        var widest = 0f;
        foreach (var x in new[] { minX, maxX })
        {
            foreach (var y in new[] { 0f, CameraPlacement.FrameHeight })
            {
                foreach (var z in new[] { minZ, maxZ })
                {
                    var p = Ndc(vp, new Vector3(x, y, z));
                    Assert.InRange(p.X, -1f, 1f);
                    Assert.InRange(p.Y, -1f, 1f);
                    widest = MathF.Max(widest, MathF.Max(MathF.Abs(p.X), MathF.Abs(p.Y)));
                }
            }
        }

        // Snug: the farthest corner sits at the margin, not somewhere well inside the screen.
        Assert.InRange(widest, 1f / CameraPlacement.FrameMargin - 0.01f, 1f);
    }

    [Fact]
    public void The_frustum_keeps_what_the_view_sees_and_drops_the_rest()
    {
        var pose = new ViewPose(new Vector3(0, 10, -6), Tilted(59f), UpOf(59f), 50f);
        var frustum = Frustum.From(pose.ViewProjection(16f / 9f));
        // With a pitch of 59 degrees, 11.7 units forward drops about 10.03 and advances about
        // 6.03, so this point lies almost at the world's origin.
        var lookedAt = pose.Position + pose.Forward * 11.7f;

        Assert.True(frustum.Intersects(lookedAt, 0.5f));
        Assert.False(frustum.Intersects(lookedAt + new Vector3(40, 0, 0), 0.9f));
        Assert.False(frustum.Intersects(lookedAt + new Vector3(0, 0, 60), 0.9f));
        Assert.False(frustum.Intersects(pose.Position - pose.Forward * 5, 0.9f));

        // A block whose centre is just outside but whose corner reaches in is kept.
        var edge = FindEdge(frustum, lookedAt, Vector3.UnitX);
        // The centre is at most 0.4 beyond the side plane, less than the radius of 0.87, so the
        // sphere still reaches in. Two units out it no longer does.
        Assert.True(frustum.Intersects(edge + new Vector3(0.4f, 0, 0), 0.87f));
        Assert.False(frustum.Intersects(edge + new Vector3(2f, 0, 0), 0.87f));
    }

    /// <summary>
    /// Walks in steps of 0.01 to the first point outside the frustum, testing with radius 0 so that
    /// the point itself counts. The start must be inside and the direction must lead out, or the
    /// loop returns at once or does not end.
    /// </summary>
    private static Vector3 FindEdge(Frustum frustum, Vector3 from, Vector3 direction)
    {
        var p = from;
        while (frustum.Intersects(p, 0))
        {
            p += direction * 0.01f;
        }

        return p;
    }

    [Fact]
    public void The_world_is_left_handed_on_screen_plus_x_is_right_plus_z_is_up()
    {
        // The game's camera looks along +z, tilted down: its right hand must be +x, as the game's input assumes.
        var pose = new ViewPose(new Vector3(0, 10, -6), Tilted(59f), UpOf(59f), 50f);
        var vp = pose.ViewProjection(16f / 9f);
        var centre = pose.Position + pose.Forward * 11.7f;

        Assert.True(WorldView.ToScreen(vp, centre, 1280, 720, out var middle));
        Assert.True(WorldView.ToScreen(vp, centre + Vector3.UnitX, 1280, 720, out var right));
        Assert.True(WorldView.ToScreen(vp, centre + Vector3.UnitZ, 1280, 720, out var ahead));
        Assert.Equal(640f, middle.X, 0.5f);
        Assert.Equal(360f, middle.Y, 0.5f);
        Assert.True(right.X > middle.X + 10, $"+x drawn at {right}, centre {middle}");
        // Screen y grows downwards, so a point farther along +z must have the smaller y.
        Assert.True(ahead.Y < middle.Y - 10, $"+z drawn at {ahead}, centre {middle}");
        Assert.False(WorldView.ToScreen(vp, pose.Position - pose.Forward, 1280, 720, out _));
    }
}
