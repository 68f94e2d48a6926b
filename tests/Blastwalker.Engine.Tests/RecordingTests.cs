/*
 * Checks the text format of recordings in both directions: RecordingWriter turns frames of
 * SeatInput into lines, and Recording.Parse turns them back into a script that can drive a game.
 * The Write helper makes the text, with or without a closing End. The tests then replay it frame
 * by frame, cut it off in the middle, or parse faulty text and look for the reason in the
 * RecordingException.
 */
namespace Blastwalker.Engine.Tests;

/// <summary>Recordings: written as the game goes, read back as far as they go, refused when they cannot be played.</summary>
public class RecordingTests
{
    private const string Header = "blastwalker-recording 2\nseed 7\nlevel 3\ninput\n";

    private static string Write(IEnumerable<Action<SeatInput>> frames, string? ending = "quit")
    {
        var text = new StringWriter();
        // The arena value holds a line break on purpose: a header entry takes one line, yet the
        // value must come back unchanged.
        var writer = new RecordingWriter(text, [("seed", "7"), ("arena", "W.W\nWWW")], TestScriptNames.Names);
        var input = new SeatInput();
        foreach (var fill in frames)
        {
            // One SeatInput serves every frame, so without this a button would stay held in all
            // later frames.
            input.Clear();
            fill(input);
            writer.Frame(input);
        }

        if (ending is not null)
        {
            writer.End(ending);
        }

        return text.ToString();
    }

    [Fact]
    public void FramesComeBackAsTheGameSawThem()
    {
        var frames = new List<Action<SeatInput>>();
        for (var i = 0; i < 70; i++)
        {
            // A for loop has one variable for all its rounds. Without this copy every closure
            // would see i at its final value of 70, and no frame would hold anything.
            var f = i;
            frames.Add(s =>
            {
                if (f is >= 2 and < 40)
                {
                    s.Hold("Right");
                    s.SetAxis("Horizontal", 0.6f);
                }

                if (f == 45)
                {
                    // Return bound to nothing in this game: the key alone, no bomb button.
                    s.HoldKey(Key.Return);
                }
            });
        }

        var recording = Recording.Parse(Write(frames), TestScriptNames.Names);
        Assert.Equal(70, recording.Frames);
        Assert.Equal("quit", recording.Ending);
        Assert.Equal("W.W\nWWW", recording.Get("arena"));

        var seen = new List<string>();
        var game = new TestGame(scene =>
        {
            Probe.On(scene.CreateObject("Reader"), "Reader").OnFrame = self =>
            {
                var i = self.Game.Input;
                seen.Add($"{i.GetButton("Right")}{i.GetButtonDown("Right")} {i.GetAxis("Horizontal")} {i.GetKeyDown(Key.Return)}{i.GetButton("Submit")}");
            };
        });
        for (var frame = 0; frame < 70; frame++)
        {
            // The input must be in place before the step that reads it; this also makes seen[n]
            // the view of frame n.
            recording.Script.Apply(frame, game.Runtime.Input);
            game.Step();
        }

        Assert.Equal("FalseFalse 0 FalseFalse", seen[1]);
        Assert.Equal("TrueTrue 0.6 FalseFalse", seen[2]);
        // Split across the once-a-second lines, still one press.
        Assert.Equal("TrueFalse 0.6 FalseFalse", seen[30]);
        Assert.Equal("FalseFalse 0 FalseFalse", seen[40]);
        Assert.Equal("FalseFalse 0 TrueFalse", seen[45]);
    }

    [Fact]
    public void ARecordingCutShortPlaysAsFarAsItsWholeLinesGo()
    {
        var frames = Enumerable.Range(0, 75).Select(f => (Action<SeatInput>)(s =>
        {
            if (f >= 64)
            {
                s.Hold("Up");
            }
        }));
        var whole = Write(frames, ending: null);
        // Killed after frame 65's line was half written.
        var cut = Recording.Parse(whole + "66-7", TestScriptNames.Names);
        Assert.Null(cut.Ending);
        // Of 75 frames only 60 count. Without End the later ones had not yet been written out, and
        // the unfinished line at the end is dropped instead of refused.
        Assert.Equal(60, cut.Frames);
        var withRun = Recording.Parse(whole + "60-70 Up\n# fra", TestScriptNames.Names);
        // The last frame of a run is included, so 60-70 ends at frame 70 and makes 71 frames; the
        // half-written comment line changes nothing.
        Assert.Equal(71, withRun.Frames);
        Assert.Equal(0, Recording.Parse(Header, TestScriptNames.Names).Frames);
    }

    [Theory]
    [InlineData("", "not a recording")]
    [InlineData("0-5 Right\n", "not a recording")]
    [InlineData("blastwalker-recording 3\ninput\n", "format version 3 is newer than this game reads (2)")]
    [InlineData("blastwalker-recording 1\nseed 7\nlevel 3\ninput\n0-5 Right\n", "format version 1 is from an older build, which played the same input differently")]
    [InlineData("blastwalker-recording x1\ninput\n", "unknown format version \"x1\"")]
    [InlineData("blastwalker-recording 0\ninput\n", "unknown format version 0")]
    [InlineData("blastwalker-recording 2\nseed\ninput\n", "line 2: a header line is \"KEY VALUE\"")]
    [InlineData("blastwalker-recording 2\nseed 7\n", "no \"input\" line")]
    [InlineData(Header + "0-5 Jump\n", "line 5: \"Jump\" is not a name")]
    [InlineData(Header + "# frames lots\n", "line 5: \"lots\" is not a frame count")]
    public void ARecordingThatCannotBePlayedIsRefusedWithTheReason(string text, string reason)
    {
        // The reason is matched as a part of the message, so wording around it may change but the
        // line number and the quoted text may not.
        var e = Assert.Throws<RecordingException>(() => Recording.Parse(text, TestScriptNames.Names));
        Assert.Contains(reason, e.Message);
    }
}
