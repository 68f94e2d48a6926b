/*
 * Keeps the sample array by reference, so a later write to it reaches mixing and encoding too.
 */
namespace Blastwalker.Engine;

/// <summary>A short mono sound as samples from -1 to 1.</summary>
public sealed class SoundClip
{
    public SoundClip(string name, int sampleRate, float[] samples)
    {
        // Keeps the division in Seconds by a positive rate.
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(sampleRate);
        Name = name;
        SampleRate = sampleRate;
        Samples = samples;
    }

    public string Name { get; }

    public int SampleRate { get; }

    public float[] Samples { get; }

    public double Seconds => (double)Samples.Length / SampleRate;
}
