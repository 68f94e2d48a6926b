/*
 * Checks how InputScript turns lines such as "0-2 Up" into held buttons, keys and axis values for
 * a given frame. Parse or ParseUtf8 reads the text against a ScriptNames table and throws
 * FormatException for a line it can't accept; Apply then puts one frame's input into a state
 * object. Describe writes such a state as text, so that tests can compare two scripts or a script
 * and a plain model. One test instead runs a game and records what a component sees in each
 * update.
 */
namespace Blastwalker.Engine.Tests;

/// <summary>Scripted input for the headless runner: parsing and application frame by frame.</summary>
public class InputScriptTests
{
    [Theory]
    [InlineData("5-3 Up", "line 1")]
    [InlineData("# a comment\n\n0 Up\n2 Horizontal=abc", "line 4")]
    [InlineData("0 Horizontal=", "line 1")]
    [InlineData("0 =0.5", "line 1")]
    [InlineData("0 Horizontal=NaN", "line 1")]
    [InlineData("0 Horizontal=Infinity", "line 1")]
    [InlineData("0 Up\nx Up", "line 2")]
    [InlineData("3- Up", "line 1")]
    [InlineData("-3 Up", "line 1")]
    [InlineData("1.5 Up", "line 1")]
    [InlineData("0 Up\n7", "line 2")]
    [InlineData("0 Up\n1 Jump", "line 2")]
    [InlineData("0 - 5 Right", "line 1")]
    [InlineData("0 up", "line 1")]
    [InlineData("0 Up=1", "line 1")]
    [InlineData("0 Horizontal", "line 1")]
    [InlineData("0 Sideways=0.5", "line 1")]
    public void AMalformedLineIsRejectedWithItsNumber(string text, string where)
    {
        var e = Assert.Throws<FormatException>(() => InputScript.Parse(text, TestScriptNames.Names));
        Assert.Contains(where, e.Message);
    }

    [Fact]
    public void CommentsBlankLinesAndWindowsLineEndsAreFine()
    {
        // The carriage return must not become part of a name or value: the last line has to read
        // as -0.5, not as "-0.5\r".
        var script = InputScript.Parse("# moves\r\n\r\n0-1 Up   # forward\r\n  \r\n2 Horizontal=-0.5\r\n", TestScriptNames.Names);
        var input = new InputState();
        script.Apply(2, input);
        Assert.Equal(-0.5f, input.GetAxis("Horizontal"));
    }

    [Fact]
    public void TheRunnerAppliesEachFramesLineBeforeTheFrame()
    {
        // Return and Enter also hold Submit. Frames 4 and 5 therefore give one Submit press that
        // stays held, although each key has its own press. Left runs on from 6-7 into 8-9 without
        // a new press, and the gap at frame 10 makes frame 11 a press again.
        var script = InputScript.Parse(string.Join('\n',
            "0-2 Up",
            "1 Horizontal=0.6 Submit",
            "4 Return",
            "5 Enter",
            "6-7 Left",
            "8-9 Left # continues: no second press",
            "11 Left"), TestScriptNames.Names);
        var frames = new List<string>();
        var game = new TestGame(scene =>
        {
            var p = Probe.On(scene.CreateObject("Reader"), "Reader");
            p.OnFrame = self =>
            {
                var i = self.Game.Input;
                var parts = new List<string>();
                foreach (var name in new[] { "Up", "Submit", "Left" })
                {
                    // GetButtonDown is asked first because a button just pressed is also held; "!"
                    // marks the press and the bare name a continued hold.
                    if (i.GetButtonDown(name))
                    {
                        parts.Add(name + "!");
                    }
                    else if (i.GetButton(name))
                    {
                        parts.Add(name);
                    }
                }

                if (i.GetAxis("Horizontal") != 0)
                {
                    parts.Add($"H={i.GetAxis("Horizontal")}");
                }

                if (i.GetKeyDown(Key.Return))
                {
                    parts.Add("Return!");
                }

                if (i.GetKeyDown(Key.KeypadEnter))
                {
                    parts.Add("Enter!");
                }

                // Frames without input add an empty string, so an entry's index is its frame
                // number in the script.
                frames.Add(string.Join(' ', parts));
            };
        });
        game.Runner.Script = script;
        game.Step(12);

        Assert.Equal(
            new[] { "Up!", "Up Submit! H=0.6", "Up", "", "Submit! Return!", "Submit Enter!", "Left!", "Left", "Left", "Left", "", "Left!" },
            frames);
    }

    /// <summary>
    /// Finite values out of range are clamped to -1 or 1, even -1e300, which a float can't hold;
    /// NaN and Infinity are rejected when parsed.
    /// </summary>
    [Theory]
    [InlineData("7e37", 1f)]
    [InlineData("-1e300", -1f)]
    [InlineData("1.0000001", 1f)]
    [InlineData("-0.25", -0.25f)]
    public void AxisValuesAreHeldToTheStickRange(string written, float applied)
    {
        var input = new InputState();
        InputScript.Parse($"0 Horizontal={written}", TestScriptNames.Names).Apply(0, input);
        Assert.Equal(applied, input.GetAxis("Horizontal"));
    }

