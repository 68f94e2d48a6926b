using System.Numerics;
using Blastwalker.Engine;

namespace Blastwalker.Game.Tests.Characters;

/// <summary>
/// Turning into a side corridor at several press timings: level 0 with row 7 cleared from column 3 to 6 and a
/// corridor up column 3 (rows 8 and 9), between the pillars of columns 2 and 4. Walking a cell takes 6 frames;
/// a turn taken cleanly reaches row 8 in 8.
/// </summary>
public class CornerSlideTests
{
    private const float Speed = 5f;
    private const int CleanTurnFrames = 8;

    private static (GameFixture Fx, Player Human) Corridor()
    {
        var fx = new GameFixture(level: 0);
        fx.Step();
        fx.ClearCells((3, 7), (4, 7), (5, 7), (6, 7), (3, 8), (3, 9));
        fx.Step();
        var human = fx.Human;
        human.moveSpeed = Speed;
        return (fx, human);
    }

    private static void Hold(GameFixture fx, string buttons)
    {
        fx.Runtime.Input.ClearDevices();
        foreach (var b in buttons.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            fx.Runtime.Input.SetButton(b, true);
        }
    }

    private static Vector3 At(Player p) => p.Object.Position;

    /// <summary>Frames until the character is up in row 8, or -1 if it is not there within a second and a half.</summary>
    private static int FramesToRow8(GameFixture fx, Player human)
    {
        for (var n = 0; n < 45; n++)
        {
            if (At(human).Z >= 8f)
            {
                return n;
            }

            fx.Step();
        }

        return -1;
    }

    /// <summary>Standing below the corridor's mouth, off its lane, and pressing Up (under the pillar at x 2 no lane is near).</summary>
    [Theory]
    [InlineData(2.62f, true)]
    [InlineData(2.75f, true)]
    [InlineData(2.9f, true)]
    [InlineData(3f, true)]
    [InlineData(3.1f, true)]
    [InlineData(3.25f, true)]
    [InlineData(3.38f, true)]
    [InlineData(2f, false)]
    public void Up_off_the_lane_slides_into_the_corridor_within_reach(float x, bool enters)
    {
        var (fx, human) = Corridor();
        fx.Teleport(human, x, 7f);
        Hold(fx, "Up");
        var frames = FramesToRow8(fx, human);
        if (enters)
        {
            Assert.InRange(frames, 0, CleanTurnFrames);
            Assert.InRange(At(human).X, 2.9f, 3.1f);
        }
        else
        {
            Assert.Equal(-1, frames);
            Assert.True(At(human).Z < 7.2f, $"at {At(human)}");
        }
    }

    /// <summary>
    /// Walking right along row 7 and turning up at each of several frames, from well before the lane to well past
    /// it: every turn that the controller sees within reach of the lane takes the corridor cleanly.
    /// </summary>
    [Fact]
    public void Walking_past_the_corridor_and_turning_at_any_of_several_frames_takes_the_turn()
    {
        var offsets = new List<float>();
        for (var turnFrame = 8; turnFrame <= 16; turnFrame++)
        {
            var (fx, human) = Corridor();
            fx.Teleport(human, 1.2f, 7f);
            Hold(fx, "Right");
            fx.Step(turnFrame);
            Hold(fx, "Up");

            // Where the controller sees the press: before the physics of the frame that reads it.
            var offset = At(human).X - 3f;
            var frames = FramesToRow8(fx, human);
            if (MathF.Abs(offset) <= CornerSlide.Reach)
            {
                offsets.Add(offset);
                Assert.True(frames is >= 0 and < CleanTurnFrames, $"turned at frame {turnFrame}, {offset} off the lane: {frames} frames, at {At(human)}");
            }
        }

        // The timings include presses early and late by more than the character's own play in a corridor.
        Assert.Contains(offsets, o => o < -0.25f);
        Assert.Contains(offsets, o => o > 0.25f);
    }

    /// <summary>Up and Right held together along the pillars' underside: the character rounds the corner and climbs the corridor.</summary>
    [Theory]
    [InlineData(1.4f)]
    [InlineData(2f)]
    [InlineData(2.3f)]
    public void A_diagonal_along_the_pillars_takes_the_corridor(float x)
    {
        var (fx, human) = Corridor();
        fx.Teleport(human, x, 7f);
        Hold(fx, "Up Right");
        // The walk to the lane, then a clean turn.
        Assert.InRange(FramesToRow8(fx, human), 0, (int)MathF.Ceiling((3f - x) / Speed * 30) + CleanTurnFrames);
        Assert.InRange(At(human).X, 2.9f, 3.1f);
    }

    /// <summary>
    /// Walking right and adding Up just as the character passes the lane puts it on the corner's diagonal, where
    /// pushing both ways at once once held it for over a second: it now goes on the way it was going.
    /// </summary>
    [Fact]
    public void A_diagonal_pressed_on_the_corner_does_not_wedge()
    {
        var (fx, human) = Corridor();
        fx.Teleport(human, 1.2f, 7f);
        Hold(fx, "Right");
        fx.Step(11);
        Hold(fx, "Up Right");
        Assert.True(fx.Runner.RunUntil(() => At(human).X > 4f || At(human).Z > 8f, 10), $"at {At(human)}");
    }
}
