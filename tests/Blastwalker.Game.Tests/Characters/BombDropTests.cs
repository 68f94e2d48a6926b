/*
 * Checks bomb dropping on level 0: where a bomb lands, how many a press drops, what it costs its
 * owner, and when its collider changes from trigger to solid. Tests build a started fixture
 * through Level0, act by calling DropBomb directly or by feeding buttons, keys or a script, then
 * step frames and read the fixture's bomb list and the human's fields. Input stays as set until it
 * is changed, so a press needs a stepped frame while down and a release before the next one. The
 * human starts in cell (1, 8) with two bombs, which many of the expected counts and positions rely
 * on.
 */
using System.Numerics;
using Blastwalker.Engine;

namespace Blastwalker.Game.Tests.Characters;

/// <summary>Dropping bombs, and a fresh bomb turning solid once a character has stepped off it.</summary>
public class BombDropTests
{
    private static GameFixture Level0()
    {
        var fx = new GameFixture(level: 0);
        fx.Step();
        return fx;
    }

    private static Player_Controller Controller(Player p) => p.GetComponent<Player_Controller>()!;

    private static Collider BombCollider(Bomb b) => b.Object.FindChild(Names.Collider)!.GetComponent<Collider>()!;

    /// <summary>Presses the bomb button for one frame and lets it go.</summary>
    private static void PressBomb(GameFixture fx)
    {
        // The release is set but not stepped, so the game first sees the button up in a frame the
        // caller runs. Two calls in a row have no such frame between them.
        fx.Runtime.Input.SetButton("Submit", true);
        fx.Step();
        fx.Runtime.Input.SetButton("Submit", false);
    }

    /// <summary>Level 0 with the keyboard's bomb keys bound as a new player has them, and keys held by hand.</summary>
    private static (GameFixture Fx, ManualDevices Keys) Level0WithKeys()
    {
        // Three bindings fill the action, so a test can press them together or one at a time. The
        // devices are swapped in after the first frame has already run.
        var fx = Level0();
        var keys = new ManualDevices();
        fx.Runtime.Actions.Define("Submit", InputBinding.OfKey(KeyCodes.Space), InputBinding.OfKey(KeyCodes.Enter), InputBinding.OfKey(KeyCodes.KeypadEnter));
        fx.Runtime.Devices = keys;
        return (fx, keys);
    }

    /// <summary>
    /// Runs two frames, one with the keys down and one with them up, closing each with EndFrame.
    /// Because the release gets its own frame, back-to-back calls count as separate presses.
    /// </summary>
    private static void PressKeys(GameFixture fx, ManualDevices devices, params int[] keys)
    {
        foreach (var k in keys)
        {
            devices.HoldKey(k);
        }

        fx.Step();
        devices.EndFrame();
        foreach (var k in keys)
        {
            devices.HoldKey(k, false);
        }

        fx.Step();
        devices.EndFrame();
    }

    /// <summary>
    /// The halves show the rounding: 2.5 and 6.5 go down to 2 and 6, while 3.5 and 5.5 go up to 4
    /// and 6. The character stands at height 0.3, yet the bomb is expected at 0.
    /// </summary>
    [Theory]
    [InlineData(2.5f, 3.5f, 2, 4)]
    [InlineData(3.5f, 2.5f, 4, 2)]
    [InlineData(1.49f, 7.51f, 1, 8)]
    [InlineData(5.5f, 6.5f, 6, 6)]
    [InlineData(4.4f, 0.6f, 4, 1)]
    public void A_bomb_lands_on_the_cell_rounded_half_to_even_at_the_templates_height(float x, float z, int cellX, int cellZ)
    {
        var fx = Level0();
        var human = fx.Human;
        human.explosion_power = 4;
        human.Object.Position = new Vector3(x, 0.3f, z);
        Controller(human).DropBomb();

        var bomb = Assert.Single(fx.Bombs);
        Assert.Equal(new Vector3(cellX, 0, cellZ), bomb.Object.Position);
        Assert.Equal(4, bomb.explode_size);
        Assert.Same(human, bomb.player);
        // One of the two starting bombs is spent.
        Assert.Equal(1, human.bombs);
    }

