/*
 * Follows the area framed by the versus camera while matches run on a 31 x 31 arena. One test
 * checks limits in each frame of a long match and remembers the widest view; the other moves two
 * players together and checks the view after it has had time to settle. Both read the box from the
 * camera after stepping.
 */
namespace Blastwalker.Game.Tests.Versus;

public sealed class CameraTests
{
    [Fact]
    public void The_framed_box_holds_every_living_player_with_room_and_stays_over_the_arena()
    {
        // Four computer players on the largest arena for a minute: they spread, meet and fall.
        var fx = new VersusFixture(players: 4, who: "classic,classic,classic,classic", size: 31, powerups: true, seed: 3);
        var camera = fx.Scene.FindObjectOfType<Engine.Camera>()!;
        var widest = 0f;
        for (var frame = 0; frame < 1800 && fx.Round.Outcome is null; frame++)
        {
            fx.Runner.Step();
            var box = camera.FrameArea!.Value;
            // Cells are centred on whole numbers 0 to 30, so the arena spans -0.5 to 30.5; only z
            // may go beyond that, by the camera's own allowances.
            Assert.True(box.MinX >= -0.5f && box.MinZ >= -0.5f - versus_camera.RoomBelow && box.MaxX <= 30.5f && box.MaxZ <= 30.5f + versus_camera.RoomAbove, $"frame {frame}: {box} leaves the arena");
            widest = MathF.Max(widest, box.MaxX - box.MinX);
            foreach (var seat in fx.Scene.FindObjectsOfType<versus_seat>(inPlayOnly: true))
            {
                var p = seat.Object.Position;
                Assert.True(p.X - box.MinX >= 1 && box.MaxX - p.X >= 1 && p.Z - box.MinZ >= 1 && box.MaxZ - p.Z >= 1,
                    $"frame {frame}: player {seat.number} at ({p.X}, {p.Z}) is at the edge of {box}");
            }
        }

        // From the corners of 31 x 31 the view takes in the whole arena.
        Assert.Equal(31f, widest, 0.01f);
    }

    [Fact]
    public void Two_players_close_together_are_framed_closer_than_the_whole_arena()
    {
        var fx = new VersusFixture(size: 31);
        fx.Runner.Step();
        fx.Teleport(2, 3, 27);
        fx.Runner.RunSeconds(5);
        var box = fx.Scene.FindObjectOfType<Engine.Camera>()!.FrameArea!.Value;
        Assert.InRange(box.MaxX - box.MinX, versus_camera.MinimumSpan - 0.01f, 12f);
        // Either the full margin is kept left of x 1, or the box has been stopped by the arena's
        // edge at -0.5.
        Assert.True(box.MinX <= 1 - versus_camera.Margin + 0.01f || box.MinX == -0.5f);
    }
}