    [Fact]
    public void TheMessageForAnUnknownNameListsTheKnownOnes()
    {
        var e = Assert.Throws<FormatException>(() => InputScript.Parse("0 Jump", TestScriptNames.Names));
        Assert.Contains("\"Jump\"", e.Message);
        Assert.Contains(TestScriptNames.Names.KnownText, e.Message);
        Assert.StartsWith("Up, Down, Left, Right, Submit", TestScriptNames.Names.KnownText);
        Assert.Contains("Horizontal=V", TestScriptNames.Names.KnownText);
    }

    /// <summary>The names are the game's: another table reads its own names, key and seat buttons, and no others.</summary>
    [Fact]
    public void AScriptKnowsTheNamesItsTableGives()
    {
        // Fire is a key name that holds Space and also the Jump button, so one word in the script
        // sets both. The last list names the buttons that may follow a seat prefix such as "P3.".
        var names = new ScriptNames(["Jump", "Duck"], [("Fire", Key.Space, "Jump")], ["Steer"], ["Jump"]);
        var seat = new SeatInput();
        var script = InputScript.Parse("0 Fire Steer=0.5 P3.Jump\n1 Duck", names);
        script.Apply(0, seat);
        Assert.Equal(["Jump"], seat.Held);
        Assert.True(seat.IsKeyHeld(Key.Space));
        Assert.Equal(0.5f, seat.Axis("Steer"));
        var frame = new FrameInput();
        script.Fill(0, frame, 3);
        Assert.Equal(["Jump"], frame.Seat(3).Held);
        Assert.Equal("Fire", names.NameOf(Key.Space));
        Assert.Null(names.NameOf(Key.Return));

        // The first three use names from the other table. Duck is a known button but not in the
        // seat list, so "P2.Duck" is refused as well.
        foreach (var other in new[] { "0 Up", "0 Horizontal=0.5", "0 Return", "0 P2.Duck" })
        {
            var e = Assert.Throws<FormatException>(() => InputScript.Parse(other, names));
            Assert.Contains("Jump, Duck, Fire, Steer=V", e.Message);
        }
    }

    /// <summary>
    /// The refused tables are a repeated button, a key named like a button, a key that holds a
    /// button not in the table, three axes, and eleven buttons with seven of them for seats.
    /// </summary>
    [Fact]
    public void ATableThatCannotBeNumberedIsRefused()
    {
        Assert.Throws<ArgumentException>(() => new ScriptNames(["Up", "Up"], [], [], []));
        Assert.Throws<ArgumentException>(() => new ScriptNames(["Up"], [("Up", Key.Tab, null)], [], []));
        Assert.Throws<ArgumentException>(() => new ScriptNames(["Up"], [("Fire", Key.Space, "Jump")], [], []));
        Assert.Throws<ArgumentException>(() => new ScriptNames([], [], ["X", "Y", "Z"], []));
        Assert.Throws<ArgumentException>(() => new ScriptNames(Enumerable.Range(0, 11).Select(i => $"B{i}").ToArray(), [], [], ["B0", "B1", "B2", "B3", "B4", "B5", "B6"]));
    }

    /// <summary>
    /// The indexed script against the plain reading of it (every line that covers the frame, in file order), for
    /// overlapping, unordered lines, frames in order, skipped, and going back.
    /// </summary>
    [Fact]
    public void TheIndexedScriptAppliesWhatEveryCoveringLineSays()
    {
        // The fixed seed gives the same lines and frames on each run, so a failure can be
        // repeated.
        var random = new Random(9);
        string[] names = ["Up", "Down", "Left", "Right", "Submit", "Return", "Enter", "Escape", "Space", "Horizontal=0.5", "Horizontal=-1", "Vertical=0.25"];
        var lines = new List<(long From, long To, string[] Names)>();
        for (var i = 0; i < 200; i++)
        {
            var from = random.Next(0, 300);
            // Half the lines, roughly, cover one to three frames and the rest up to 60, which
            // mixes short holds with long overlaps.
            var to = from + random.Next(0, random.Next(2) == 0 ? 3 : 60);
            lines.Add((from, to, Enumerable.Range(0, random.Next(1, 4)).Select(_ => names[random.Next(names.Length)]).ToArray()));
        }

        // Lines to the end of time, which no frame counted here reaches.
        lines.Add((40, long.MaxValue, ["Down", "Vertical=-1"]));
        // The frame after this line's end doesn't fit in a long, so an index that stores ends as
        // To + 1 would overflow here.
        lines.Add((long.MaxValue, long.MaxValue, ["Up"]));
        var script = InputScript.Parse(string.Join('\n', lines.Select(l => $"{l.From}-{l.To} {string.Join(' ', l.Names)}")), TestScriptNames.Names);
        // One script object serves all these frames. After the run in order come jumps ahead, a
        // repeated 17 and steps back, so a position remembered from the previous call must not
        // affect the result.
        var frames = Enumerable.Range(0, 320).Select(f => (long)f)
            .Concat([5, 400, 17, 17, 250, 0, 299])
            .Concat(Enumerable.Range(0, 40).Select(_ => (long)random.Next(0, 320)));
        foreach (var frame in frames)
        {
            // All the covering lines' names on one line, in file order: later values of an axis win.
            var expected = new InputState();
            var covering = lines.Where(l => l.From <= frame && frame <= l.To).SelectMany(l => l.Names).ToList();
            // A frame number with no names is a malformed line, so an uncovered frame keeps the
            // empty state.
            if (covering.Count > 0)
            {
                InputScript.Parse($"0 {string.Join(' ', covering)}", TestScriptNames.Names).Apply(0, expected);
            }

            var actual = new InputState();
            script.Apply(frame, actual);
            Assert.True(Describe(expected) == Describe(actual), $"frame {frame}: expected {Describe(expected)}, got {Describe(actual)}");
        }
    }

