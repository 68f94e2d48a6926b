/*
 * Checks how buttons or a touch stick become velocity, facing and the walking flag, and how the
 * character's damping takes speed away again. Start builds a level 0 game in the keyboard or touch
 * variant and fixes the walking speed, so that expected velocities can be computed. The tests then
 * set input on the runtime, where it holds until changed, and step frame by frame, reading the
 * body's velocity or the distance covered. Where a collision would disturb the measurement, the
 * cells around the walk are emptied first.
 */
using System.Numerics;
using Blastwalker.Engine;

namespace Blastwalker.Game.Tests.Characters;

/// <summary>The human's controller: buttons, the touch stick and the walking flag.</summary>
public class HumanControlTests
{
    /// <summary>
    /// Cells per second, written over the character's own value in Start. At 30 frames a second it
    /// makes about 0.117 cells a frame.
    /// </summary>
    private const float Speed = 3.5f;

    /// <summary>
    /// Steps before touching the human, because the characters come from the spawn points once the
    /// scene runs.
    /// </summary>
    private static GameFixture Start(bool touch = false)
    {
        var fx = new GameFixture(level: 0, touch: touch);
        fx.Step();
        fx.Human.moveSpeed = Speed;
        return fx;
    }

    private static Rigidbody Body(Player p) => p.GetComponent<Rigidbody>()!;

    private static bool Walking(Player p) => p.Object.FindChild(Names.PlayerModel)!.GetComponent<Animator>()!.GetBool(Names.Walking);

    /// <summary>
    /// Takes names separated by spaces, so "Up Right" changes two buttons. A pressed button stays
    /// down until a second call with false.
    /// </summary>
    private static void Hold(GameFixture fx, string buttons, bool held)
    {
        foreach (var b in buttons.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            fx.Runtime.Input.SetButton(b, held);
        }
    }

    /// <summary>Takes blocks and pillars off the nine cells around a cell, so a short walk there touches nothing.</summary>
    private static void OpenSquareAround(GameFixture fx, int x, int z)
    {
        // ToList copies the matches first, because the loop destroys objects in the very scene it
        // searches.
        foreach (var o in fx.Scene.Objects.Where(o => o.Tag is Tags.Breakable or Tags.Wall).ToList())
        {
            var (cx, cz) = Cells.CellOf(o.Position);
            // Both distances at most 1 make a square of three by three: around (5, 5), columns and
            // rows 4 to 6.
            if (Math.Abs(cx - x) <= 1 && Math.Abs(cz - z) <= 1)
            {
                o.SetActive(false);
                fx.Scene.Destroy(o);
            }
        }
    }

    /// <summary>
    /// Compares each component to four decimal places, which absorbs the rounding left by dividing
    /// a distance by the frame time.
    /// </summary>
    private static void AssertVelocity(Vector3 expected, Vector3 actual)
    {
        Assert.Equal(expected.X, actual.X, 4);
        Assert.Equal(expected.Y, actual.Y, 4);
        Assert.Equal(expected.Z, actual.Z, 4);
    }

    /// <summary>The distance walked in one frame, as a velocity.</summary>
    private static Vector3 StepVelocity(GameFixture fx, Player p)
    {
        // At full speed a frame moves about 0.1167 cells, and dividing by 1/30 s gives 3.5 again.
        // This shows the real movement, where the body's velocity read after the frame may already
        // be damped.
        var from = p.Object.Position;
        fx.Step();
        return (p.Object.Position - from) / HeadlessRunner.DefaultFrameTime;
    }

    /// <summary>
    /// Each held button replaces one component, tested Up, Left, Down, Right: the later one wins. The walk covers
    /// its full speed in the very frame that reads the buttons.
    /// </summary>
    [Theory]
    [InlineData("Up", 0, 1, 0)]
    [InlineData("Left", -1, 0, 270)]
    [InlineData("Down", 0, -1, 180)]
    [InlineData("Right", 1, 0, 90)]
    [InlineData("Up Right", 1, 1, 90)]
    [InlineData("Up Down", 0, -1, 180)]
    [InlineData("Left Right", 1, 0, 90)]
    [InlineData("Up Left", -1, 1, 270)]
    [InlineData("Up Left Down Right", 1, -1, 90)]
    public void Buttons_set_the_velocity_and_facing_in_their_order(string buttons, int x, int z, float facing)
    {
        var fx = Start();
        var human = fx.Human;
        OpenSquareAround(fx, 5, 5);
        fx.Teleport(human, 5, 5);
        fx.Step();
        Hold(fx, buttons, true);
        // The axes are not scaled down together: "Up Right" expects (3.5, 0, 3.5), a length of
        // about 4.95. With all four held, Down and Right win their axes, and Right, tested last,
        // gives the facing of 90.
        AssertVelocity(new Vector3(x * Speed, 0, z * Speed), StepVelocity(fx, human));
        Assert.Equal(facing, human.Object.Yaw, 3);
        Assert.True(Walking(human));
    }

