/*
 * Checks the overlay fades frame by frame: the transition that uncovers a new scene and the flash
 * that rises to a peak and falls again. Both are fade_script components, told apart by the Fader
 * tag. The transition starts when it is enabled, while the flash is run as a routine on a host.
 * Both switch their image off once clear.
 */
using Blastwalker.Engine;

namespace Blastwalker.Game.Tests.Flow;

public class FaderTests
{
    private static fade_script Transition(GameFixture fx) => fx.Scene.FindObjectsOfType<fade_script>().Single(f => f.Tag == Tags.Fader);

    private static fade_script Flash(GameFixture fx) => fx.Scene.FindObjectsOfType<fade_script>().Single(f => f.Tag != Tags.Fader);

    /// <summary>The overlay's alpha after each frame while it is enabled, and the frame it was switched off.</summary>
    private static (List<float> Alphas, int OffAt) Watch(GameFixture fx, UIImage image, int frames)
    {
        var alphas = new List<float>();
        for (var i = 1; i <= frames; i++)
        {
            fx.Step();
            if (!image.Enabled)
            {
                // Frames count from 1; -1 below means the image was still enabled after the last
                // one.
                return (alphas, i);
            }

            alphas.Add(image.Color.A);
        }

        return (alphas, -1);
    }

    [Fact]
    public void A_new_scene_starts_covered_and_clears_in_about_24_frames_without_going_below_zero()
    {
        var fx = new GameFixture(level: 0);
        var image = Transition(fx).fadeOutUIImage!;
        Assert.True(image.Enabled);
        Assert.Equal(1f, image.Color.A);

        var (alphas, offAt) = Watch(fx, image, 60);
        // A fade of 0.8 s takes 24 frames at 30 a second; two more are allowed.
        Assert.InRange(offAt, 24, 26);
        Assert.Equal(1f, alphas[0]);
        Assert.All(alphas, a => Assert.InRange(a, 0f, 1f));
        // Equal to its own descending sort, so the alpha does not rise at any point.
        Assert.Equal(alphas.OrderByDescending(a => a), alphas);
    }

    [Fact]
    public void A_flash_rises_to_at_most_the_peak_then_falls_from_exactly_the_peak()
    {
        var fx = new GameFixture(level: 0);
        fx.Step(30);
        var flash = Flash(fx);
        var image = flash.fadeOutUIImage!;
        Assert.False(image.Enabled);

        var host = fx.Human;
        host.StartRoutine(flash.FadeOnly(fade_script.FadeDirection.In));
        var rising = new List<float> { image.Color.A };
        for (var i = 0; i < 14; i++)
        {
            fx.Step();
            rising.Add(image.Color.A);
        }

        Assert.True(image.Enabled);
        Assert.All(rising, a => Assert.InRange(a, 0f, fade_script.FlashAlpha));
        // The list starts with the alpha before any step, so the index of the first maximum is the
        // number of steps the rise took.
        var frames = rising.IndexOf(rising.Max());
        Assert.InRange(frames, 8, 10);

        host.StartRoutine(flash.FadeOnly(fade_script.FadeDirection.Out));
        // Read with no step in between: starting the Out fade sets the peak at once.
        Assert.Equal(fade_script.FlashAlpha, image.Color.A);
        var (_, offAt) = Watch(fx, image, 30);
        Assert.InRange(offAt, 9, 12);
    }

    [Fact]
    public void At_time_scale_0_a_fade_keeps_its_alpha_and_never_ends()
    {
        var fx = new GameFixture(level: 0);
        fx.Step(5);
        var image = Transition(fx).fadeOutUIImage!;
        fx.Time.TimeScale = 0;
        fx.Step();
        var alpha = image.Color.A;
        fx.Step(100);
        Assert.True(image.Enabled);
        Assert.Equal(alpha, image.Color.A);
        fx.Time.TimeScale = 1;
        fx.Step(30);
        Assert.False(image.Enabled);
    }

    [Fact]
    public void Enabling_the_fader_again_runs_a_new_clearing_fade_from_full_cover()
    {
        var fx = new GameFixture(level: 0);
        fx.Step(40);
        var fader = Transition(fx);
        Assert.False(fader.fadeOutUIImage!.Enabled);
        fader.Enabled = false;
        fader.Enabled = true;
        Assert.Equal(1f, fader.fadeOutUIImage.Color.A);
        fx.Step(10);
        // Ten of about 24 frames leave about 14/24, or 0.58, of the cover.
        Assert.InRange(fader.fadeOutUIImage.Color.A, 0.5f, 0.7f);
    }
}
