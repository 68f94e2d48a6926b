using System.Numerics;
using Blastwalker.Engine;

namespace Blastwalker.Game.Tests.Characters;

/// <summary>The drawn camera shifted under its rig so the floor in view stays over the arena.</summary>
public class CameraFramingTests
{
    private static readonly Vector3 RigOffset = new(-1, 0, -4);

    private static SceneObject MainCamera(GameFixture fx) => fx.Scene.FindObjectOfType<camera_framing>()!.Object;

    /// <summary>The floor in view from where the camera is now, at the aspect it draws with, across the character's row.</summary>
    private static (float MinX, float MinZ, float MaxX, float MaxZ) View(SceneObject cam, Player character)
    {
        var camera = cam.GetComponent<Camera>()!;
        return camera_framing.FloorView(cam.Position, cam.Rotation, camera.FieldOfView, camera.Aspect, character.Object.Position.Z);
    }

    /// <summary>Where a point lands on the screen, from -1 to 1 across (left to right) and down (top to bottom).</summary>
    private static (float X, float Y) OnScreen(SceneObject cam, Vector3 point)
    {
        var camera = cam.GetComponent<Camera>()!;
        var forward = Vector3.Transform(Vector3.UnitZ, cam.Rotation);
        var up = Vector3.Transform(Vector3.UnitY, cam.Rotation);
        var right = Vector3.Cross(up, forward);
        var r = point - cam.Position;
        var depth = Vector3.Dot(r, forward);
        var tanV = MathF.Tan(camera.FieldOfView * MathF.PI / 360f);
        return (Vector3.Dot(r, right) / (depth * tanV * camera.Aspect), -Vector3.Dot(r, up) / (depth * tanV));
    }

    [Theory]
    [InlineData(9)]
    [InlineData(20)]
    public void At_each_corner_the_view_stays_over_the_arena_and_the_character_clear_of_the_edges(int level)
    {
        var fx = new GameFixture(level);
        fx.Step(2);
        var cam = MainCamera(fx);
        var rotation = cam.Rotation;
        var w = fx.Map.width;
        var h = fx.Map.height;
        var (minX, minZ, maxX, maxZ) = (-0.5f, -0.5f, w + 0.5f, h - 0.5f);
        // Opponents start in the corners: out of the way, so none pushes the human into a wall.
        var spawn = fx.Human.Object.Position;
        foreach (var opponent in fx.Opponents)
        {
            fx.Teleport(opponent, spawn.X, spawn.Z);
        }

        foreach (var (x, z) in new[] { (1, 1), (w - 2, 1), (1, h - 2), (w - 2, h - 2) })
        {
            fx.Teleport(fx.Human, x, z);
            fx.Step();
            var at = fx.Human.Object.Position;
            var view = View(cam, fx.Human);
            var where = $"level {level}, cell ({x}, {z}), at ({at.X:F2}, {at.Y:F2}, {at.Z:F2}): view x {view.MinX:F2}..{view.MaxX:F2}, z {view.MinZ:F2}..{view.MaxZ:F2}";

            // Along an axis where the arena and a cell around it fit, it sits in the middle; elsewhere the floor in
            // view reaches no more than a cell past the outer edge.
            if (maxX - minX + 2 <= view.MaxX - view.MinX)
            {
                Assert.True(Math.Abs((view.MinX + view.MaxX) / 2 - (minX + maxX) / 2) < 1e-3f, where);
            }
            else
            {
                Assert.True(view.MinX >= minX - 1.01f && view.MaxX <= maxX + 1.01f, where);
            }

            Assert.True(maxZ - minZ + 2 > view.MaxZ - view.MinZ, where);
            // About a cell: at the top row the character's room below the heads-up panels takes more, seen at a slant.
            Assert.True(view.MinZ >= minZ - 1.01f && view.MaxZ <= maxZ + 3.5f, where);

            // The character's feet and its cap: well inside the sides and the bottom, below the heads-up panels
            // (their lower edge is at -0.81 on a 1280x720 screen).
            foreach (var point in new[] { at - new Vector3(0, 0.5f, 0), at + new Vector3(0, 1.6f, 0) })
            {
                var (sx, sy) = OnScreen(cam, point);
                Assert.True(Math.Abs(sx) < 0.9f && sy > -0.78f && sy < 0.85f, $"{where}: on screen at ({sx:F2}, {sy:F2})");
            }

            Assert.Equal(at + RigOffset, cam.Parent!.Position);
            Assert.Equal(rotation, cam.Rotation);
        }
    }

