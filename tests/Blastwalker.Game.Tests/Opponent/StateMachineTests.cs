/*
 * Drives Ai_Controller through real frames and checks its state, path, position and bombs after
 * them. Most tests draw a TestArena, set bombs, path or state while the opponent is held, then
 * call Release and step. Opponents added later with AddOpponent are not held and act from the next
 * frame, so no Release is needed for them. At the speed tested here an opponent covers 1/12 unit a
 * frame, or one cell in 12 frames, which is what the frame counts rest on.
 */
using System.Numerics;
using Blastwalker.Engine;

namespace Blastwalker.Game.Tests.Opponent;

/// <summary>The opponent's frames: decisions, the bomb cycle, walking, centring and following paths.</summary>
public class StateMachineTests
{
    /// <summary>A block in reach to the right and a way out up and round the corner.</summary>
    private static readonly string[] BombCorner =
    {
        "WWWWW",
        "W...W",
        "W.W.W",
        "Wo.BW",
        "WWWWW",
    };

    /// <summary>
    /// Collapses repeats that follow each other, so a test can compare the order of states without
    /// fixing how many frames each one lasts.
    /// </summary>
    private static List<AI_STATES> Runs(IEnumerable<AI_STATES> states)
    {
        var runs = new List<AI_STATES>();
        foreach (var s in states)
        {
            if (runs.Count == 0 || runs[^1] != s)
            {
                runs.Add(s);
            }
        }

        return runs;
    }

    [Fact]
    public void A_new_controller_is_idle_with_nothing_planned_and_its_start_turns_its_switches_on()
    {
        var fx = new GameFixture(level: 0);
        var o = fx.Scene.CreateObject("Lone");
        o.AddComponent<Player>();
        var ai = o.AddComponent<Ai_Controller>();
        Assert.Equal(AI_STATES.IDLE, ai.state);
        Assert.Equal(AI_MOVE_MODE.AGGRESSIVE, ai.move_mode);
        Assert.Empty(ai.path);
        Assert.Empty(ai.wait_bombs);
        Assert.False(ai.bomb || ai.follow || ai.powerup || ai.dodge || ai.drop_bomb_on_player || ai.on_bomb);
        Assert.Equal(Vector3.Zero, ai.next_pos);
        // The start hook runs in this first frame; until then the switches are off.
        fx.Step();
        Assert.True(ai.bomb && ai.follow && ai.powerup && ai.dodge);
        Assert.Same(o.GetComponent<Player>(), ai.player);
    }

    [Fact]
    public void The_bomb_cycle_drops_one_bomb_then_dodges_cell_by_cell_until_no_bomb_is_in_sight()
    {
        var arena = new TestArena(BombCorner);
        var ai = arena.Ai;
        arena.Release();
        // The first frame only decides on BOMB; the second drops the bomb and falls back to IDLE,
        // so the bomb exists after two frames.
        var states = arena.States(ai, 2);
        Assert.Equal([AI_STATES.BOMB, AI_STATES.IDLE], states);
        var bomb = Assert.Single(arena.Fx.Bombs);
        Assert.Equal(TestArena.At(1, 1), bomb.Object.Position);
        Assert.Same(ai.player, bomb.player);
        Assert.Equal(2, bomb.explode_size);
        Assert.Equal(1, ai.player!.bombs);
        // Its own bomb is remembered at the drop. Rays would not find it, because a bomb under the
        // opponent is not seen in any direction.
        Assert.Equal([bomb.Object], ai.wait_bombs);

        states = arena.States(ai, 60);
        // Three DODGE and IDLE pairs are three cells: (1, 2), (1, 3) and (2, 3). Only the last is
        // off both column 1 and row 1, so the dodge has to turn the corner before it may rest.
        Assert.Equal(
            [AI_STATES.DODGE, AI_STATES.IDLE, AI_STATES.DODGE, AI_STATES.IDLE, AI_STATES.DODGE, AI_STATES.IDLE],
            Runs(states));
        Assert.Equal(TestArena.At(2, 3), ai.Object.Position);

        // Stepped off, the bomb turned solid; it is the human's bomb, not a kickable one.
        var collider = bomb.Object.FindChild(Names.Collider)!.GetComponent<Collider>()!;
        Assert.False(collider.IsTrigger);
        Assert.True(bomb.GetComponent<Rigidbody>()!.IsKinematic);

        // It goes off along column 1 and row 1; the opponent sits it out and gets its bomb back.
        arena.Fx.Seconds(2.5);
        Assert.True(ai.IsAlive);
        Assert.Equal(2, ai.player.bombs);
    }

