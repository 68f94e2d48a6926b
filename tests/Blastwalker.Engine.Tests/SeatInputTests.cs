namespace Blastwalker.Engine.Tests;

/// <summary>One game frame's input per seat: gathering device samples into game frames, and handing seats to the game.</summary>
public class SeatInputTests
{
    /// <summary>
    /// Plays <paramref name="events"/> through a gatherer: d = a sample with the button going down, h = held, u = up,
    /// t = a tap (down and up within one sample), T = a game frame takes its input. Each game frame reads as
    /// P (held, press begins), H (held), - (up), with R after a release.
    /// </summary>
    private static string Gather(string events)
    {
        var gatherer = new SeatInputGatherer();
        var sample = new SeatInput();
        var frame = new SeatInput();
        var seen = new List<string>();
        foreach (var e in events.Replace(" ", ""))
        {
            sample.Clear();
            switch (e)
            {
                case 'd':
                    sample.Hold("Fire");
                    sample.Press("Fire");
                    break;
                case 'h':
                    sample.Hold("Fire");
                    break;
                case 't':
                    sample.Press("Fire");
                    break;
                case 'u':
                    break;
                case 'T':
                    gatherer.TakeInto(frame);
                    Assert.Equal(frame.IsHeld("Fire") && frame.WasPressed("Fire"), frame.WasPressed("Fire"));
                    seen.Add((frame.WasPressed("Fire") ? "P" : frame.IsHeld("Fire") ? "H" : "-") + (frame.WasReleased("Fire") ? "R" : ""));
                    continue;
            }

            gatherer.Add(sample);
        }

        return string.Join(" ", seen);
    }

    [Theory]
    // A tap shorter than a game frame counts once, held for that frame.
    [InlineData("t T T", "P -R")]
    [InlineData("t u u T T", "P -R")]
    // A press is used once when two game frames run after one sample.
    [InlineData("d T T", "P H")]
    // Drawn frames faster than game frames: the press shows in the next game frame only.
    [InlineData("d h h h T h h T u T", "P H -R")]
    // Up and down again between two game frames: a frame up, then the new press.
    [InlineData("d T u d T T", "P -R P")]
    [InlineData("d T t T T", "P -R P")]
    // No game frame while it was held: the press still counts.
    [InlineData("d u T T", "P -R")]
    [InlineData("T h T", "- P")]
    public void SamplesBecomeOneValuePerGameFrame(string events, string frames) =>
        Assert.Equal(frames, Gather(events));

    [Fact]
    public void KeysAndAxesAreGatheredLikeActions()
    {
        var gatherer = new SeatInputGatherer();
        var sample = new SeatInput();
        sample.PressKey(Key.Escape);
        sample.SetAxis("Horizontal", 0.5f);
        gatherer.Add(sample);
        var frame = new SeatInput();
        gatherer.TakeInto(frame);
        Assert.True(frame.IsKeyHeld(Key.Escape) && frame.WasKeyPressed(Key.Escape));
        Assert.Equal(0.5f, frame.Axis("Horizontal"));
        gatherer.TakeInto(frame);
        Assert.False(frame.IsKeyHeld(Key.Escape) || frame.WasKeyPressed(Key.Escape));
        Assert.Equal(0.5f, frame.Axis("Horizontal"));
    }

    [Fact]
    public void EachSeatReachesTheGameWithItsOwnPresses()
    {
        var seen = new List<string>();
        var game = new TestGame(scene =>
        {
            Probe.On(scene.CreateObject("Reader"), "Reader").OnFrame = self =>
            {
                var i = self.Game.Input;
                seen.Add($"{i.GetButton(1, "Fire")}/{i.GetButtonDown(1, "Fire")} {i.GetButton(2, "Fire")}/{i.GetButtonDown(2, "Fire")} {i.GetAxis(2, "Horizontal")}");
            };
        });
        var input = new FrameInput();
        input.Seat(2).Hold("Fire");
        input.Seat(2).SetAxis("Horizontal", -1f);
        game.Runtime.Input.Load(input);
        game.Step();
        input.Seat(1).Hold("Fire");
        game.Runtime.Input.Load(input);
        game.Step();
        input.Clear();
        game.Runtime.Input.Load(input);
        game.Step();
        Assert.Equal(["False/False True/True -1", "True/True True/False -1", "False/False False/False 0"], seen);
        Assert.Throws<ArgumentOutOfRangeException>(() => input.Seat(0));
    }
}
