/*
 * Checks which character the follow camera picks when it starts, and that it stays put when given
 * none. Build registers a scene whose callback creates two characters and a rig, then starts the
 * game and returns the objects that callback captured. Each test runs frames and compares the
 * rig's controller, offset and position.
 */
using System.Numerics;
using Blastwalker.Engine;

namespace Blastwalker.Game.Tests.Characters;

/// <summary>The camera's own start hook, in a small scene of two characters and a camera rig set up by hand.</summary>
public class CameraStartTests
{
    /// <summary>
    /// Differs from where following would put the rig: a human at (6, 0, 5) with offset (-1, 0, -4)
    /// gives (5, 0, 1).
    /// </summary>
    private static readonly Vector3 RigStart = new(3, 2, 1);

    /// <summary>The first character's controller is off (an opponent's), the second's on (the human's).</summary>
    private static (Runtime Game, camera_follow_player Camera, Player Human) Build(bool presetController)
    {
        camera_follow_player? follow = null;
        Player? human = null;
        var setup = GameBuild.CreateSetup(new MemorySettings(), seed: 1, touch: false);
        setup.Scenes.Add("Probe", scene =>
        {
            var template = setup.Resources.Load("Player")!;
            var opponent = scene.Instantiate(template, new Vector3(2, 0, 2));
            opponent.GetComponent<Player_Controller>()!.Enabled = false;
            human = scene.Instantiate(template, new Vector3(6, 0, 5)).GetComponent<Player>();
            var rig = scene.CreateObject("Rig");
            rig.Position = RigStart;
            follow = rig.AddComponent<camera_follow_player>();
            // A value unlike the standard offset, so the test can tell that starting replaces it.
            follow.offset = new Vector3(9, 9, 9);
            if (presetController)
            {
                // Points at the disabled controller on purpose: the camera must swap it for the
                // enabled one.
                follow.player_controller = opponent.GetComponent<Player_Controller>();
            }
        });
        var game = new Runtime(setup);
        // Start has to run the scene callback before the return, since follow and human are null
        // until then.
        game.Start("Probe");
        return (game, follow!, human!);
    }

    [Fact]
    public void A_camera_set_up_with_a_character_looks_up_the_live_controller_and_takes_the_standard_offset()
    {
        var (game, camera, human) = Build(presetController: true);
        game.Frame(1 / 30f);
        Assert.Same(human.GetComponent<Player_Controller>(), camera.player_controller);
        Assert.Equal(new Vector3(-1, 0, -4), camera.offset);
        Assert.Equal(human.Object.Position + camera.offset, camera.Object.Position);
    }

    [Fact]
    public void A_camera_nobody_points_at_a_character_never_moves()
    {
        var (game, camera, _) = Build(presetController: false);
        for (var i = 0; i < 10; i++)
        {
            game.Frame(1 / 30f);
        }

        Assert.Null(camera.player_controller);
        Assert.Equal(RigStart, camera.Object.Position);
    }
}