    [Fact]
    public void Without_a_bomb_in_hand_it_never_enters_the_bomb_state()
    {
        var arena = new TestArena(BombCorner);
        var ai = arena.Ai;
        // The corner is the one that brings on a bomb in the test above, so the empty hand alone
        // makes the difference.
        ai.player!.bombs = 0;
        arena.Release();
        Assert.DoesNotContain(AI_STATES.BOMB, arena.States(ai, 60));
        Assert.Empty(arena.Fx.Bombs);
    }

    [Fact]
    public void While_paused_it_still_decides_and_drops_but_does_not_move()
    {
        var arena = new TestArena(BombCorner);
        var ai = arena.Ai;
        arena.Fx.Time.TimeScale = 0f;
        arena.Release();
        var states = arena.States(ai, 20);
        // Decisions run per frame and do not depend on the time scale, but movement does. The
        // dodge therefore never reaches its next cell and DODGE remains the last state.
        Assert.Equal([AI_STATES.BOMB, AI_STATES.IDLE, AI_STATES.DODGE], Runs(states));
        Assert.Single(arena.Fx.Bombs);
        Assert.Equal(TestArena.At(1, 1), ai.Object.Position);

        arena.Fx.Time.TimeScale = 1f;
        arena.Fx.Step(3);
        // Three frames at normal speed bring it to about z 1.25, which shows that the dodge chosen
        // during the pause is carried on.
        Assert.True(ai.Object.Position.Z > 1f);
    }

    /// <summary>
    /// No opponent is drawn, so arena.Ai cannot be used here; tests place their own, also between
    /// cells.
    /// </summary>
    private static readonly string[] Open =
    {
        "WWWWWWW",
        "W.....W",
        "W.....W",
        "W.....W",
        "W.....W",
        "W.....W",
        "WWWWWWW",
    };

    [Fact]
    public void Off_centre_with_nothing_to_do_it_centres_on_the_nearest_cell()
    {
        var arena = new TestArena(Open);
        var ai = arena.AddOpponent(2.5f, 3.2f);
        arena.Fx.Step();
        Assert.Equal(AI_STATES.CENTER, ai.state);
        Assert.True(arena.Fx.Runner.RunUntil(() => ai.state == AI_STATES.IDLE, 30));
        // The x of 2.5 is a tie and goes to the even cell 2, while 3.2 goes to 3.
        Assert.Equal(TestArena.At(2, 3), ai.Object.Position);
    }

    [Theory]
    [InlineData(0f, 0f, 1f, 0f)]
    [InlineData(1f, 0f, 0f, 90f)]
    [InlineData(0f, 0f, -1f, 180f)]
    [InlineData(-1f, 0f, 0f, 270f)]
    public void At_move_speed_5_it_covers_2_5_units_a_second_facing_its_way(float dx, float dy, float dz, float facing)
    {
        var arena = new TestArena(Open);
        var ai = arena.AddOpponent(3, 3);
        arena.Fx.Step();
        ai.Enabled = false;
        ai.Enabled = true;
        var dir = new Vector3(dx, dy, dz);
        ai.state = AI_STATES.DODGE;
        ai.next_dir = dir;
        // Ten units away, the target cannot be reached in 15 frames, so arrival does not cut the
        // measured distance short.
        ai.next_pos = TestArena.At(3, 3) + 10 * dir;
        arena.Fx.Step(15);
        var moved = ai.Object.Position - TestArena.At(3, 3);
        // Fifteen frames are half a second, which gives 1.25 units along the direction. The next
        // check removes that part from the movement and requires the sideways rest to be zero.
        Assert.Equal(1.25f, Vector3.Dot(moved, dir), 3);
        Assert.Equal(0f, (moved - Vector3.Dot(moved, dir) * dir).Length(), 5);
        Assert.Equal(facing, ai.Object.Yaw, 2);
        Assert.True(ai.Object.FindChild(Names.PlayerModel)!.GetComponent<Animator>()!.GetBool(Names.Walking));

        // A move with no direction keeps the facing.
        ai.next_dir = Vector3.Zero;
        arena.Fx.Step();
        Assert.Equal(facing, ai.Object.Yaw, 2);
    }

