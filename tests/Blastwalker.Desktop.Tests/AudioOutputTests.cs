/*
 * Plays a constant tone through a SoundMixer after AudioOutput.ApplySettings has read volume and
 * mute from a settings store, and checks the rendered samples. An unset volume gives 0.8, values
 * outside 0 to 100 are clamped, and mute wins over the volume.
 */
using Blastwalker.Desktop.Audio;
using Blastwalker.Engine;
using Blastwalker.Game;

namespace Blastwalker.Desktop.Tests;

/// <summary>The Options panel's volume and mute, as loud as they say in the mixed output.</summary>
public class AudioOutputTests
{
    [Theory]
    [InlineData(null, 0, 0.8f)]
    [InlineData(100, 0, 1f)]
    [InlineData(99, 0, 0.99f)]
    [InlineData(40, 0, 0.4f)]
    [InlineData(10, 0, 0.1f)]
    [InlineData(0, 0, 0f)]
    [InlineData(250, 0, 1f)]
    [InlineData(-5, 0, 0f)]
    [InlineData(80, 1, 0f)]
    public void The_stored_volume_sets_the_level_of_the_mix(int? volume, int muted, float gain)
    {
        var settings = new MemorySettings();
        if (volume is { } v)
        {
            settings.SetInt(SettingKeys.Volume, v);
        }

        settings.SetInt(SettingKeys.Muted, muted);
        var mixer = new SoundMixer(1000);
        // The clip has the mixer's own rate and 100 samples, so the 50 rendered below all fall
        // inside it. At volume 40 each must be 0.5 * 0.4 = 0.2.
        mixer.Add(new SoundClip("tone", 1000, Enumerable.Repeat(0.5f, 100).ToArray()));
        AudioOutput.ApplySettings(mixer, settings);
        mixer.Play("tone");
        var mix = new float[50];
        mixer.Render(mix);
        Assert.All(mix, sample => Assert.Equal(0.5f * gain, sample, 1e-6f));
    }
}
