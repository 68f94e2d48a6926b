/*
 * Drives a whole headless game through the end of a level and checks the stored level, the save
 * count and the loaded scene. Several tests open the door cell with AtTheOpenDoor, put a character
 * there with PutAtDoor and walk or push it right; the TouchCounter on the goal tells a touch that
 * was ignored from one that never came. Two others let the game itself remove the door, by the
 * last opponent's death or by a bomb. Thirty frames make one second, so the frame counts are
 * times.
 */
using System.Numerics;
using Blastwalker.Engine;

namespace Blastwalker.Game.Tests.Characters;

/// <summary>Leaving a level: the door cell opened, a character walks right from it into the goal.</summary>
public class GoalTests
{
    /// <summary>Counts the characters' touches of its object, to show that a touch really happened.</summary>
    private sealed class TouchCounter : Component
    {
        public int Touches { get; private set; }

        protected override void OnContact(Contact contact)
        {
            if (contact.OtherTag == Tags.Player)
            {
                Touches++;
            }
        }
    }

    /// <summary>
    /// Steps once before looking up the door and goal in the running scene, then empties the door's
    /// cell. The assertion pins the layout the walks rely on: a door at (14, 7) has its goal one
    /// cell to the right, at (15, 7).
    /// </summary>
    private static (GameFixture Fx, TouchCounter Goal) AtTheOpenDoor(int level)
    {
        var fx = new GameFixture(level: level);
        fx.Step();
        var door = fx.Scene.FindObjectOfType<door_script>()!.Object;
        var (x, z) = Cells.CellOf(door.Position);
        fx.ClearCell(x, z);
        var goal = fx.Scene.FindObjectOfType<goal_script>()!.Object;
        Assert.Equal(new Vector3(x + 1, 0, z), goal.Position);
        return (fx, goal.AddComponent<TouchCounter>());
    }

    /// <summary>
    /// Puts the character in the last column at half height, by integer division: 15 columns and 15
    /// rows give cell (14, 7). The cell must have been emptied first.
    /// </summary>
    private static void PutAtDoor(GameFixture fx, Player character)
    {
        var map = fx.Map;
        fx.Teleport(character, map.width - 1, map.height / 2);
    }

    [Fact]
    public void The_living_human_at_the_goal_stores_the_next_level_saves_and_fades_into_it()
    {
        var (fx, goal) = AtTheOpenDoor(level: 0);
        var oldScene = fx.Scene;
        PutAtDoor(fx, fx.Human);
        fx.Runtime.Input.SetButton("Right", true);
        fx.Step(3);
        Assert.Equal(1, goal.Touches);
        Assert.Equal(1, fx.Settings.GetInt(Names.CurrentLevel));
        Assert.Equal(1, fx.Settings.SaveCount);

        // The screen covers over the fader's time while play goes on, then the next level loads.
        var cover = SceneChange.TransitionFader(fx.Scene)!.fadeOutUIImage!;
        fx.Step(10);
        Assert.Same(oldScene, fx.Scene);
        Assert.InRange(cover.Color.A, 0.1f, 0.9f);
        fx.Step(20);
        Assert.NotSame(oldScene, fx.Scene);
        // The fixture's own start counts as the first load, so 2 means that the goal loaded one
        // scene.
        Assert.Equal(2, fx.Runtime.SceneLoads);
        fx.Step();
        // Level 1 holds the human and one opponent. The save count below must still be 1, as
        // loading a level does not save.
        Assert.Equal(2, fx.Characters.Count);
        Assert.Equal("1", fx.Label(Tags.Level));
        Assert.Equal(1, fx.Settings.SaveCount);
    }

    [Fact]
    public void A_second_touch_during_the_fade_does_not_raise_the_level_again()
    {
        var (fx, goal) = AtTheOpenDoor(level: 0);
        PutAtDoor(fx, fx.Human);
        // Script lines name absolute frames, so they are offset by the current one: three frames
        // Right into the goal, three Left out of it, four Right into it again. The second touch
        // comes before the next level loads.
        var f = fx.Runner.Frame;
        fx.Runner.Script = InputScript.Parse($"{f}-{f + 2} Right\n{f + 3}-{f + 5} Left\n{f + 6}-{f + 9} Right", GameActions.Script);
        fx.Step(12);
        Assert.Equal(2, goal.Touches);
        Assert.Equal(1, fx.Settings.GetInt(Names.CurrentLevel));
        Assert.Equal(1, fx.Settings.SaveCount);
        fx.Seconds(1.5);
        Assert.Equal(2, fx.Runtime.SceneLoads);
        Assert.Equal(1, fx.Settings.GetInt(Names.CurrentLevel));
    }