    [Fact]
    public void A_power_up_in_sight_is_fetched_one_cell_per_decision()
    {
        var arena = new TestArena(
            "WWWWWWW",
            "Wp..o.W",
            "WWWWWWW");
        var ai = arena.Ai;
        arena.Release();
        arena.Fx.Step();
        Assert.Equal(AI_STATES.FOLLOW, ai.state);
        // The path holds only the neighbouring cell, not the whole way to (1, 1), so the
        // surroundings are probed again after each cell.
        Assert.Equal([TestArena.At(3, 1)], ai.path);
        Assert.True(arena.Fx.Runner.RunUntil(() => arena.Fx.Named("PowerUp").Count == 0, 60));
        // The power-up goes on contact, before the opponent reaches the centre of its cell at x 1.
        Assert.InRange(ai.Object.Position.X, 1.5f, 2f);
    }

    /// <summary>
    /// In the last two cases the bomb or blast is at (2, 3), out of line with the opponent at (1,
    /// 1) but in line with the path's cell (2, 1). The probe therefore has to be made from the next
    /// cell and not just from where the opponent stands.
    /// </summary>
    [Theory]
    [InlineData(false,
        "WWWWW",
        "WWWWW",
        "WW.WW",
        "WoB.W",
        "WWWWW")]
    [InlineData(true,
        "WWWWW",
        "WWWWW",
        "WW.WW",
        "Wop.W",
        "WWWWW")]
    [InlineData(false,
        "WWWWW",
        "WWbWW",
        "WW.WW",
        "Wo..W",
        "WWWWW")]
    [InlineData(false,
        "WWWWW",
        "WWxWW",
        "WW.WW",
        "Wo..W",
        "WWWWW")]
    public void A_path_stops_in_front_of_a_block_and_where_its_next_cell_sees_a_bomb_or_blast_but_not_at_a_power_up(bool passes, params string[] rows)
    {
        var arena = new TestArena(rows);
        var ai = arena.Ai;
        // With no bomb in hand it cannot answer the block with a bomb, so only the path decides
        // what it does.
        ai.player!.bombs = 0;
        ai.path.Add(TestArena.At(2, 1));
        arena.Release();
        // One cell takes 12 frames; two more leave room for the decision.
        arena.Fx.Step(14);
        if (passes)
        {
            Assert.Equal(TestArena.At(2, 1), ai.Object.Position);
            Assert.Empty(ai.path);
        }
        else
        {
            Assert.Equal(TestArena.At(1, 1), ai.Object.Position);
            // A blocked path is kept, so the opponent waits in front of the obstacle instead of
            // planning another way.
            Assert.Equal([TestArena.At(2, 1)], ai.path);
        }
    }

