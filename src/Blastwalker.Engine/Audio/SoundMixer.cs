namespace Blastwalker.Engine;

/// <summary>
/// Mixes the sounds that are playing into one mono stream. Many sounds at once (a chain of blasts) must not clip:
/// a sound started again while a copy of it has only just begun is left out (the two would only double each other),
/// each sound and the whole mix have a cap on voices, the oldest giving way, and a limiter turns the sum down
/// at once when it would pass <see cref="Ceiling"/> and lets it back up over a tenth of a second.
/// </summary>
public sealed class SoundMixer
{
    public const float Ceiling = 0.95f;

    private readonly Dictionary<string, SoundClip> clips = new(StringComparer.Ordinal);
    private readonly List<Voice> voices = new();
    private readonly float release;
    private readonly int sameStartWindow;
    private float gain = 1f;

    public SoundMixer(int sampleRate, int maxVoices = 16, int maxPerSound = 4)
    {
        SampleRate = sampleRate;
        MaxVoices = maxVoices;
        MaxPerSound = maxPerSound;
        release = 1f - MathF.Exp(-1f / (0.1f * sampleRate));
        sameStartWindow = sampleRate * 30 / 1000;
    }

    public int SampleRate { get; }

    public int MaxVoices { get; }

    public int MaxPerSound { get; }

    /// <summary>Master volume from 0 to 1.</summary>
    public float Volume { get; set; } = 1f;

    public bool Muted { get; set; }

    public int PlayingCount => voices.Count;

    /// <summary>The limiter's present gain (1 when the mix is quiet enough).</summary>
    public float LimiterGain => gain;

    public void Add(SoundClip clip)
    {
        if (clip.SampleRate != SampleRate)
        {
            throw new ArgumentException($"sound \"{clip.Name}\" is at {clip.SampleRate} Hz, the mixer at {SampleRate} Hz", nameof(clip));
        }

        clips[clip.Name] = clip;
    }

    /// <summary>Starts a sound by name; an unknown name plays nothing.</summary>
    public void Play(string name)
    {
        if (!clips.TryGetValue(name, out var clip))
        {
            return;
        }

        var same = 0;
        var oldestSame = -1;
        for (var i = 0; i < voices.Count; i++)
        {
            if (voices[i].Clip != clip)
            {
                continue;
            }

            if (voices[i].Position < sameStartWindow)
            {
                return;
            }

            same++;
            if (oldestSame < 0 || voices[i].Position > voices[oldestSame].Position)
            {
                oldestSame = i;
            }
        }

        if (same >= MaxPerSound)
        {
            voices.RemoveAt(oldestSame);
        }
        else if (voices.Count >= MaxVoices)
        {
            voices.RemoveAt(Oldest());
        }

        voices.Add(new Voice(clip));
    }

    public void StopAll() => voices.Clear();

    /// <summary>Fills <paramref name="output"/> with the next samples of the mix, each within ±<see cref="Ceiling"/>.</summary>
    public void Render(Span<float> output)
    {
        output.Clear();
        foreach (var voice in voices)
        {
            var samples = voice.Clip.Samples;
            var n = Math.Min(output.Length, samples.Length - voice.Position);
            for (var i = 0; i < n; i++)
            {
                output[i] += samples[voice.Position + i];
            }

            voice.Position += n;
        }

        voices.RemoveAll(v => v.Position >= v.Clip.Samples.Length);
        var volume = Muted ? 0f : Math.Clamp(Volume, 0f, 1f);
        for (var i = 0; i < output.Length; i++)
        {
            var x = output[i] * volume;
            var level = MathF.Abs(x) * gain;
            if (level > Ceiling)
            {
                gain = Ceiling / MathF.Abs(x);
            }
            else
            {
                gain += (1f - gain) * release;
            }

            output[i] = Math.Clamp(x * gain, -Ceiling, Ceiling);
        }
    }

    private int Oldest()
    {
        var oldest = 0;
        for (var i = 1; i < voices.Count; i++)
        {
            if (voices[i].Position > voices[oldest].Position)
            {
                oldest = i;
            }
        }

        return oldest;
    }

    private sealed class Voice(SoundClip clip)
    {
        public SoundClip Clip { get; } = clip;

        public int Position { get; set; }
    }
}