    /// <summary>
    /// Lists what is held and both axis values, but not presses, so two states that differ only in
    /// when a button went down read the same.
    /// </summary>
    private static string Describe(InputState input) =>
        string.Join(' ', new[] { "Up", "Down", "Left", "Right", "Submit" }.Where(input.GetButton))
        + $" {string.Join(' ', Enum.GetValues<Key>().Where(input.GetKey))} H={input.GetAxis("Horizontal")} V={input.GetAxis("Vertical")}";

    /// <summary>
    /// Lines that cover the same frames cost nothing per frame: 100,000 of them (the slow case was 800,000 lines
    /// of <c>0-5 Up</c>, whose ends at one frame took seconds) become the stretches of frames where what is held
    /// changes, the same as for one such line.
    /// </summary>
    [Fact]
    public void ManyLinesEndingOnTheSameFrameBecomeOneStretch()
    {
        var many = InputScript.Parse(string.Concat(Enumerable.Repeat("0-5 Up\n", 100_000)) + "3 Horizontal=0.5\n", TestScriptNames.Names);
        var one = InputScript.Parse("0-5 Up\n3 Horizontal=0.5\n", TestScriptNames.Names);
        // Frames 0-2 hold Up, 3 adds the axis, 4-5 hold Up alone, and from 6 on nothing is held:
        // four stretches.
        Assert.Equal(4, one.Stretches);
        Assert.Equal(one.Stretches, many.Stretches);
        // Eight frames reach past the last change at frame 6.
        AssertSameInput(one, many, 8);
    }

    /// <summary>A script file read as UTF-8 bytes, line by line, reads as its decoded text does.</summary>
    [Theory]
    [InlineData("0-3 Up\n2 Horizontal=0.5 # rechts \u00e4\n")]
    [InlineData("\uFEFF0-3 Up\r\n\r\n5 Return\r\n")]
    [InlineData("0\u00a0Up\n1\u3000Down")]
    [InlineData("# nothing but a comment")]
    [InlineData("")]
    public void Utf8BytesReadAsTheirText(string text)
    {
        // GetBytes keeps a leading byte order mark, so ParseUtf8 has to skip it itself; for Parse
        // the test trims it off. The no-break and ideographic spaces take several bytes each in
        // UTF-8 and must still separate words.
        var bytes = System.Text.Encoding.UTF8.GetBytes(text);
        var fromBytes = InputScript.ParseUtf8(bytes, TestScriptNames.Names);
        AssertSameInput(InputScript.Parse(text.TrimStart('\uFEFF'), TestScriptNames.Names), fromBytes, 7);
    }

    /// <summary>
    /// Each frame gets fresh states, so nothing held earlier can hide a difference.
    /// </summary>
    private static void AssertSameInput(InputScript expected, InputScript actual, int frames)
    {
        for (var frame = 0; frame < frames; frame++)
        {
            InputState want = new(), got = new();
            expected.Apply(frame, want);
            actual.Apply(frame, got);
            Assert.Equal(Describe(want), Describe(got));
        }
    }

    /// <summary>What the script says back in a message never carries a control character to the terminal.</summary>
    [Theory]
    [InlineData("0 \u001b[2JUp", "\"\\x1B[2JUp\"")]
    [InlineData("\u001b]0;title\u0007 Up", "\"\\x1B]0;title\\x07\"")]
    [InlineData("0 Horizontal=\u009b1", "\"Horizontal=\\x9B1\"")]
    [InlineData("0 Up\u202e=1", "\"Up\\u202E=1\"")]
    public void ControlCharactersInAMessageAreWrittenOut(string text, string shown)
    {
        var e = Assert.Throws<FormatException>(() => InputScript.ParseUtf8(System.Text.Encoding.UTF8.GetBytes(text), TestScriptNames.Names));
        Assert.Contains(shown, e.Message);
        Assert.DoesNotContain(e.Message, c => char.IsControl(c) || c == '\u202e');
    }
}
