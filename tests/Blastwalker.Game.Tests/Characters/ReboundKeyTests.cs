using Blastwalker.Engine;

namespace Blastwalker.Game.Tests.Characters;

/// <summary>A key the player rebound walks the character, through the settings, the action map and the controller.</summary>
public class ReboundKeyTests
{
    [Fact]
    public void A_rebound_key_walks_the_character_and_the_key_it_replaced_no_longer_does()
    {
        var settings = new MemorySettings();
        settings.SetInt(ActionMap.SettingsKey("Down", 0), 'K');
        var fx = new GameFixture(level: 0, settings: settings);
        var actions = fx.Runtime.Actions;
        actions.Define("Down", InputBinding.OfKey(KeyCodes.Down), InputBinding.OfKey(KeyCodes.S));
        actions.Define("Submit", InputBinding.OfKey(KeyCodes.Space));
        var devices = new ManualDevices();
        fx.Runtime.Devices = devices;
        fx.Step();
        var human = fx.Human;
        var start = human.Object.Position;

        devices.HoldKey(KeyCodes.Down);
        fx.Step(10);
        Assert.Equal(start.Z, human.Object.Position.Z, 3);

        devices.ReleaseAll();
        devices.HoldKey('K');
        fx.Step(10);
        Assert.True(human.Object.Position.Z < start.Z - 1f, $"z {human.Object.Position.Z} from {start.Z}");

        // Rebinding in play takes effect in the next frame: Submit on B drops a bomb.
        devices.ReleaseAll();
        actions.Rebind("Submit", 0, InputBinding.OfKey('B'));
        devices.HoldKey('B');
        fx.Step();
        Assert.Single(fx.Bombs);
        Assert.Equal('B', settings.GetInt("bind_Submit_0"));
    }
}
