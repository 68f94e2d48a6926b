/*
 * Steps whole game scenes through a GameFixture and checks what is drawn: effects, colours, the
 * camera's shake, the bomb underfoot and the level theme. The tests build their own fixtures, so
 * no state passes from one to another. A test takes a step or more, spawns an object or moves a
 * character, steps on, then reads visuals, positions or liveness from the scene tree. Where a look
 * could disturb play, colliders, tags, the camera rig or the bomb's own position are checked to
 * stay as they were.
 */
using System.Numerics;
using Blastwalker.Engine;
using Blastwalker.Game.Content;

namespace Blastwalker.Game.Tests.Effects;

/// <summary>The look of blasts, breaks, deaths and power-ups never reaches the rules, and ends by itself.</summary>
public class EffectTests
{
    /// <summary>
    /// Takes one step before handing the fixture over, so a test meets the scene after its first
    /// frame rather than freshly loaded.
    /// </summary>
    private static GameFixture Started(int level)
    {
        var fx = new GameFixture(level: level);
        fx.Step();
        return fx;
    }

    /// <summary>
    /// Walks depth first and yields the object before its children, so Skip(1) leaves just the
    /// descendants. The walk is lazy: tests that step the game and then look at the parts again
    /// copy it with ToList first.
    /// </summary>
    private static IEnumerable<SceneObject> Subtree(SceneObject o)
    {
        yield return o;
        foreach (var child in o.Children)
        {
            foreach (var d in Subtree(child))
            {
                yield return d;
            }
        }
    }

    [Theory]
    [InlineData("HitEffect", EffectTemplates.HitLife)]
    [InlineData("BreakEffect", EffectTemplates.BreakLife)]
    [InlineData("DeathEffect", EffectTemplates.DeathLife)]
    [InlineData("Scorch", EffectTemplates.ScorchLife)]
    public void Effects_carry_no_collider_or_body_and_remove_themselves_after_their_life(string name, float life)
    {
        var fx = Started(level: 0);
        var effect = fx.Spawn(name, new Vector3(3, 0, 3));
        // Listed while the effect is alive, so the last assertion can still reach the parts after
        // removal and show that the whole tree went, not just its root.
        var parts = Subtree(effect).ToList();
        Assert.All(parts, p => Assert.Null(p.GetComponent<Collider>()));
        Assert.All(parts, p => Assert.Null(p.GetComponent<Rigidbody>()));
        // Without something drawn, the two checks above would also pass for an empty object.
        Assert.Contains(parts, p => p.GetComponent<Visual>() is not null);

        // Brackets the lifetime: still in play 0.1 s before its end, gone 0.1 s after it.
        fx.Seconds(life - 0.1);
        Assert.True(effect.InPlay);
        fx.Seconds(0.2);
        Assert.All(parts, p => Assert.False(p.IsAlive));
    }

    [Fact]
    public void A_blast_animates_only_its_colliderless_children_and_goes_at_its_rule_time()
    {
        var fx = Started(level: 0);
        var blast = fx.Spawn("Explosion", new Vector3(1, 0, 7));
        var collider = Assert.IsType<BoxCollider>(blast.GetComponent<Collider>());
        var children = Subtree(blast).Skip(1).ToList();
        Assert.NotEmpty(children);
        Assert.All(children, c => Assert.Null(c.GetComponent<Collider>()));
        // An untagged child cannot turn up when objects are looked up by tag.
        Assert.All(children, c => Assert.Equal(SceneObject.Untagged, c.Tag));

        // The set keeps distinct scales, so a flame that stood still would leave a single entry
        // after 14 frames.
        var scales = new HashSet<Vector3>();
        for (var frame = 0; frame < 14; frame++)
        {
            fx.Step();
            // LossyScale includes the parents' scale. Together with the fixed collider size it
            // shows that the area hit stays the same while the flames move.
            Assert.Equal(Vector3.One, blast.LossyScale);
            Assert.Equal(new Vector3(EffectTemplates.BlastColliderSize, 1, EffectTemplates.BlastColliderSize), collider.Size);
            scales.Add(blast.FindChild("Flame")!.LocalScale);
        }

        // The flames did move, and the blast object still went when its own delay said.
        Assert.True(scales.Count > 5);
        // At 30 frames a second the 14 steps make about 0.47 s, so this takes the blast to about
        // 0.57 s.
        fx.Seconds(0.1);
        Assert.False(blast.IsAlive);
    }