    [Theory]
    [InlineData("opponent")]
    [InlineData("dead human")]
    public void Anyone_but_the_living_human_touches_the_goal_in_vain(string who)
    {
        var (fx, goal) = AtTheOpenDoor(level: 1);
        var oldScene = fx.Scene;
        Player character;
        if (who == "opponent")
        {
            // Shoved into the goal with its own controller held still, so it touches the goal once.
            character = fx.Opponents.Single();
            character.GetComponent<Ai_Controller>()!.Enabled = false;
            PutAtDoor(fx, character);
            // The velocity is written anew before each step so that nothing slows the push: five
            // steps at 5 units a second cover up to 25 / 30, about 0.83 of a cell.
            for (var i = 0; i < 5; i++)
            {
                character.GetComponent<Rigidbody>()!.Velocity = new Vector3(5, 0, 0);
                fx.Step();
            }
        }
        else
        {
            // A dead human stays in the arena for a second and still obeys the button, so it does
            // reach the goal.
            character = fx.Human;
            PutAtDoor(fx, character);
            fx.Spawn("Explosion", character.Object.Position);
            fx.Step();
            Assert.True(character.dead);
            fx.Runtime.Input.SetButton("Right", true);
            fx.Step(5);
        }

        Assert.Equal(1, goal.Touches);
        Assert.Equal(1, fx.Settings.GetInt(Names.CurrentLevel));
        Assert.Equal(0, fx.Settings.SaveCount);
        fx.Time.TimeScale = 1f;
        fx.Seconds(2);
        Assert.Same(oldScene, fx.Scene);
    }

    [Fact]
    public void The_last_opponents_death_opens_the_door_and_the_human_walks_out_into_the_next_level()
    {
        var fx = new GameFixture(level: 1);
        fx.Step();
        // Empties row 7 up to column 13, next to the door's column 14, so that the scripted walk
        // meets no block.
        for (var x = 3; x <= 13; x++)
        {
            fx.ClearCell(x, 7);
        }

        fx.Spawn("Explosion", fx.Opponents.Single().Object.Position);
        fx.Step();
        Assert.Null(fx.Scene.FindObjectOfType<door_script>());

        var oldScene = fx.Scene;
        var human = fx.Human;
        var f = fx.Runner.Frame;
        fx.Runner.Script = InputScript.Parse($"{f}-{f + 5} Down\n{f + 6}-{f + 200} Right", GameActions.Script);
        // Stops in the frame that stores level 2, so the position checked next is that of the
        // touch: still in the door cell, not yet in the goal's column 15.
        Assert.True(fx.Runner.RunUntil(() => fx.Settings.GetInt(Names.CurrentLevel) == 2, 120));
        Assert.Equal(14f, human.Object.Position.X, 0.1f);
        Assert.Equal(7f, human.Object.Position.Z, 0.1f);
        fx.Seconds(1);
        Assert.NotSame(oldScene, fx.Scene);
        Assert.Equal(3, fx.Characters.Count);
    }

    [Fact]
    public void On_level_0_a_blast_opens_the_door_like_a_block()
    {
        var fx = new GameFixture(level: 0);
        fx.Step();
        var door = fx.Scene.FindObjectOfType<door_script>()!.Object;
        fx.ClearCell(13, 7);
        // A size of 1 reaches from column 13 to the door in column 14, and 3.2 seconds outlast the
        // fuse.
        fx.PlaceBomb(13, 7, size: 1);
        fx.Seconds(3.2);
        Assert.False(door.IsAlive);
        Assert.Single(fx.Named("BreakEffect"), e => e.Position == door.Position);
    }

    [Fact]
    public void From_level_8_the_goal_leads_into_the_larger_arena_of_level_9()
    {
        var (fx, _) = AtTheOpenDoor(level: 8);
        Assert.Equal(15, fx.Map.width);
        PutAtDoor(fx, fx.Human);
        fx.Runtime.Input.SetButton("Right", true);
        fx.Step(3);
        Assert.Equal(9, fx.Settings.GetInt(Names.CurrentLevel));
        // Input outlives the scene change, so a button still held would walk the new human away
        // from the start cell checked below.
        fx.Runtime.Input.SetButton("Right", false);
        fx.Seconds(1.2);

        Assert.Equal(17, fx.Map.width);
        Assert.Equal(new Vector3(16, 0, 8), fx.Scene.FindObjectOfType<door_script>()!.Object.Position);
        Assert.Equal(new Vector3(17, 0, 8), fx.Scene.FindObjectOfType<goal_script>()!.Object.Position);
        Assert.Equal(new Vector3(1, 0, 9), fx.Human.Object.Position);
        Assert.Equal(7, fx.Characters.Count);
    }
}