    /// <summary>
    /// In the first row the ray starts at x 2.5 and the wall at 4 has its face at 3.5, exactly 1
    /// away. That distance must still count as free, or the opponent would stay stuck between two
    /// cells.
    /// </summary>
    [Theory]
    [InlineData(2.5f, 3f, 4, 3)]
    [InlineData(3.5f, 3f, 2, 3)]
    [InlineData(3f, 2.5f, 3, 4)]
    [InlineData(3f, 3.5f, 3, 2)]
    public void Halfway_between_cells_an_object_two_cells_on_does_not_stop_the_walk(float x, float z, int wallX, int wallZ)
    {
        // Halfway, its ray meets the face of the object beyond the next cell at exactly one unit.
        var arena = new TestArena(Open);
        arena.Fx.Spawn("Wall", TestArena.At(wallX, wallZ));
        var ai = arena.AddOpponent(x, z);
        ai.path.Add(TestArena.At(3, 3));
        ai.state = AI_STATES.FOLLOW;
        // Bombs are zeroed through the component because ai.player is not filled in until the
        // first frame.
        ai.GetComponent<Player>()!.bombs = 0;
        arena.Fx.Step(8);
        Assert.Equal(TestArena.At(3, 3), ai.Object.Position);
        Assert.Empty(ai.path);
    }

    [Fact]
    public void An_aggressive_opponent_beside_the_human_stays_put_replanning_and_plans_nothing_without_a_human()
    {
        var arena = new TestArena(
            "WWWW",
            "WoHW",
            "WWWW");
        var ai = arena.Ai;
        arena.Release();
        var states = arena.States(ai, 6);
        // The greedy walk to a neighbouring cell lists only its own start, so following it ends at
        // once where the opponent stands, and the three-frame round begins again.
        Assert.Equal([AI_STATES.IDLE, AI_STATES.FOLLOW, AI_STATES.IDLE, AI_STATES.IDLE, AI_STATES.FOLLOW, AI_STATES.IDLE], states);
        Assert.Equal(TestArena.At(1, 1), ai.Object.Position);
        Assert.Empty(arena.Fx.Bombs);

        // Opponents are spawned from the same "Player" object with this controller switched off,
        // so disabling the human's leaves nobody to be taken for the human.
        arena.Fx.Human.GetComponent<Player_Controller>()!.Enabled = false;
        ai.path.Clear();
        arena.Fx.Step(10);
        Assert.Empty(ai.path);
    }

    [Fact]
    public void A_path_left_more_than_a_unit_behind_is_dropped_then_planned_anew()
    {
        var arena = new TestArena(Open);
        var ai = arena.AddOpponent(1, 1, AI_MOVE_MODE.RANDOM);
        arena.Fx.Step();
        ai.GetComponent<Player>()!.bombs = 0;
        // The first frame has already made a decision, so its state and path are cleared before
        // the distant path is put in.
        ai.state = AI_STATES.IDLE;
        ai.path.Clear();
        ai.path.Add(TestArena.At(3, 1));
        arena.Fx.Step();
        // The path's first cell is 2 units away, over the limit of one, so it is dropped without a
        // step toward it.
        Assert.Empty(ai.path);
        Assert.Equal(AI_STATES.IDLE, ai.state);
        arena.Fx.Runner.RunUntil(() => ai.path.Count > 0, 20);
        // A new plan starts with the opponent's own cell, which proves that it was made from here
        // and is not the old path.
        Assert.Equal(TestArena.At(1, 1), ai.path[0]);
    }

    [Fact]
    public void A_defensive_opponent_walks_up_its_corridor_to_the_first_crossing_and_stays()
    {
        var fx = GameFixture.FromArena("""
            WWWWWWW
            W.....W
            W.....W
            W.....W
            WWW.WWW
            W1WdWWW
            WWWWWWW
            """);
        fx.Step();
        var ai = fx.Opponents.Single().GetComponent<Ai_Controller>()!;
        Assert.Equal(AI_MOVE_MODE.DEFENSIVE, ai.move_mode);
        fx.Step(60);
        // Two cells up from (3, 1), the cell (3, 3) is the first one open on all four sides. The
        // walk takes about 24 of the 60 frames, so the rest show that it stays.
        Assert.Equal(TestArena.At(3, 3), ai.Object.Position);
        Assert.Equal(AI_STATES.IDLE, ai.state);
        Assert.Empty(ai.path);
        Assert.Empty(fx.Bombs);
    }
}
