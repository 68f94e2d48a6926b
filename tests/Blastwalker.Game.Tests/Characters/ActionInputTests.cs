using Blastwalker.Engine;

namespace Blastwalker.Game.Tests.Characters;

/// <summary>The action map driving the character: a rebound key, a diagonal stick push.</summary>
public class ActionInputTests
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

    [Fact]
    public void A_diagonal_push_of_the_stick_walks_both_ways()
    {
        var fx = new GameFixture(level: 0);
        var actions = fx.Runtime.Actions;
        actions.Define("Down", InputBinding.OfAxis(PadAxis.LeftY, 1));
        actions.Define("Right", InputBinding.OfAxis(PadAxis.LeftX, 1));
        var devices = new ManualDevices();
        fx.Runtime.Devices = devices;
        fx.Step();
        var human = fx.Human;

        // Down and to the right at under half tilt on each axis (a push of 0.64): down a row, then along it.
        devices.SetAxis(PadAxis.LeftX, 0.45f);
        devices.SetAxis(PadAxis.LeftY, 0.45f);
        fx.Step(20);
        Assert.Equal((2, 7), Cells.CellOf(human.Object.Position));
    }
}
