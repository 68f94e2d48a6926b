using System.Text.Json;
using Blastwalker.Desktop.Hosting;
using Blastwalker.Desktop.Tests.Support;
using Blastwalker.Engine;
using Blastwalker.Game;

namespace Blastwalker.Desktop.Tests;

/// <summary>A game run as the window runs it, with drawn frames of any length, plays back the same from its recording.</summary>
public class ReplayTests
{
    /// <summary>The state the rules leave, without what only the window counts.</summary>
    private static string RulesState(Runtime runtime)
    {
        using var doc = JsonDocument.Parse(StateSnapshot.ToJson(runtime));
        return string.Join("\n", doc.RootElement.EnumerateObject().Where(p => p.Name != "drawnFrames").Select(p => p.ToString()));
    }

    /// <summary>
    /// Plays level <paramref name="level"/> as the window does: drawn frames of 2 to 45 ms and a few stalls of 0.2 s
    /// (over the cap of four game frames), the keys held and tapped by real time, the game frames gathered from one
    /// sample a drawn frame and recorded into <paramref name="file"/>. Returns the state it ends in.
    /// </summary>
    private static string PlayAsTheWindowDoes(int level, string file, long gameFrames)
    {
        var options = new LaunchOptions { Level = level, Seed = 9 };
        var session = GameSession.Create(options, headless: true, seed: 9, new DiagnosticLog());
        using var recorder = GameRecordings.Start(session, file, TextWriter.Null)!;
        session.Start();
        var runtime = session.Runtime;
        var frames = new DeviceFrames(runtime, recorder);
        var devices = new ManualDevices();
        var clock = new FrameAccumulator();
        var random = new Random(level);
        var now = 0.0;
        var run = 0L;
        double[] tapTimes = [1.0, 4.0];
        var taps = 0;
        while (run < gameFrames)
        {
            var drawn = random.Next(50) == 0 ? 0.2 : 0.002 + random.NextDouble() * 0.043;
            now += drawn;
            devices.HoldKey(KeyCodes.Down, now is > 0.3 and < 0.9);
            devices.HoldKey(KeyCodes.Up, now is > 1.6 and < 2.4);
            devices.HoldKey(KeyCodes.Right, now is > 2.6 and < 3.0);
            if (taps < tapTimes.Length && now >= tapTimes[taps])
            {
                taps++;
                // A tap of the bomb key shorter than a game frame: down and up within one drawn frame.
                devices.HoldKey(KeyCodes.Space);
                devices.HoldKey(KeyCodes.Space, false);
            }

            frames.Sample(devices);
            devices.EndFrame();
            for (var due = clock.Advance(drawn); due > 0 && run < gameFrames; due--, run++)
            {
                frames.RunFrame();
            }
        }

        recorder.End("its frames ran");
        Assert.True(clock.FramesDropped > 0, "some drawn frames were longer than the cap");
        return RulesState(runtime);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(3)]
    [InlineData(8)]
    public void AWindowGameAndTheHeadlessRunOfItsRecordingEndTheSame(int level)
    {
        using var dir = new TempDir();
        var file = dir.File("game.rec");
        var played = PlayAsTheWindowDoes(level, file, 180);

        // Each tap was one game frame of the bomb button, however the drawn frames fell.
        Assert.Equal(2, File.ReadLines(file).Count(l => System.Text.RegularExpressions.Regex.IsMatch(l, @"^\d+ Submit$")));

        var recording = GameRecordings.Read(file);
        Assert.Equal(180, recording.Frames);
        Assert.Equal("its frames ran", recording.Ending);
        var replay = GameSession.ForReplay(recording, new DiagnosticLog());
        replay.Runtime.HasRenderer = false;
        replay.Start();
        new HeadlessRunner(replay.Runtime, recording.Script).Run(recording.Frames);
        Assert.Equal(played, RulesState(replay.Runtime));
    }
}

/// <summary>From a press to the character moving on screen, with the window's own pieces and drawn frames at display rates.</summary>
public class PressToScreenTests
{
    /// <summary>
    /// The latency bench's presses at random moments through the window's sampling, game frames and blending, each
    /// drawn frame's picture on screen at its end; level 0's human, walking Down and Up in turn, 40 pixels a unit.
    /// </summary>
    private static LatencyBench Measure(double drawn)
    {
        var session = GameSession.Create(new LaunchOptions { Level = 0, Seed = 1 }, headless: true, seed: 1, new DiagnosticLog());
        session.Start();
        var runtime = session.Runtime;
        var frames = new DeviceFrames(runtime, null);
        var clock = new FrameAccumulator();
        var blend = new Blastwalker.Desktop.Rendering.MotionBlend();
        var bench = new LatencyBench(seconds: 15, seed: 5);
        for (var now = 0.0; !bench.Finished; now += drawn)
        {
            var due = clock.Advance(drawn);
            bench.BeforeSample(now);
            frames.Sample(bench.Devices);
            for (; due > 0; due--)
            {
                frames.RunFrame();
            }

            blend.BeginDraw(runtime.Time.FrameCount, clock.AlphaAhead(drawn));
            var at = WindowHost.HumanDrawnAt(runtime, blend);
            bench.AfterDraw(now + drawn, at, at is { } p ? new System.Numerics.Vector2(40 * p.X, -40 * p.Z) : null);
        }

        return bench;
    }

    /// <summary>
    /// The game frame that takes a press moves the character in its own physics, and a picture is drawn for the
    /// moment it is seen, so the picture shows the move a whole pixel on within the wait for that game frame and
    /// one drawn frame (at 60 Hz 17 or 33 ms from the sample, as the phase falls).
    /// </summary>
    [Theory]
    [InlineData(60)]
    [InlineData(144)]
    public void A_press_shows_within_one_game_frame_and_one_drawn_frame(int hertz)
    {
        var drawn = 1.0 / hertz;
        var bench = Measure(drawn);
        Assert.Equal(0, bench.Blocked);
        Assert.InRange(bench.FromSample.Count, 15, 40);
        Assert.InRange(bench.FromSample.Max(), 0, HeadlessRunner.DefaultFrameTime + drawn + 1e-6);
    }
}
