namespace Blastwalker.Engine.Tests;

/// <summary>Real time into whole game frames of 1/30 s.</summary>
public class FrameAccumulatorTests
{
    private const double Frame = HeadlessRunner.DefaultFrameTime;

    [Theory]
    // Drawn at 60, 120 and 144 Hz: a game frame every second, fourth or 4.8th drawn frame.
    [InlineData(1.0 / 60, 12, 6)]
    [InlineData(1.0 / 120, 24, 6)]
    [InlineData(1.0 / 144, 144, 30)]
    // Drawn at 20 Hz: three game frames in two drawn frames.
    [InlineData(1.0 / 20, 4, 6)]
    public void GameFramesKeepTheirRateWhateverTheDrawnRate(double drawn, int drawnFrames, int gameFrames)
    {
        var clock = new FrameAccumulator();
        var total = 0;
        for (var i = 0; i < drawnFrames; i++)
        {
            total += clock.Advance(drawn);
            Assert.InRange(clock.Alpha, 0f, 1f);
        }

        Assert.Equal(gameFrames, total);
    }

    [Fact]
    public void AlphaIsHowFarIntoTheNextGameFrame()
    {
        var clock = new FrameAccumulator();
        Assert.Equal(0, clock.Advance(Frame / 4));
        Assert.Equal(0.25f, clock.Alpha, 1e-5f);
        Assert.Equal(1, clock.Advance(Frame));
        Assert.Equal(0.25f, clock.Alpha, 1e-5f);

        // A picture seen a drawn frame later shows the game as it will stand then, never past the last game frame.
        Assert.Equal(0.75f, clock.AlphaAhead(Frame / 2), 1e-5f);
        Assert.Equal(1f, clock.AlphaAhead(Frame));
        Assert.Equal(0.25f, clock.AlphaAhead(double.NaN), 1e-5f);
    }

    [Fact]
    public void ALongDrawnFrameRunsAtMostTheCapAndSlowsTheGame()
    {
        var clock = new FrameAccumulator(maxFramesPerDraw: 4);
        Assert.Equal(4, clock.Advance(10.5 * Frame));
        Assert.Equal(6, clock.FramesDropped);
        // Nothing owed is carried over beyond a frame: the next short frame runs at most one.
        Assert.InRange(clock.Advance(Frame / 2), 0, 1);
        Assert.Equal(0, clock.Advance(double.NaN));
        Assert.Equal(0, clock.Advance(-1));
    }
}