    [Fact]
    public void With_no_button_held_the_controller_writes_nothing_and_the_keyboard_variant_ignores_the_stick()
    {
        var fx = Start();
        var human = fx.Human;
        var body = Body(human);
        fx.Runtime.Input.SetAxis("Horizontal", 1f);
        fx.Runtime.Input.SetAxis("Vertical", -1f);
        human.Object.Yaw = 45f;
        var given = new Vector3(0.3f, 0, -0.6f);
        body.Velocity = given;

        // Without the character's damping the velocity stays exactly as it was given ...
        var damping = human.GetComponent<character_damping>()!;
        damping.Enabled = false;
        fx.Step(2);
        Assert.Equal(given, body.Velocity);
        Assert.Equal(45f, human.Object.Yaw, 3);
        Assert.False(Walking(human));
        Assert.False(human.GetComponent<Player_Controller>()!.IsMobile);

        // ... and with it, it only dies away along its own direction.
        damping.Enabled = true;
        fx.Step();
        var v = body.Velocity;
        // The given length is about 0.67, so one damped frame must leave between 0.01 and 0.6.
        Assert.InRange(v.Length(), 0.01f, given.Length() * 0.9f);
        // The cross product of parallel unit vectors is zero, so damping may shorten the velocity
        // but not turn it.
        Assert.Equal(0f, Vector3.Cross(Vector3.Normalize(v), Vector3.Normalize(given)).Length(), 4);
    }

    [Fact]
    public void Keyboard_walking_covers_the_full_speed_and_stops_after_release()
    {
        var fx = Start();
        var human = fx.Human;
        Assert.Equal((1, 8), Cells.CellOf(human.Object.Position));
        Hold(fx, "Down", true);
        fx.Step();
        // Measured from after the first frame: nine more are 0.3 s, so 1.05 cells are expected,
        // give or take 0.08.
        var from = human.Object.Position.Z;
        fx.Step(9);
        Assert.Equal(0.3f * Speed, from - human.Object.Position.Z, 0.08f);
        Hold(fx, "Down", false);
        // Ten frames let the slide die away before the resting place is taken; ten more must not
        // move it.
        fx.Step(10);
        var stopped = human.Object.Position;
        fx.Step(10);
        Assert.Equal(stopped.Z, human.Object.Position.Z, 3);
        Assert.False(Walking(human));
    }

    [Theory]
    [InlineData(0f, 1f, 0f)]
    [InlineData(1f, 0f, 90f)]
    [InlineData(0f, -1f, 180f)]
    [InlineData(-1f, 0f, 270f)]
    [InlineData(-1f, 1f, 315f)]
    [InlineData(0f, 0f, 0f)]
    [InlineData(0.6f, 0.8f, 36.8699f)]
    [InlineData(-0.0001f, -1f, 180.0057f)]
    public void FindDegree_measures_from_the_sticks_up_towards_plus_x(float x, float y, float degrees)
    {
        // The angle grows clockwise from the stick's up: (0.6, 0.8) gives about 36.87, and
        // pointing left gives 270 rather than -90. A centred stick gives 0, which is also the
        // facing expected after the touch stick is let go.
        var d = Player_Controller.FindDegree(x, y);
        Assert.Equal(degrees, d, 3);
        Assert.InRange(d, 0f, 359.99999f);
    }

    [Fact]
    public void The_touch_stick_drives_the_human_and_letting_go_stops_it_in_one_frame()
    {
        var fx = Start(touch: true);
        Assert.Equal(GameBuild.MobileScene, fx.Scene.Name);
        var human = fx.Human;
        var body = Body(human);
        Assert.True(human.GetComponent<Player_Controller>()!.IsMobile);
        fx.ClearCells((5, 5), (6, 5), (5, 6));
        fx.Teleport(human, 5, 5);
        fx.Step();

        var input = fx.Runtime.Input;
        input.SetAxis("Horizontal", 0.6f);
        input.SetAxis("Vertical", 0.8f);
        // The stick's length is 1, so the full speed is split into 2.1 along x and 2.8 along z.
        AssertVelocity(new Vector3(0.6f * Speed, 0, 0.8f * Speed), StepVelocity(fx, human));
        Assert.Equal(36.87f, human.Object.Yaw, 2);
        Assert.True(Walking(human));

        input.SetAxis("Horizontal", 0f);
        input.SetAxis("Vertical", 0f);
        // For the touch variant a centred stick is an order of its own: it sets zero velocity and
        // facing 0 at once, unlike released buttons, which leave the stopping to the damping. The
        // walking flag still holds in this frame and drops within the next five.
        fx.Step();
        AssertVelocity(Vector3.Zero, body.Velocity);
        Assert.Equal(0f, human.Object.Yaw, 3);
        Assert.True(Walking(human));

        var at = human.Object.Position;
        fx.Step(5);
        Assert.False(Walking(human));
        AssertVelocity(Vector3.Zero, body.Velocity);
        Assert.Equal(at, human.Object.Position);
    }

