/*
 * Parses command lines and checks the window plan built from them: plain play pauses when focus is
 * lost, while a frame count, a screenshot or a benchmark turns that pause off.
 */
using Blastwalker.Desktop.Hosting;

namespace Blastwalker.Desktop.Tests;

public class WindowPlanTests
{
    [Theory]
    [InlineData(true)]
    [InlineData(false, "--frames", "90")]
    [InlineData(false, "--screenshot", "x.png", "--frames", "60")]
    [InlineData(false, "--screenshot", "x.png")]
    [InlineData(false, "--bench-render")]
    [InlineData(false, "--bench-latency")]
    public void Only_play_without_a_set_number_of_frames_pauses_when_the_window_loses_the_focus(bool pauses, params string[] args)
    {
        var options = CommandLine.Parse(args, _ => null).Options!;

        Assert.Equal(pauses, WindowPlan.From(options).PausesOnFocusLoss);
    }
}