    [Fact]
    public void A_dying_opponent_goes_at_the_end_of_the_frame_and_leaves_its_death_effect_behind()
    {
        var fx = Started(level: 1);
        fx.Step(5);
        var opponent = fx.Opponents.First();
        fx.Spawn("Explosion", opponent.Object.Position);
        fx.Step();

        // It stands where the opponent was last, which may have walked a little within the step.
        Assert.False(opponent.IsAlive);
        var death = Assert.Single(fx.Named("DeathEffect"));
        Assert.Equal(opponent.Object.Position, death.Position);
        var body = death.FindChild("Figure")!.FindChild("Body")!.GetComponent<Visual>()!;
        // Level 1 has a single opponent, painted from the first palette entry, and its death
        // effect must carry that colour on.
        Assert.Equal(Palette.Opponents[0].Body, body.Color);

        fx.Seconds(EffectTemplates.DeathLife + 0.1);
        Assert.Empty(fx.Named("DeathEffect"));
    }

    [Fact]
    public void The_dead_human_is_hidden_behind_its_death_effect_but_removed_only_a_second_later()
    {
        var fx = Started(level: 0);
        var human = fx.Human;
        fx.Spawn("Explosion", human.Object.Position);
        fx.Step();

        Assert.Single(fx.Named("DeathEffect"));
        var model = human.Object.FindChild(Names.PlayerModel)!;
        // A part without a Visual counts as hidden here, so just the drawn parts can fail.
        Assert.All(Subtree(model), p => Assert.False(p.GetComponent<Visual>()?.Visible ?? false));
        // The human dies in the step above. It is still there 29 steps later and goes in the next,
        // 30 frames after its death.
        fx.Step(29);
        Assert.True(human.IsAlive);
        fx.Step();
        Assert.False(human.IsAlive);
    }

    [Fact]
    public void A_hit_character_blinks_through_its_invulnerability_and_shows_steadily_after()
    {
        var fx = Started(level: 0);
        var human = fx.Human;
        // With two lives the blast costs one and starts the respawning time; the same blast kills
        // the human of the test above, who keeps its starting lives.
        human.lifes = 2;
        fx.Spawn("Explosion", human.Object.Position);
        fx.Step();
        Assert.True(human.respawning);

        var body = human.Object.FindChild(Names.PlayerModel)!.FindChild("Body")!.GetComponent<Visual>()!;
        var seen = new HashSet<bool>();
        // Samples visibility before each step until respawning ends. A model that stayed shown or
        // stayed hidden would leave one value in the set and fail.
        while (human.respawning)
        {
            seen.Add(body.Visible);
            fx.Step();
        }

        Assert.Equal(new HashSet<bool> { true, false }, seen);
        fx.Step();
        // Parts without a Visual count as shown here, the reverse of the check on the dead human.
        Assert.All(Subtree(human.Object.FindChild(Names.PlayerModel)!), p => Assert.True(p.GetComponent<Visual>()?.Visible ?? true));
    }

    [Fact]
    public void Opponents_each_get_their_own_colours_and_none_the_humans()
    {
        var fx = Started(level: 6);
        fx.Step(2);
        var bodies = fx.Characters.Select(c => c.GetComponent<character_paint>()!.Body).ToList();
        Assert.Equal(7, bodies.Count);
        // The human is among the seven, so one distinct count covers both claims: no two opponents
        // share a colour and none has the human's.
        Assert.Equal(bodies.Count, bodies.Distinct().Count());
        Assert.Equal(Palette.HumanBody, fx.Human.GetComponent<character_paint>()!.Body);
    }

