/*
 * Opens the start menu in its keyboard or touch variant and holds its hint line against what the
 * menu accepts. Menu takes one frame before it returns the runtime and the label, so texts and
 * focus are set when a test reads them.
 */
using Blastwalker.Engine;

namespace Blastwalker.Game.Tests.Flow;

/// <summary>The start menu's hint line tells what works on it.</summary>
public class MenuHintTests
{
    private static (Runtime Runtime, TextLabel Hint) Menu(bool touch)
    {
        var runtime = new Runtime(GameBuild.CreateSetup(new MemorySettings(), 1, new GameOptions { Touch = touch }));
        runtime.Start(GameBuild.MenuScene);
        runtime.Frame(HeadlessRunner.DefaultFrameTime);
        // Labels under the options panel are left out, because Single throws as soon as a second
        // label named Hint matches.
        var hint = runtime.ActiveScene!.FindObjectsOfType<TextLabel>().Single(l => l.Object.Name == "Hint" && l.Object.GetComponentInParent<options_panel>() is null);
        return (runtime, hint);
    }

    [Fact]
    public void The_keyboard_menu_says_Esc_goes_to_Quit_and_it_does()
    {
        var (runtime, hint) = Menu(touch: false);
        Assert.Contains("Esc: to Quit", hint.Text, StringComparison.Ordinal);
        Assert.Equal("Start", runtime.FocusedPanel!.Focused!.Object.Name);

        // Escape moves the focus in the next frame; it does not quit by itself.
        runtime.Input.PressKey(Key.Escape);
        runtime.Frame(HeadlessRunner.DefaultFrameTime);
        Assert.Equal("Quit", runtime.FocusedPanel!.Focused!.Object.Name);
    }

    [Fact]
    public void The_touch_variants_menu_names_no_keys()
    {
        var (_, hint) = Menu(touch: true);
        foreach (var key in new[] { "Esc", "Return", "Space", "Tab", "Arrows" })
        {
            Assert.DoesNotContain(key, hint.Text, StringComparison.Ordinal);
        }

        Assert.Contains("Tap", hint.Text, StringComparison.Ordinal);
    }
}