    [Fact]
    public void The_human_drops_a_bomb_and_sits_the_blast_out_around_the_corner()
    {
        var fx = Level0();
        var human = fx.Human;
        var f = fx.Runner.Frame;
        // Counted from the current frame: Return drops the bomb at (1, 8), six frames of Down
        // reach row 7, and ten of Right end in column 2. The last scripted frame is f + 16, so 20
        // steps play it all.
        fx.Runner.Script = InputScript.Parse($"{f} Return\n{f + 1}-{f + 6} Down\n{f + 7}-{f + 16} Right", GameActions.Script);
        fx.Step(20);
        Assert.Equal((2, 7), Cells.CellOf(human.Object.Position));

        // Long enough for the bomb to go off and be removed. The single life is intact, the spent
        // bomb is back in stock, and the breakable at (1, 9), next to the bomb, is gone.
        fx.Seconds(3);
        Assert.Equal(1, human.lifes);
        Assert.False(human.dead);
        Assert.Equal(2, human.bombs);
        Assert.Empty(fx.Bombs);
        Assert.DoesNotContain(fx.Tagged(Tags.Breakable), o => Cells.CellOf(o.Position) == (1, 9));
    }

    [Fact]
    public void The_bomb_button_drops_once_per_press_and_standing_still_drops_again_on_the_same_cell()
    {
        var fx = Level0();
        var human = fx.Human;
        fx.Runtime.Input.SetButton("Submit", true);
        // Holding the button over five frames must still give one bomb.
        fx.Step(5);
        Assert.Single(fx.Bombs);
        fx.Runtime.Input.SetButton("Submit", false);
        // A frame with the button up, so that the next press is a new one and not a continued
        // hold.
        fx.Step();
        PressBomb(fx);
        Assert.Equal(2, fx.Bombs.Count);
        Assert.Equal(fx.Bombs[0].Object.Position, fx.Bombs[1].Object.Position);

        // Out of bombs: a press does nothing.
        Assert.Equal(0, human.bombs);
        PressBomb(fx);
        Assert.Equal(2, fx.Bombs.Count);
        Assert.Equal(0, human.bombs);
    }

    [Fact]
    public void Every_bomb_key_in_one_frame_drops_one_bomb_and_Return_and_keypad_Enter_each_drop_one()
    {
        var (fx, keys) = Level0WithKeys();
        // With three in stock, a single bomb after the joint press shows the keys were merged, not
        // that the stock ran out.
        fx.Human.bombs = 3;
        PressKeys(fx, keys, KeyCodes.Space, KeyCodes.Enter, KeyCodes.KeypadEnter);
        Assert.Single(fx.Bombs);
        PressKeys(fx, keys, KeyCodes.Enter);
        PressKeys(fx, keys, KeyCodes.KeypadEnter);
        Assert.Equal(3, fx.Bombs.Count);
    }

    [Fact]
    public void A_bomb_rebound_to_J_leaves_Return_and_keypad_Enter_dropping_nothing()
    {
        var (fx, keys) = Level0WithKeys();
        // Slot 0 takes J and the remaining slots are emptied; a slot left alone would keep its
        // earlier key and still drop.
        for (var slot = 0; slot < ActionMap.SlotsPerAction; slot++)
        {
            fx.Runtime.Actions.Rebind("Submit", slot, slot == 0 ? InputBinding.OfKey('J') : InputBinding.None);
        }

        PressKeys(fx, keys, KeyCodes.Enter);
        PressKeys(fx, keys, KeyCodes.KeypadEnter);
        PressKeys(fx, keys, KeyCodes.Space);
        Assert.Empty(fx.Bombs);
        PressKeys(fx, keys, 'J');
        Assert.Single(fx.Bombs);
    }

