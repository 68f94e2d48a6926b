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
    [Theory]
    [InlineData(60)]
    [InlineData(144)]
    public void A_press_shows_within_two_game_frames_and_one_drawn_frame(int hertz)
    {
        var drawn = 1.0 / hertz;
        var worst = 0.0;
        for (var trial = 0; trial < 12; trial++)
        {
            var session = GameSession.Create(new LaunchOptions { Level = 0, Seed = 1 }, headless: true, seed: 1, new DiagnosticLog());
            session.Start();
            var runtime = session.Runtime;
            var frames = new DeviceFrames(runtime, null);
            var devices = new ManualDevices();
            var clock = new FrameAccumulator();
            var blend = new Blastwalker.Desktop.Rendering.MotionBlend();
            SceneObject? human = null;
            var now = 0.0;

            // Settle for a second, then press Down at a moment that falls anywhere between two game frames.
            var pressAt = 1.0 + trial * 0.0071;
            float? shownAt = null;
            double? pressedAt = null;
            while (now < 2.0 && shownAt is null)
            {
                now += drawn;
                if (now >= pressAt && pressedAt is null)
                {
                    pressedAt = now;
                    devices.HoldKey(KeyCodes.Down);
                }

                frames.Sample(devices);
                devices.EndFrame();
                for (var due = clock.Advance(drawn); due > 0; due--)
                {
                    frames.RunFrame();
                }

                human ??= runtime.ActiveScene!.FindObjectsOfType<Player_Controller>().SingleOrDefault()?.Object;
                if (human is null)
                {
                    continue;
                }

                blend.BeginDraw(runtime.Time.FrameCount, clock.Alpha);
                var z = blend.PlacementOf(human).Position.Z;
                if (pressedAt is not null && human.Position.Z < 7.99f && z < 7.999f && shownAt is null)
                {
                    shownAt = (float)now;
                }
            }

            Assert.NotNull(shownAt);
            // The press is sampled at the end of the drawn frame it falls in; the picture is shown at the end of the next.
            worst = Math.Max(worst, shownAt!.Value - pressedAt!.Value + drawn);
        }

        // The game frame that takes the press sets the velocity after its physics (the rules' own order, as headless),
        // so the character moves in the frame after; the picture shows the move from the next drawn frame on.
        Assert.InRange(worst, 0, 2 * HeadlessRunner.DefaultFrameTime + drawn + 1e-3);
    }
}
