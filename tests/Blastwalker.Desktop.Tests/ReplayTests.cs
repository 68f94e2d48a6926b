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
