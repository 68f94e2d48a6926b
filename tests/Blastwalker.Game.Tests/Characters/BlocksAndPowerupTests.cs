/*
 * Follows a power-up from the broken block to the character that collects it. Blasts are spawned
 * straight onto cells and characters are teleported onto power-ups, so no test waits for a fuse or
 * a walk; the next step then carries out the contact. Results are read from the character's stats,
 * the labels and the pop-up text. The helpers start a level, place a power-up of a chosen kind and
 * read a stat as label text.
 */
using System.Globalization;
using System.Numerics;
using Blastwalker.Engine;

namespace Blastwalker.Game.Tests.Characters;

/// <summary>Blocks breaking under blasts, the power-ups they leave, pickups and their pop-up texts.</summary>
public class BlocksAndPowerupTests
{
    /// <summary>
    /// Label texts before any pickup. An opponent starts with the same stats, so a pickup shows as
    /// one step up, such as 2 to 3 bombs.
    /// </summary>
    private static readonly (string Tag, string Text)[] HudAtStart =
    {
        (Tags.Life, "1"), (Tags.Bomb, "2"), (Tags.Power, "2"), (Tags.Speed, "5"), (Tags.Kick, "0"),
    };

    private static GameFixture Started(int level)
    {
        var fx = new GameFixture(level: level);
        fx.Step();
        return fx;
    }

    /// <summary>
    /// At level 0 the door carries the breakable tag as well and is left out here, or it would be
    /// counted and blasted as a block.
    /// </summary>
    private static List<SceneObject> Blocks(GameFixture fx) =>
        fx.Tagged(Tags.Breakable).Where(o => o.GetComponent<door_script>() is null).ToList();

    /// <summary>A power-up of the given kind on a cell, already started (its own draw replaced).</summary>
    private static powerup_script PowerupAt(GameFixture fx, POWERUPS kind, int x, int z)
    {
        var p = fx.Spawn("PowerUp", new Vector3(x, 0, z)).GetComponent<powerup_script>()!;
        // The step has to come before the assignment: the power-up draws its kind when it starts
        // and would overwrite the one asked for. Keep characters off the cell until this returns,
        // or they may collect the drawn kind.
        fx.Step();
        p.powerup = kind;
        return p;
    }

    /// <summary>
    /// Gives a stat in the form its label uses, so that one expected text serves for both: KICK
    /// becomes 1 or 0, and POWER is the default arm.
    /// </summary>
    private static string Stat(Player p, POWERUPS kind) => kind switch
    {
        POWERUPS.LIFE => p.lifes.ToString(CultureInfo.InvariantCulture),
        POWERUPS.BOMB => p.bombs.ToString(CultureInfo.InvariantCulture),
        POWERUPS.SPEED => p.moveSpeed.ToString(CultureInfo.InvariantCulture),
        POWERUPS.KICK => p.canKick ? "1" : "0",
        _ => p.explosion_power.ToString(CultureInfo.InvariantCulture),
    };

    /// <summary>
    /// Fails unless exactly one pop-up is in play, so a bare call is a check in itself.
    /// </summary>
    private static FloatingText Popup(GameFixture fx) => Assert.Single(fx.Scene.FindObjectsOfType<FloatingText>(inPlayOnly: true));

    [Fact]
    public void A_blast_breaks_a_block_with_its_breaking_effect_once_even_under_two_blasts()
    {
        var fx = Started(level: 0);
        var block = Blocks(fx).First(o => Cells.CellOf(o.Position) == (5, 5));
        fx.Spawn("Explosion", block.Position);
        fx.Spawn("Explosion", block.Position);
        fx.Step();
        Assert.False(block.IsAlive);
        var effect = Assert.Single(fx.Named("BreakEffect"));
        Assert.Equal(block.Position, effect.Position);
        Assert.True(fx.Named("PowerUp").Count <= 1);
        fx.Seconds(1);
        Assert.Empty(fx.Named("BreakEffect"));
    }

    [Theory]
    [InlineData(0f, false)]
    [InlineData(0.5f, false)]
    [InlineData(0.7f, false)]
    [InlineData(0.70000005f, true)]
    [InlineData(0.9f, true)]
    [InlineData(1f, true)]
    public void Only_a_draw_strictly_above_seven_tenths_leaves_a_power_up(float draw, bool leaves)
    {
        // Confirms that 0.70000005f is the very next float above 0.7f, so the two cases enclose
        // the limit with no value between them.
        Assert.Equal(0.70000005f, MathF.BitIncrement(0.7f));
        Assert.Equal(leaves, breakable_script.LeavesPowerup(draw));
    }