    [Fact]
    public void In_the_touch_variant_buttons_alone_do_not_move_the_human()
    {
        var fx = Start(touch: true);
        var human = fx.Human;
        var at = human.Object.Position;
        Hold(fx, "Down", true);
        fx.Step();
        AssertVelocity(Vector3.Zero, Body(human).Velocity);
        Assert.Equal(0f, human.Object.Yaw, 3);
        fx.Step(10);
        Assert.Equal(at.Z, human.Object.Position.Z, 3);
    }

    [Fact]
    public void A_steady_stick_walks_at_the_full_speed_with_the_walk_playing_in_every_frame()
    {
        var fx = Start(touch: true);
        var human = fx.Human;
        fx.Runtime.Input.SetAxis("Vertical", -1f);
        fx.Step();
        var from = human.Object.Position.Z;
        for (var i = 0; i < 9; i++)
        {
            // The flag is read after each frame, because a single standing frame in the middle
            // would go unseen in a check at the end.
            fx.Step();
            Assert.True(Walking(human));
        }

        Assert.Equal(0.3f * Speed, from - human.Object.Position.Z, 0.08f);
    }

    [Fact]
    public void Without_damping_a_steady_stick_leaves_the_velocity_at_its_target_and_the_frame_ends_standing()
    {
        var fx = Start(touch: true);
        var human = fx.Human;
        // With damping on, the same stick keeps the walking flag set in each frame. Without it the
        // velocity already stands at its target in the second frame, and the flag drops although
        // the body has its full speed.
        human.GetComponent<character_damping>()!.Enabled = false;
        fx.Runtime.Input.SetAxis("Vertical", -1f);
        fx.Step();
        Assert.True(Walking(human));
        fx.Step();
        AssertVelocity(new Vector3(0, 0, -Speed), Body(human).Velocity);
        Assert.False(Walking(human));
    }

    /// <summary>
    /// A pause in the middle of a released character's slide holds it as it is (no distance, no lost speed), and
    /// after the pause it slides on to where it would have stopped without one.
    /// </summary>
    [Fact]
    public void A_pause_holds_a_released_character_mid_slide()
    {
        // Plays the same walk in a fresh game each time, so the pause is the sole difference
        // between the two end positions. Starting at 4.5 keeps six frames of walking, about 0.7
        // cells, and the slide inside the emptied square.
        Vector3 Slide(bool pause)
        {
            var fx = Start();
            var human = fx.Human;
            OpenSquareAround(fx, 5, 5);
            fx.Teleport(human, 4.5f, 5);
            Hold(fx, "Right", true);
            fx.Step(6);
            Hold(fx, "Right", false);
            fx.Step();
            var sliding = Body(human).Velocity;
            // Guards the test itself: below 0.175 cells a second there would be too little slide
            // left for the pause to disturb.
            Assert.True(sliding.X > 0.05f * Speed, $"no slide left to pause: {sliding}");
            if (pause)
            {
                var at = human.Object.Position;
                fx.Time.TimeScale = 0f;
                // Position and velocity are compared exactly afterwards, as thirty frames at time
                // scale 0 must not change them at all.
                fx.Step(30);
                Assert.Equal(at, human.Object.Position);
                Assert.Equal(sliding, Body(human).Velocity);
                fx.Time.TimeScale = 1f;
            }

            fx.Step(30);
            return human.Object.Position;
        }

        var still = Slide(pause: false);
        var paused = Slide(pause: true);
        Assert.Equal(still.X, paused.X, 1e-4f);
        Assert.Equal(still.Z, paused.Z, 1e-4f);
    }

    /// <summary>The component a button does not set dies away: after a turn the human walks along the new axis only.</summary>
    [Theory]
    [InlineData("Down", "Right")]
    [InlineData("Up Right", "Right")]
    [InlineData("Right", "Up")]
    public void After_a_turn_the_released_axis_dies_away(string before, string after)
    {
        var fx = Start();
        var human = fx.Human;
        OpenSquareAround(fx, 5, 5);
        fx.Teleport(human, 5, 5);
        Hold(fx, before, true);
        fx.Step(2);
        // Release comes before press: from "Up Right" to "Right" the reverse order would let go of
        // Right as well.
        Hold(fx, before, false);
        Hold(fx, after, true);
        fx.Step(3);
        // Measures the fourth frame after the turn, when the velocity must lie within 0.175 of
        // full speed along the new axis.
        var v = StepVelocity(fx, human);
        var along = after == "Right" ? new Vector3(Speed, 0, 0) : new Vector3(0, 0, Speed);
        Assert.True(Vector3.Distance(along, v) < 0.05f * Speed, $"still drifting at {v}");
    }
}
