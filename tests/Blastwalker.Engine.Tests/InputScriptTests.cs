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
    public void AMalformedLineIsRejectedWithItsNumber(string text, string where)
    {
        var e = Assert.Throws<FormatException>(() => InputScript.Parse(text));
        Assert.Contains(where, e.Message);
    }

    [Fact]
    public void CommentsBlankLinesAndWindowsLineEndsAreFine()
    {
        var script = InputScript.Parse("# moves\r\n\r\n0-1 Up   # forward\r\n  \r\n2 Horizontal=-0.5\r\n");
        var input = new InputState();
        script.Apply(2, input);
        Assert.Equal(-0.5f, input.GetAxis("Horizontal"));
    }

    [Fact]
    public void TheRunnerAppliesEachFramesLineBeforeTheFrame()
    {
        var script = InputScript.Parse(string.Join('\n',
            "0-2 Up",
            "1 Horizontal=0.6 Submit",
            "4 Return",
            "5 Enter",
            "6-7 Fire",
            "8-9 Fire # continues: no second press",
            "11 Fire"));
        var frames = new List<string>();
        var game = new TestGame(scene =>
        {
            var p = Probe.On(scene.CreateObject("Reader"), "Reader");
            p.OnFrame = self =>
            {
                var i = self.Game.Input;
                var parts = new List<string>();
                foreach (var name in new[] { "Up", "Submit", "Fire" })
                {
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

                frames.Add(string.Join(' ', parts));
            };
        });
        game.Runner.Script = script;
        game.Step(12);

        Assert.Equal(
            new[] { "Up!", "Up Submit! H=0.6", "Up", "", "Return!", "Enter!", "Fire!", "Fire", "Fire", "Fire", "", "Fire!" },
            frames);
    }
}