    [Fact]
    public void Without_canDropBombs_the_keys_drop_nothing_but_a_direct_drop_still_works()
    {
        var fx = Level0();
        var controller = Controller(fx.Human);
        // The flag gates only the button path; DropBomb does not consult it.
        controller.canDropBombs = false;
        PressBomb(fx);
        Assert.Empty(fx.Bombs);
        controller.DropBomb();
        Assert.Single(fx.Bombs);
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void Only_a_kicker_drops_pushable_bombs(bool canKick, bool kinematic)
    {
        var fx = Level0();
        fx.Human.canKick = canKick;
        Controller(fx.Human).DropBomb();
        Assert.Equal(kinematic, fx.Bombs[0].GetComponent<Rigidbody>()!.IsKinematic);
    }

    [Fact]
    public void An_owner_out_of_bombs_can_drop_again_as_soon_as_its_bomb_has_exploded()
    {
        var fx = Level0();
        var human = fx.Human;
        human.bombs = 1;
        // Spare lives, because the human stays on its own bomb through the blast.
        human.lifes = 5;
        PressBomb(fx);
        Assert.Equal(0, human.bombs);
        var bomb = fx.Bombs.Single();
        PressBomb(fx);
        Assert.Single(fx.Bombs);

        Assert.True(fx.Runner.RunUntil(() => bomb.HasExploded, 200));
        Assert.Equal(1, human.bombs);
        // The bomb returns to stock at the explosion, while the exploded object is still alive.
        // That is why the count below is 2: the spent bomb and the new one.
        Assert.True(bomb.IsAlive);
        PressBomb(fx);
        Assert.Equal(2, fx.Bombs.Count);
    }

    [Fact]
    public void The_dropper_walks_off_its_bomb_which_then_stops_it()
    {
        var fx = Level0();
        var human = fx.Human;
        PressBomb(fx);
        var bomb = fx.Bombs.Single();
        Assert.True(BombCollider(bomb).IsTrigger);

        fx.Runtime.Input.SetButton("Down", true);
        fx.Step(12);
        fx.Runtime.Input.SetButton("Down", false);
        Assert.False(BombCollider(bomb).IsTrigger);

        fx.Runtime.Input.SetButton("Up", true);
        fx.Step(15);
        // The upper bound is 7.15, short of the bomb's cell at row 8, and the bomb itself must not
        // have been pushed.
        Assert.InRange(human.Object.Position.Z, 7.0f, 8f - 0.45f - 0.40f);
        Assert.Equal(new Vector3(1, 0, 8), bomb.Object.Position);
    }

    [Fact]
    public void Any_character_that_crosses_a_fresh_bomb_makes_it_solid()
    {
        var fx = Level0();
        var human = fx.Human;
        // Placed by the fixture one cell below the human, so the collider's change cannot depend
        // on having dropped it.
        var bomb = fx.PlaceBomb(1, 7);
        fx.Step();

        // Still a trigger: the human walks over it down to the block at (1, 5) and leaves it behind.
        fx.Runtime.Input.SetButton("Down", true);
        fx.Step(20);
        fx.Runtime.Input.SetButton("Down", false);
        Assert.InRange(human.Object.Position.Z, 5.85f, 6.0f);
        Assert.False(BombCollider(bomb).IsTrigger);

        fx.Runtime.Input.SetButton("Up", true);
        fx.Step(10);
        Assert.True(human.Object.Position.Z < 7f - 0.45f - 0.40f, $"the bomb stops the human, at z {human.Object.Position.Z}");
    }

    [Fact]
    public void An_exploded_bomb_stops_no_one_while_it_waits_to_be_removed()
    {
        var fx = Level0();
        var human = fx.Human;
        var bomb = fx.PlaceBomb(1, 7);
        // No blasts: only the bomb's own collider is looked at, and the human walks into its cell unhurt.
        bomb.explosionTemplate = null;
        fx.Step();
        fx.Runtime.Input.SetButton("Down", true);
        fx.Step(20);
        fx.Runtime.Input.SetButton("Down", false);
        Assert.False(BombCollider(bomb).IsTrigger);

        // Pressed against the solid bomb until it goes off, then through its cell before it is removed.
        fx.Runtime.Input.SetButton("Up", true);
        fx.Step(10);
        var blocked = 7f - 0.45f - 0.40f;
        Assert.True(human.Object.Position.Z < blocked, $"the bomb stops the human, at z {human.Object.Position.Z}");
        Assert.True(fx.Runner.RunUntil(() => bomb.HasExploded, 200));
        // Enough frames to get more than 0.3 past the blocked limit of 6.15, yet few enough that
        // the bomb object still exists.
        fx.Step(4);
        Assert.True(bomb.Object.Exists(), "the bomb was removed early: the test no longer looks at its collider");
        Assert.True(human.Object.Position.Z > blocked + 0.3f, $"the exploded bomb still stops the human, at z {human.Object.Position.Z}");
    }

    [Fact]
    public void A_blast_sets_off_a_bomb_still_standing_under_its_dropper()
    {
        var fx = Level0();
        var human = fx.Human;
        human.lifes = 5;
        PressBomb(fx);
        var bomb = fx.Bombs.Single();
        Assert.True(BombCollider(bomb).IsTrigger);
        fx.Spawn("Explosion", bomb.Object.Position);
        // Only one frame is run, so the spawned blast and not the bomb's own fuse must set it off.
        fx.Step();
        Assert.True(bomb.HasExploded);
    }
}