    [Fact]
    public void About_three_blocks_in_ten_leave_a_power_up_and_the_five_kinds_come_about_equally()
    {
        var broken = 0;
        var kinds = new int[5];
        // Six arenas of 129 blocks give 774 draws: at three in ten about 232 power-ups, or some 46
        // of each kind. The ranges below leave room for the scatter of such a sample; fewer seeds
        // would need wider ones.
        for (var seed = 1; seed <= 6; seed++)
        {
            var fx = new GameFixture(level: 0, seed: seed);
            fx.Step();
            var blocks = Blocks(fx);
            foreach (var b in blocks)
            {
                fx.Spawn("Explosion", b.Position);
            }

            fx.Step(2);
            Assert.Empty(Blocks(fx));
            broken += blocks.Count;
            foreach (var p in fx.Scene.FindObjectsOfType<powerup_script>())
            {
                Assert.Contains(Cells.CellOf(p.Object.Position), blocks.Select(b => Cells.CellOf(b.Position)));
                kinds[(int)p.powerup]++;
            }
        }

        var left = kinds.Sum();
        Assert.InRange(left / (double)broken, 0.25, 0.35);
        foreach (var k in kinds)
        {
            Assert.InRange(k / (double)left, 0.12, 0.28);
        }
    }

    [Theory]
    [InlineData(POWERUPS.LIFE, Tags.Life, "2", "+1 Life")]
    [InlineData(POWERUPS.BOMB, Tags.Bomb, "3", "+1 Bomb")]
    [InlineData(POWERUPS.SPEED, Tags.Speed, "6", "+1 Speed")]
    [InlineData(POWERUPS.KICK, Tags.Kick, "1", "Kick unlocked")]
    [InlineData(POWERUPS.POWER, Tags.Power, "3", "+1 explosive power")]
    public void The_human_collects_a_power_up_its_label_follows_and_a_pop_up_names_the_gain(POWERUPS kind, string label, string text, string popup)
    {
        var fx = Started(level: 0);
        var human = fx.Human;
        var p = PowerupAt(fx, kind, 1, 6);
        fx.Teleport(human, 1, 6);
        fx.Step();

        Assert.False(p.IsAlive);
        Assert.Equal(text, Stat(human, kind));
        Assert.Equal(text, fx.Label(label));
        foreach (var (tag, start) in HudAtStart.Where(h => h.Tag != label))
        {
            Assert.Equal(start, fx.Label(tag));
        }

        var pop = Popup(fx);
        Assert.Equal(new Vector3(1, 0, 6), pop.Object.Position);
        Assert.Equal(Tags.WorldCanvas, pop.Object.Parent!.Tag);
        var shown = pop.Object.GetComponentInChildren<TextLabel>()!;
        Assert.Equal(popup, shown.Text);
        Assert.Equal(4f, shown.FontSize);
    }

    [Theory]
    [InlineData(POWERUPS.LIFE, "2")]
    [InlineData(POWERUPS.BOMB, "3")]
    [InlineData(POWERUPS.SPEED, "6")]
    [InlineData(POWERUPS.KICK, "1")]
    [InlineData(POWERUPS.POWER, "3")]
    public void An_opponent_collects_a_power_up_and_no_label_changes(POWERUPS kind, string text)
    {
        var fx = Started(level: 1);
        var opponent = fx.Opponents.Single();
        Assert.Equal((1, 13), Cells.CellOf(opponent.Object.Position));
        PowerupAt(fx, kind, 1, 12);
        fx.Teleport(opponent, 1, 12);
        fx.Step();

        Assert.Equal(text, Stat(opponent, kind));
        foreach (var (tag, start) in HudAtStart)
        {
            Assert.Equal(start, fx.Label(tag));
        }

        Assert.Equal(new Vector3(1, 0, 12), Popup(fx).Object.Position);
    }

    [Fact]
    public void The_pop_up_lasts_as_long_as_its_clip()
    {
        var fx = Started(level: 0);
        PowerupAt(fx, POWERUPS.SPEED, 1, 6);
        fx.Teleport(fx.Human, 1, 6);
        fx.Step();
        var pop = Popup(fx);
        var clip = pop.animator!.CurrentClipLength;
        Assert.True(clip > 0);
        // Frames at 30 a second, rounded up. The small amount taken off keeps a rounding error
        // from adding a frame: a clip of 1.0000001 s gives 30.000003 and must count as 30, not 31.
        var frames = (int)Math.Ceiling(clip * 30 - 1e-4);
        fx.Step(frames - 1);
        Assert.True(pop.IsAlive);
        fx.Step();
        Assert.False(pop.IsAlive);
    }

