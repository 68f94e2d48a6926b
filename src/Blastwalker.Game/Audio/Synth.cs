namespace Blastwalker.Game;

/// <summary>Small building blocks for making sounds from nothing: oscillators, envelopes, filtered noise.</summary>
internal sealed class Synth
{
    private uint noiseState;

    public Synth(int sampleRate, uint seed = 0x9E3779B9u)
    {
        SampleRate = sampleRate;
        noiseState = seed;
    }

    public int SampleRate { get; }

    public float[] Buffer(double seconds) => new float[(int)Math.Round(seconds * SampleRate)];

    /// <summary>White noise from -1 to 1, the same every run.</summary>
    public float Noise()
    {
        noiseState ^= noiseState << 13;
        noiseState ^= noiseState >> 17;
        noiseState ^= noiseState << 5;
        return noiseState / (float)uint.MaxValue * 2f - 1f;
    }

    /// <summary>
    /// Adds a tone whose frequency glides exponentially from <paramref name="fromHz"/> to <paramref name="toHz"/>
    /// over <paramref name="glide"/> seconds, shaped by <paramref name="wave"/> (of the phase, 0 to 1) and
    /// <paramref name="envelope"/> (of the time since its start).
    /// </summary>
    public void Tone(float[] into, double start, double length, double fromHz, double toHz, double glide,
        Func<double, double> wave, Func<double, double> envelope, double gain = 1, double vibratoHz = 0, double vibratoDepth = 0)
    {
        var first = (int)(start * SampleRate);
        var count = Math.Min(into.Length - first, (int)(length * SampleRate));
        var phase = 0.0;
        for (var i = 0; i < count; i++)
        {
            var t = (double)i / SampleRate;
            var k = glide > 0 ? Math.Min(1, t / glide) : 1;
            var hz = fromHz * Math.Pow(toHz / fromHz, k);
            if (vibratoHz > 0)
            {
                hz *= 1 + vibratoDepth * Math.Sin(2 * Math.PI * vibratoHz * t);
            }

            phase += hz / SampleRate;
            phase -= Math.Floor(phase);
            into[first + i] += (float)(gain * wave(phase) * envelope(t));
        }
    }

    /// <summary>
    /// Adds noise through a two-pole low-pass whose cut-off glides from <paramref name="fromHz"/> to
    /// <paramref name="toHz"/> over the length.
    /// </summary>
    public void Rumble(float[] into, double start, double length, double fromHz, double toHz, Func<double, double> envelope, double gain = 1)
    {
        var first = (int)(start * SampleRate);
        var count = Math.Min(into.Length - first, (int)(length * SampleRate));
        double a = 0, b = 0;
        for (var i = 0; i < count; i++)
        {
            var t = (double)i / SampleRate;
            var hz = fromHz * Math.Pow(toHz / fromHz, t / length);
            var c = 1 - Math.Exp(-2 * Math.PI * hz / SampleRate);
            a += c * (Noise() - a);
            b += c * (a - b);
            into[first + i] += (float)(gain * b * envelope(t));
        }
    }

    public static double Sine(double phase) => Math.Sin(2 * Math.PI * phase);

    public static double Triangle(double phase) => 1 - 4 * Math.Abs(phase - 0.5);

    /// <summary>A square softened to its first few odd harmonics, so it buzzes without fizzing.</summary>
    public static double SoftSquare(double phase) =>
        (Sine(phase) + Sine(3 * phase) / 3 + Sine(5 * phase) / 5) * 0.9;

    /// <summary>A quick rise, then an exponential fall with time constant <paramref name="decay"/>.</summary>
    public static Func<double, double> Strike(double decay, double attack = 0.003) =>
        t => (t < attack ? t / attack : 1) * Math.Exp(-Math.Max(0, t - attack) / decay);

    /// <summary>Soft saturation, then scaled to the given peak, with short fades at both ends against clicks.</summary>
    public static float[] Finish(float[] samples, double peak, double drive = 0, int sampleRate = 44100)
    {
        if (drive > 0)
        {
            for (var i = 0; i < samples.Length; i++)
            {
                samples[i] = (float)Math.Tanh(samples[i] * drive);
            }
        }

        var max = 0f;
        foreach (var s in samples)
        {
            max = MathF.Max(max, MathF.Abs(s));
        }

        var scale = max > 0 ? (float)(peak / max) : 0f;
        // The sounds start on their own attack; a millisecond in and six out only take the click off the edges.
        var fadeIn = Math.Max(1, sampleRate / 1000);
        var fadeOut = Math.Max(1, Math.Min(samples.Length / 4, sampleRate * 6 / 1000));
        for (var i = 0; i < samples.Length; i++)
        {
            var edge = Math.Min(1f, Math.Min((i + 1) / (float)fadeIn, (samples.Length - i) / (float)fadeOut));
            samples[i] *= scale * edge;
        }

        return samples;
    }
}
