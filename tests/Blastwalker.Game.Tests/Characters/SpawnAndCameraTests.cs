/*
 * Checks the characters a level begins with and the camera's place relative to the human. Each
 * test builds a game and steps it once before looking up characters, because the spawn points make
 * them as the scene runs. The first two tests read the controllers' state afterwards, on one level
 * in detail and over many seeds; the last two compare the camera's position with the human's,
 * during a walk and after the human is gone.
 */
using System.Numerics;
using Blastwalker.Engine;

namespace Blastwalker.Game.Tests.Characters;

/// <summary>What the spawn points make of the shared character template, and the camera that follows the human.</summary>
public class SpawnAndCameraTests
{
    /// <summary>
    /// Added to the human's position: at the start cell (1, 0, 8) the camera stands at (0, 0, 4).
    /// </summary>
    private static readonly Vector3 CameraOffset = new(-1, 0, -4);

    private static camera_follow_player Camera(GameFixture fx) => fx.Scene.FindObjectOfType<camera_follow_player>()!;

    [Fact]
    public void Level_3_makes_the_human_and_three_opponents_each_with_one_live_controller()
    {
        // The touch variant tells a started human controller from one that never started.
        var fx = new GameFixture(level: 3, touch: true);
        fx.Step();
        Assert.Equal(4, fx.Characters.Count);
        var human = fx.Human;
        Assert.Equal(new Vector3(1, 0, 8), human.Object.Position);
        Assert.Equal(
            new[] { new Vector3(1, 0, 13), new Vector3(1, 0, 1), new Vector3(13, 0, 13) },
            fx.Opponents.Select(o => o.Object.Position));
        // Characters stand at the top of the scene, while the spawn points themselves stay under
        // the arena object.
        Assert.All(fx.Characters, c => Assert.Null(c.Object.Parent));
        Assert.All(fx.Scene.FindObjectsOfType<startpos_script>(), s => Assert.Equal("Arena", s.Object.Parent!.Name));

        Assert.True(human.GetComponent<Player_Controller>()!.IsMobile);
        var humanAi = human.GetComponent<Ai_Controller>()!;
        Assert.False(humanAi.Enabled);
        Assert.False(humanAi.bomb);
        foreach (var opponent in fx.Opponents)
        {
            var controller = opponent.GetComponent<Player_Controller>()!;
            Assert.False(controller.Enabled);
            Assert.False(controller.IsMobile);
            var ai = opponent.GetComponent<Ai_Controller>()!;
            Assert.True(ai.Enabled);
            Assert.True(ai.bomb);
            Assert.InRange((int)ai.move_mode, (int)AI_MOVE_MODE.AGGRESSIVE, (int)AI_MOVE_MODE.FARM);
        }

        // Input reaches the human alone (the opponents' own controllers held still to show it).
        fx.Opponents.ForEach(o => o.GetComponent<Ai_Controller>()!.Enabled = false);
        // Stick and button are both set, so that an opponent's human controller listening to
        // either one would give itself away by moving.
        fx.Runtime.Input.SetAxis("Vertical", -1f);
        fx.Runtime.Input.SetButton("Down", true);
        fx.Step(5);
        Assert.True(human.Object.Position.Z < 8f);
        Assert.Equal(
            new[] { new Vector3(1, 0, 13), new Vector3(1, 0, 1), new Vector3(13, 0, 13) },
            fx.Opponents.Select(o => o.Object.Position));
    }

    [Fact]
    public void Movement_policies_spread_over_the_three_drawn_modes_and_never_start_defensive()
    {
        // Indexed by the movement mode's number. Twenty seeds with six opponents each give 120
        // draws, about 40 for each of the three modes, and 25 to 55 leaves room for chance.
        var counts = new int[4];
        for (var seed = 1; seed <= 20; seed++)
        {
            var fx = new GameFixture(level: 6, seed: seed);
            fx.Step();
            foreach (var opponent in fx.Opponents)
            {
                counts[(int)opponent.GetComponent<Ai_Controller>()!.move_mode]++;
            }
        }

        Assert.Equal(120, counts.Sum());
        Assert.Equal(0, counts[(int)AI_MOVE_MODE.DEFENSIVE]);
        foreach (var mode in new[] { AI_MOVE_MODE.AGGRESSIVE, AI_MOVE_MODE.RANDOM, AI_MOVE_MODE.FARM })
        {
            Assert.InRange(counts[(int)mode], 25, 55);
        }
    }

    [Fact]
    public void The_camera_stands_at_the_human_plus_its_offset_in_every_frame_of_a_walk()
    {
        var fx = new GameFixture(level: 0);
        fx.Runner.Script = InputScript.Parse("""
            0-8 Down
            9-14 Right
            15-18 Up Left
            19-30 Left
            """, GameActions.Script);
        var camera = Camera(fx);
        var human = default(Player);
        // Runs four frames past the script's last line, so the slide after release is followed
        // too. The exact comparison fails if the camera trails the human by even one frame.
        for (var frame = 0; frame < 34; frame++)
        {
            fx.Step();
            human ??= fx.Human;
            Assert.Equal(human.Object.Position + CameraOffset, camera.Object.Position);
        }

        Assert.Same(human!.GetComponent<Player_Controller>(), camera.player_controller);
        Assert.Equal(CameraOffset, camera.offset);
        // Shows that the human really left its start, without which a camera that never moves
        // would pass.
        Assert.NotEqual(new Vector3(1, 0, 8), human.Object.Position);
    }

    [Fact]
    public void After_the_human_is_removed_the_camera_keeps_its_last_place()
    {
        var fx = new GameFixture(level: 0);
        fx.Step();
        var human = fx.Human;
        fx.Runtime.Input.SetButton("Down", true);
        fx.Step(4);
        fx.Spawn("Explosion", human.Object.Position);
        fx.Step(5);
        fx.Runtime.Input.SetButton("Down", false);
        // With the five steps before, 38 frames have passed since the blast, more than the thirty
        // a dead human stays.
        fx.Seconds(1.1);
        Assert.False(human.IsAlive);
        var last = Camera(fx).Object.Position;
        Assert.Equal(human.Object.Position + CameraOffset, last);

        // The game over has stopped time, so it is started again to give the camera a full second
        // in which it could move.
        fx.Time.TimeScale = 1f;
        fx.Seconds(1);
        Assert.Equal(last, Camera(fx).Object.Position);
    }
}