    [Fact]
    public void An_arena_smaller_than_the_view_stays_in_its_middle_wherever_the_character_goes()
    {
        var fx = GameFixture.FromArena("WWWWWWW\nW1....W\nW.W.W.W\nW.....W\nWWWWWWW");
        fx.Step(2);
        var cam = MainCamera(fx);
        var still = cam.Position;
        foreach (var (x, z) in new[] { (1, 3), (5, 1), (3, 2) })
        {
            fx.Teleport(fx.Human, x, z);
            fx.Step();
            var view = View(cam, fx.Human);
            Assert.Equal(3.5f, (view.MinX + view.MaxX) / 2, 3);
            Assert.True(Vector3.Distance(still, cam.Position) < 1e-3f, $"the camera moved from {still} to {cam.Position}");
            Assert.Equal(fx.Human.Object.Position + RigOffset, cam.Parent!.Position);
        }
    }

    [Theory]
    [InlineData(0)]
    [InlineData(8)]
    public void Up_to_level_8_the_whole_arena_is_in_view_below_the_panels_wherever_the_character_goes(int level)
    {
        var fx = new GameFixture(level);
        fx.Step(2);
        var cam = MainCamera(fx);
        var w = fx.Map.width;
        var h = fx.Map.height;
        foreach (var opponent in fx.Opponents)
        {
            fx.Teleport(opponent, 1, 1);
        }

        foreach (var (x, z) in new[] { (1, 1), (w - 2, h - 2), (1, h - 2) })
        {
            fx.Teleport(fx.Human, x, z);
            fx.Step();

            // The outer corners of the outer walls' tops and feet.
            foreach (var corner in new[] { new Vector3(-0.5f, 0.5f, -0.5f), new Vector3(w - 0.5f, 0.5f, -0.5f), new Vector3(-0.5f, 0.5f, h - 0.5f), new Vector3(w - 0.5f, 0.5f, h - 0.5f), new Vector3(-0.5f, -0.5f, -0.5f), new Vector3(w - 0.5f, -0.5f, -0.5f) })
            {
                var (sx, sy) = OnScreen(cam, corner);
                Assert.True(Math.Abs(sx) < 0.98f && sy > -0.8f && sy < 0.98f, $"level {level}, character at ({x}, {z}): corner {corner} on screen at ({sx:F2}, {sy:F2})");
            }
        }
    }

    [Fact]
    public void The_camera_moves_smoothly_as_the_character_crosses_the_arena()
    {
        var fx = new GameFixture(level: 20);
        fx.Step(2);
        var framing = fx.Scene.FindObjectOfType<camera_framing>()!;
        var cam = framing.Object;
        var camera = cam.GetComponent<Camera>()!;
        var rest = cam.Position - cam.Parent!.Position - framing.Applied;
        var area = camera_framing.Arena(fx.Map);
        const float step = 0.05f;
        Vector3? last = null;
        for (var t = 0f; t <= 37f; t += step)
        {
            // Along the diagonal, then back along the top row: every regime of both axes and their switches.
            var p = new Vector3(1 + t, 0, 1 + t);
            var eye = p + RigOffset + rest;
            var placed = eye + framing.Offset(eye, cam.Rotation, camera.FieldOfView, camera.Aspect, area, p);
            if (last is { } l)
            {
                Assert.True(Vector3.Distance(l, placed) <= step * 1.5f + 1e-3f, $"a jump of {Vector3.Distance(l, placed):F3} at {t:F2}");
            }

            last = placed;
        }
    }

    [Fact]
    public void A_shake_adds_to_the_framing_and_both_settle_where_framing_alone_puts_the_camera()
    {
        var still = new MemorySettings();
        still.SetInt(camera_shake.SettingKey, 0);
        var calm = new GameFixture(level: 20, settings: still);
        var shaken = new GameFixture(level: 20);
        var moved = false;
        foreach (var fx in new[] { calm, shaken })
        {
            fx.Step(2);
            fx.Teleport(fx.Human, fx.Map.width - 2, 1);
            fx.Step();
            var cam = MainCamera(fx);
            var framed = cam.LocalPosition;
            fx.Scene.FindObjectOfType<camera_shake>()!.add(fx.Human.Object.Position, 1f);
            for (var i = 0; i < 10; i++)
            {
                // The character walks on while the camera shakes: both offsets change in the same frames.
                fx.Teleport(fx.Human, fx.Map.width - 2, 1 + i * 0.3f);
                fx.Step();
                moved |= fx == shaken && cam.LocalPosition != framed;
            }
        }

        Assert.True(moved);
        shaken.Seconds(1);
        calm.Seconds(1);
        var a = MainCamera(calm).LocalPosition;
        var b = MainCamera(shaken).LocalPosition;
        Assert.True(Vector3.Distance(a, b) < 1e-4f, $"framed alone at {a}, after the shake at {b}");
        Assert.Equal(calm.Human.Object.Position.Z, shaken.Human.Object.Position.Z, 3);
    }
}