    /// <summary>
    /// Instantiates the model and lists shape and colour of its drawn parts; OfType drops the nulls
    /// that come from parts without a Visual.
    /// </summary>
    private static List<(Shape Shape, Color4 Color)> Look(Scene scene, Template model)
    {
        var o = scene.Instantiate(model, Vector3.Zero);
        return Subtree(o).Select(p => p.GetComponent<Visual>()).OfType<Visual>().Select(v => (v.Shape, v.Color)).ToList();
    }

    [Fact]
    public void The_five_power_ups_differ_in_shape_and_colour_and_none_looks_like_a_bomb_or_a_spawn_disc()
    {
        var fx = Started(level: 0);
        var kinds = Enum.GetValues<POWERUPS>();
        // Indexed with each enum value below, so a kind missing here throws instead of being
        // skipped.
        var templates = new Dictionary<POWERUPS, Template>
        {
            [POWERUPS.LIFE] = PowerupTemplates.LifeModel,
            [POWERUPS.BOMB] = PowerupTemplates.BombModel,
            [POWERUPS.SPEED] = PowerupTemplates.SpeedModel,
            [POWERUPS.KICK] = PowerupTemplates.KickModel,
            [POWERUPS.POWER] = PowerupTemplates.PowerModel,
        };
        var looks = kinds.ToDictionary(k => k, k => Look(fx.Scene, templates[k]));

        foreach (var a in kinds)
        {
            var look = looks[a];
            // Its own colour on sign and plate; never the bomb's black, never a round disc like a spawn point.
            Assert.Contains(look, p => p.Color == PowerupTemplates.ColorOf(a));
            Assert.DoesNotContain(look, p => p.Color == Palette.BombBody);
            Assert.DoesNotContain(look, p => p.Shape == Shape.Cylinder && p.Color == Palette.Spawn);
            // Comparing enum values with b > a takes each pair once: five kinds make ten pairs.
            foreach (var b in kinds.Where(b => b > a))
            {
                var ca = PowerupTemplates.ColorOf(a);
                var cb = PowerupTemplates.ColorOf(b);
                // Sums the channel differences: 0.2, 0.2 and 0.1 make 0.5 and pass, while 0.1 in
                // each channel makes 0.3 and fails.
                var distance = MathF.Abs(ca.R - cb.R) + MathF.Abs(ca.G - cb.G) + MathF.Abs(ca.B - cb.B);
                Assert.True(distance > 0.45f, $"{a} and {b} are too alike in colour");
                Assert.NotEqual(Shapes(look), Shapes(looks[b]));
            }
        }

        // The power-up object itself draws nothing of its own (its old glowing disc looked like a spawn point).
        var powerup = fx.Spawn("PowerUp", new Vector3(1, 0, 7));
        Assert.Null(powerup.GetComponent<Visual>());
    }

    /// <summary>
    /// Sorted, so the order of parts in the tree does not count: two models built from the same
    /// shapes give the same string, however they are arranged or coloured.
    /// </summary>
    private static string Shapes(List<(Shape Shape, Color4 Color)> look) =>
        string.Join(",", look.Select(p => p.Shape).Order());
}

/// <summary>The camera shakes after a blast near the middle of the view, never moves its rig, and can be turned off.</summary>
public class CameraShakeTests
{
    [Theory]
    [InlineData(null, true)]
    [InlineData(1, true)]
    [InlineData(0, false)]
    public void A_nearby_blast_shakes_the_drawn_camera_which_settles_back_exactly_where_it_was(int? setting, bool shakes)
    {
        var settings = new MemorySettings();
        // A null setting leaves the key unset, which checks that the shake is on by default.
        if (setting is { } s)
        {
            settings.SetInt(camera_shake.SettingKey, s);
        }

        var fx = new GameFixture(level: 0, settings: settings);
        fx.Step(3);
        var shake = fx.Scene.FindObjectOfType<camera_shake>()!;
        var camera = shake.Object;
        // The rest position is relative to the rig, while the rig's own is taken in the world: a
        // shake may change the first but not the second.
        var rest = camera.LocalPosition;
        var rig = camera.Parent!.Position;

        fx.Spawn("Explosion", fx.Human.Object.Position + new Vector3(1, 0, 0));
        var moved = false;
        for (var i = 0; i < 6; i++)
        {
            fx.Step();
            // Gathered over six frames, since a shaking camera may pass through its rest position
            // in one of them.
            moved |= camera.LocalPosition != rest;
            Assert.Equal(rig, camera.Parent!.Position);
        }

        Assert.Equal(shakes, moved);
        fx.Seconds(1);
        // Compared exactly, so even a tiny offset left behind by the shake fails.
        Assert.Equal(rest, camera.LocalPosition);
        Assert.Equal(0f, shake.Strength);
    }