    [Fact]
    public void Kick_collected_twice_changes_nothing_but_still_shows_its_pop_up()
    {
        var fx = Started(level: 0);
        var human = fx.Human;
        PowerupAt(fx, POWERUPS.KICK, 1, 6);
        PowerupAt(fx, POWERUPS.KICK, 1, 7);
        fx.Teleport(human, 1, 6);
        fx.Step();
        Assert.True(human.canKick);
        // Waits out the first pop-up; otherwise Popup could find two after the second pickup and
        // fail.
        fx.Seconds(2);
        Assert.Empty(fx.Scene.FindObjectsOfType<FloatingText>());

        fx.Teleport(human, 1, 7);
        fx.Step();
        Assert.True(human.canKick);
        Assert.Equal("1", fx.Label(Tags.Kick));
        Assert.Equal("Kick unlocked", Popup(fx).Object.GetComponentInChildren<TextLabel>()!.Text);
        Assert.Empty(fx.Named("PowerUp"));
    }

    [Fact]
    public void Speed_pickups_add_exactly_one_each()
    {
        var fx = Started(level: 0);
        var human = fx.Human;
        var cells = new[] { (1, 6), (1, 7), (2, 7) };
        foreach (var (x, z) in cells)
        {
            PowerupAt(fx, POWERUPS.SPEED, x, z);
        }

        foreach (var (x, z) in cells)
        {
            fx.Teleport(human, x, z);
            fx.Step();
        }

        // 5 + 3 * 1 = 8; whole numbers this small are exact in a float, so no tolerance is needed.
        Assert.Equal(8.0f, human.moveSpeed);
        Assert.Equal("8", fx.Label(Tags.Speed));
    }

    [Fact]
    public void A_blast_leaves_a_power_up_in_place_and_a_character_still_collects_it()
    {
        var fx = Started(level: 0);
        var p = PowerupAt(fx, POWERUPS.POWER, 1, 6);
        fx.Spawn("Explosion", p.Object.Position);
        // Lets the blast burn out before the human, who has one life, is moved onto its cell.
        fx.Seconds(1);
        Assert.True(p.IsAlive);
        Assert.Equal(new Vector3(1, 0, 6), p.Object.Position);
        fx.Teleport(fx.Human, 1, 6);
        fx.Step();
        Assert.Equal(3, fx.Human.explosion_power);
    }

    [Fact]
    public void A_kind_set_before_the_power_up_starts_is_drawn_again()
    {
        var fx = Started(level: 0);
        var list = new List<powerup_script>();
        // 10 columns by 4 rows make 40 power-ups, each set to KICK before its first step. If that
        // kind survived the start, only one distinct kind would be left; with 40 even draws the
        // chance of missing one of the five is about 5 * 0.8^40, under one in a thousand.
        for (var x = 3; x <= 12; x++)
        {
            for (var z = 2; z <= 5; z++)
            {
                var p = fx.Spawn("PowerUp", new Vector3(x, 0, z)).GetComponent<powerup_script>()!;
                p.powerup = POWERUPS.KICK;
                list.Add(p);
            }
        }

        fx.Step();
        Assert.Equal(5, list.Select(p => p.powerup).Distinct().Count());
        Assert.All(list, p => Assert.NotNull(p.Model));
        Assert.All(list, p => Assert.Single(p.Object.Children));
    }

    [Fact]
    public void Two_characters_entering_in_one_step_leave_one_winner()
    {
        var fx = Started(level: 1);
        var (human, opponent) = (fx.Human, fx.Opponents.Single());
        PowerupAt(fx, POWERUPS.POWER, 2, 13);
        // Both stand 0.1 from the power-up, on opposite sides, so that they meet it in the same
        // step. Either may win: each starts with power 2, so the sum must be 2 + 2 + 1 = 5, and 6
        // would mean that both gained.
        fx.Teleport(human, 2, 12.9f);
        fx.Teleport(opponent, 2, 13.1f);
        fx.Step();
        Assert.Equal(5, human.explosion_power + opponent.explosion_power);
        Popup(fx);
    }
}
