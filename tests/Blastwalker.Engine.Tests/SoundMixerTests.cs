/*
 * Plays synthetic square waves through a mixer and inspects the rendered samples, the number of
 * playing voices and the limiter's gain. Time passes only through rendering: each Render call
 * moves the playing sounds on by the number of samples asked for, so block sizes decide when
 * sounds overlap or end. The last test stands apart and checks the WAV encoding of a clip.
 */
namespace Blastwalker.Engine.Tests;

/// <summary>The mix of many sounds at once: no clipping, capped voices, volume and mute.</summary>
public class SoundMixerTests
{
    private const int Rate = 8000;

    /// <summary>A loud square wave of the given length and level.</summary>
    private static SoundClip Loud(string name, double seconds = 0.5, float level = 0.9f)
    {
        var samples = new float[(int)(seconds * Rate)];
        for (var i = 0; i < samples.Length; i++)
        {
            // The sign flips every 20 samples, a 200 Hz wave at this rate, so a block of 50
            // samples holds both the positive and the negative peak.
            samples[i] = (i / 20) % 2 == 0 ? level : -level;
        }

        return new SoundClip(name, Rate, samples);
    }

    private static float[] Render(SoundMixer mixer, int samples)
    {
        var output = new float[samples];
        mixer.Render(output);
        return output;
    }

    /// <summary>
    /// A block is 8000 / 30 = 266 samples and a blast lasts 4000, so about fifteen copies would
    /// overlap without the cap per sound. The lower bound of 0.5 guards against a limiter that
    /// avoids clipping by making everything nearly silent.
    /// </summary>
    [Fact]
    public void Twenty_blasts_a_frame_apart_stay_below_full_scale_and_are_still_heard()
    {
        var mixer = new SoundMixer(Rate);
        mixer.Add(Loud("blast"));
        var peak = 0f;
        for (var frame = 0; frame < 20; frame++)
        {
            mixer.Play("blast");
            var block = Render(mixer, Rate / 30);
            peak = MathF.Max(peak, block.Max(MathF.Abs));
        }

        Assert.InRange(peak, 0.5f, SoundMixer.Ceiling);
        Assert.Equal(mixer.MaxPerSound, mixer.PlayingCount);
        Assert.True(mixer.LimiterGain < 1f);
    }

    [Fact]
    public void Many_different_sounds_at_once_are_capped_at_the_voice_limit_and_limited()
    {
        var mixer = new SoundMixer(Rate, maxVoices: 6);
        // Ten different names keep the cap per sound out of play, so only the voice limit of 6 can
        // hold the count down.
        for (var i = 0; i < 10; i++)
        {
            mixer.Add(Loud("s" + i));
            mixer.Play("s" + i);
        }

        Assert.Equal(6, mixer.PlayingCount);
        var block = Render(mixer, 400);
        Assert.All(block, s => Assert.InRange(s, -SoundMixer.Ceiling, SoundMixer.Ceiling));

        // Once the sounds end the limiter lets go and the mixer is empty.
        Render(mixer, Rate);
        // 3600 of the 4000 samples were left, and the 8000 just rendered outlast them. The further
        // second of silence below gives the gain time to rise again.
        Assert.Equal(0, mixer.PlayingCount);
        Render(mixer, Rate);
        Assert.True(mixer.LimiterGain > 0.99f);
    }

    [Fact]
    public void A_sound_started_again_while_its_copy_has_just_begun_plays_once()
    {
        var mixer = new SoundMixer(Rate);
        mixer.Add(Loud("blast", level: 0.4f));
        mixer.Play("blast");
        mixer.Play("blast");
        Assert.Equal(1, mixer.PlayingCount);
        // Two copies added together would peak at 0.8.
        Assert.Equal(0.4f, Render(mixer, 100).Max(), 4);
    }

    /// <summary>
    /// The clip has 400 samples and the three blocks use 150, so the zeros under mute come from
    /// muting and not from the sound having ended.
    /// </summary>
    [Fact]
    public void A_quiet_sound_passes_unchanged_and_volume_and_mute_scale_it()
    {
        var mixer = new SoundMixer(Rate);
        mixer.Add(Loud("tick", seconds: 0.05, level: 0.3f));
        mixer.Play("tick");
        Assert.Equal(0.3f, Render(mixer, 50).Max(), 5);

        mixer.Volume = 0.5f;
        Assert.Equal(0.15f, Render(mixer, 50).Max(), 5);

        mixer.Muted = true;
        Assert.All(Render(mixer, 50), s => Assert.Equal(0f, s));
        // Playing an unknown name must not throw.
        mixer.Play("nothing by that name");
    }

    [Fact]
    public void The_wav_form_of_a_sound_is_16_bit_mono_with_its_samples_in_order()
    {
        var clip = new SoundClip("t", Rate, [0f, 1f, -1f, 0.5f, 2f]);
        var bytes = WavFile.Encode(clip);
        // A 44-byte header, then five samples of two bytes each; the sample rate stands at byte
        // 24.
        Assert.Equal(44 + 10, bytes.Length);
        Assert.Equal(Rate, BitConverter.ToInt32(bytes, 24));
        // Samples are scaled by 32767 and rounded, so 0.5 gives 16383.5 and then 16384. The lowest
        // value is -32767, and 2 is clamped to full scale instead of wrapping round.
        short[] expected = [0, short.MaxValue, -short.MaxValue, 16384, short.MaxValue];
        Assert.Equal(expected, Enumerable.Range(0, 5).Select(i => BitConverter.ToInt16(bytes, 44 + 2 * i)));
    }
}
