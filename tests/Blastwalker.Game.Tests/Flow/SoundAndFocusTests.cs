/*
 * Steps a real level frame by frame and checks which sound names the runtime reports, then what a
 * lost focus does to a running game. Buttons are set straight on the input and stay down until
 * released, so each test frees them itself. Heard both advances the game and collects, which makes
 * its frame count the time window of each check.
 */
using System.Numerics;
using Blastwalker.Engine;

namespace Blastwalker.Game.Tests.Flow;

/// <summary>The sound events the game raises for the host, and the pause when the window loses the focus.</summary>
public class SoundAndFocusTests
{
    /// <summary>Runs frames and gathers every sound raised in them.</summary>
    private static List<string> Heard(GameFixture fx, int frames)
    {
        // Played is read after each single step, because it is taken as the sounds of the latest
        // frame alone.
        var heard = new List<string>();
        for (var i = 0; i < frames; i++)
        {
            fx.Step();
            heard.AddRange(fx.Runtime.Sound.Played);
        }

        return heard;
    }

    [Fact]
    public void A_bomb_drop_its_blast_and_a_hit_are_heard_in_their_frames()
    {
        var fx = new GameFixture(level: 0);
        fx.Step();
        var human = fx.Human;
        // With two lifes the one hit leaves the human alive, so Hit is heard and Death is not.
        human.lifes = 2;
        fx.Runtime.Input.SetButton("Submit", true);
        // Submit is down for both frames, yet just one drop may be heard.
        Assert.Equal([Sounds.BombDrop], Heard(fx, 2));
        fx.Runtime.Input.SetButton("Submit", false);

        // The human stays on its bomb: the blast costs it a life.
        var heard = Heard(fx, 100);
        Assert.Equal(1, heard.Count(s => s == Sounds.Explosion));
        Assert.Contains(Sounds.Hit, heard);
        Assert.DoesNotContain(Sounds.Death, heard);
    }

    [Fact]
    public void Collecting_a_power_up_and_blasting_the_door_open_are_heard()
    {
        var fx = new GameFixture(level: 0);
        fx.Step();
        var human = fx.Human;
        var at = human.Object.Position;
        // One cell towards lower Z, the way Down walks.
        fx.Spawn("PowerUp", at + new Vector3(0, 0, -1));
        fx.Step();
        fx.Runtime.Input.SetButton("Down", true);
        var heard = Heard(fx, 10);
        fx.Runtime.Input.SetButton("Down", false);
        Assert.Contains(Sounds.Pickup, heard);

        var door = fx.Scene.FindObjectOfType<door_script>()!;
        // The bomb lies one cell to the left of the door, within its reach of 2; the 100 frames
        // outlast its fuse.
        fx.PlaceBomb(Cells.CellOf(door.Object.Position).X - 1, Cells.CellOf(door.Object.Position).Z, size: 2);
        Assert.Contains(Sounds.DoorOpen, Heard(fx, 100));
    }

    [Fact]
    public void Losing_the_focus_shows_the_pause_panel_and_a_second_loss_leaves_it_up()
    {
        var fx = new GameFixture(level: 1);
        fx.Step();
        var pause = fx.Scene.FindObjectsOfType<hide_on_start>(includeInactive: true).Single(p => p.Object.Name == "Pause Panel");
        fx.Runtime.Input.SetButton("Up", true);
        fx.Runtime.Input.LoseFocus();
        fx.Step();
        Assert.True(pause.IsActiveAndEnabled);
        Assert.Equal(0f, fx.Time.TimeScale);
        // Losing the focus also lets go of the held button.
        Assert.False(fx.Runtime.Input.GetButton("Up"));

        // A second loss must not toggle the panel away.
        fx.Runtime.Input.LoseFocus();
        fx.Step(2);
        Assert.True(pause.IsActiveAndEnabled);
    }
}
