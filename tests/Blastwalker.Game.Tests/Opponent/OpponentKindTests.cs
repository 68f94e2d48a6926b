/*
 * Starts levels under different values of the opponents setting and checks which of the two
 * controllers is active on each character. The choice is then followed through everything that
 * reports it: the JSON state, the trace line and the HUD label. The second test changes the
 * setting in mid-level and shows that it is taken up when the scene loads again.
 */
using System.Text;
using System.Text.Json;
using Blastwalker.Engine;

namespace Blastwalker.Game.Tests.Opponent;

/// <summary>The setting <c>opponents</c> picks the controller every opponent plays with; the state, trace and HUD say which.</summary>
public class OpponentKindTests
{
    /// <summary>
    /// An unset value and the unknown 7 both fall back to Classic.
    /// </summary>
    [Theory]
    [InlineData(null, OpponentKind.Classic)]
    [InlineData(0, OpponentKind.Classic)]
    [InlineData(1, OpponentKind.Sharp)]
    [InlineData(7, OpponentKind.Classic)]
    public void The_setting_picks_the_controller_of_every_opponent_and_the_game_says_which(int? setting, OpponentKind expected)
    {
        var settings = new MemorySettings();
        // For null the key is left unwritten, which is not the same case as a stored 0.
        if (setting is { } value)
        {
            settings.SetInt(SettingKeys.Opponents, value);
        }

        var fx = new GameFixture(level: 3, settings: settings);
        fx.Step();
        Assert.Equal(3, fx.Opponents.Count);
        foreach (var o in fx.Opponents)
        {
            // Each opponent carries both controllers, and exactly one of them may be active.
            Assert.Equal(expected == OpponentKind.Sharp, o.GetComponent<Sharp_Controller>()!.IsActiveAndEnabled);
            Assert.Equal(expected == OpponentKind.Classic, o.GetComponent<Ai_Controller>()!.IsActiveAndEnabled);
            Assert.Equal(expected, OpponentController.Of(o.Object)!.Kind);
        }

        var human = fx.Human;
        // The human has both components as well, but neither may run, or it would compete with the
        // player's input.
        Assert.False(human.GetComponent<Sharp_Controller>()!.IsActiveAndEnabled);
        Assert.False(human.GetComponent<Ai_Controller>()!.IsActiveAndEnabled);

        var word = OpponentKinds.Word(expected);
        using var state = JsonDocument.Parse(StateSnapshot.ToJson(fx.Runtime));
        Assert.Equal(word, state.RootElement.GetProperty("opponents").GetString());
        foreach (var c in state.RootElement.GetProperty("characters").EnumerateArray().Where(c => !c.GetProperty("human").GetBoolean()))
        {
            Assert.Equal(word, c.GetProperty("controller").GetString());
        }

        // A classic game's trace lines stay as they were; a sharp opponent's line says what it is.
        var stream = new MemoryStream();
        using (var trace = new FrameTrace(stream))
        {
            trace.Write(fx.Runtime);
        }

        var line = Encoding.UTF8.GetString(stream.ToArray());
        // Splitting on the text gives one piece more than it has matches, so this counts the sharp
        // opponents: three or none.
        Assert.Equal(expected == OpponentKind.Sharp ? 3 : 0, line.Split("\"controller\":\"sharp\"").Length - 1);
        Assert.DoesNotContain("\"controller\":\"classic\"", line);

        var hud = fx.Scene.FindObjectsOfType<TextLabel>().Single(l => l.Object.Name == "OPPONENTS Value");
        Assert.Equal(OpponentKinds.Caption(expected), hud.Text);
    }

    [Fact]
    public void A_change_of_the_setting_during_a_level_waits_for_the_next_start()
    {
        var settings = new MemorySettings();
        var fx = new GameFixture(level: 2, settings: settings);
        fx.Step();
        settings.SetInt(SettingKeys.Opponents, 1);
        // A second of play, in which a controller that reread the setting would have switched.
        fx.Step(30);
        Assert.All(fx.Opponents, o => Assert.Equal(OpponentKind.Classic, OpponentController.Of(o.Object)!.Kind));

        // The count is taken before Restart because the load comes some frames later; waiting for
        // it to rise, for at most 90 frames, avoids checking the old scene.
        var loads = fx.Runtime.SceneLoads;
        fx.Controller.Restart();
        Assert.True(fx.Runner.RunUntil(() => fx.Runtime.SceneLoads > loads, 90));
        fx.Step();
        // Opponents looks in the active scene at each call, so these are the new level's
        // characters.
        Assert.All(fx.Opponents, o => Assert.Equal(OpponentKind.Sharp, OpponentController.Of(o.Object)!.Kind));
    }
}