    [Fact]
    public void A_blast_far_across_the_arena_does_not_shake_the_camera()
    {
        var fx = new GameFixture(level: 12);
        fx.Step(3);
        var shake = fx.Scene.FindObjectOfType<camera_shake>()!;
        // The middle of the view, where the camera's line of sight meets the ground (framing moves it off the character).
        var eye = shake.Object.Position;
        var forward = Vector3.Transform(Vector3.UnitZ, shake.Object.Rotation);
        // Solves eye.Y + t * forward.Y = 0 for the ground at height 0: an eye at height 10 with
        // forward.Y at -0.5 gives t = 20. A level line of sight would have no crossing.
        var middle = eye + forward * (-eye.Y / forward.Y);
        shake.add(middle + new Vector3(20, 0, 0), 1f);
        Assert.Equal(0f, shake.Strength);
        // Half the strength at the middle does shake, so the zero above comes from the distance.
        shake.add(middle, 0.5f);
        Assert.True(shake.Strength > 0.3f);
    }
}

/// <summary>The human's marks, the bomb underfoot and the level's theme: looks only.</summary>
public class LookTests
{
    private static GameFixture Started(int level)
    {
        var fx = new GameFixture(level: level);
        fx.Step();
        return fx;
    }

    [Fact]
    public void A_bomb_is_drawn_before_its_droppers_feet_until_walked_off_and_only_the_human_wears_the_disc()
    {
        var fx = Started(level: 2);
        // Each character has the marker child; whether it is switched on must match IsHuman.
        Assert.All(fx.Characters, c => Assert.Equal(c.IsHuman, c.Object.FindChild(Names.HumanMarker)!.ActiveSelf));

        var bomb = fx.PlaceBomb(1, 8, owner: fx.Human);
        fx.Teleport(fx.Human, 1, 8);
        fx.Step(3);
        var shell = bomb.Object.FindChild("Shell")!;
        Assert.True(shell.LocalPosition.Z < -0.3f, $"underfoot the shell stands at {shell.LocalPosition}");
        // Just the shell is shifted towards the viewer; the bomb object keeps its cell, so the
        // rules still find it at Z 8.
        Assert.Equal(8f, bomb.Object.Position.Z, 3);

        fx.Teleport(fx.Human, 1, 6);
        fx.Step(12);
        Assert.True(shell.LocalPosition.Length() < 0.02f, $"walked off, the shell stands at {shell.LocalPosition}");
    }

    [Theory]
    [InlineData(0, "grass")]
    [InlineData(6, "sand")]
    [InlineData(27, "grass")]
    public void A_level_is_painted_in_the_theme_of_its_band_and_its_crates_differ_in_shade(int level, string theme)
    {
        var fx = Started(level);
        var painted = fx.Scene.FindObjectOfType<level_theme>()!.Theme;
        Assert.Equal(theme, painted.Name);
        var crates = fx.Tagged(Tags.Breakable).Select(o => o.GetComponent<Visual>()!.Color).ToList();
        // Integer division sets the bar: 40 crates need at least 11 different shades.
        Assert.True(crates.Distinct().Count() > crates.Count / 4, $"{crates.Distinct().Count()} shades among {crates.Count} crates");
        Assert.All(crates, c => Assert.True(Math.Abs(c.R - painted.Crate.R) < 0.15f, $"crate {c} far from the theme's {painted.Crate}"));
    }
}
