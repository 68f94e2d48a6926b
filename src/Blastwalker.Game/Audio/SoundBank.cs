/*
 * Renders each effect into a float array of samples and wraps it in a SoundClip named from Sounds.
 * Create makes one Synth and hands it to a private method per effect; each of these takes a
 * buffer, adds Tone and Rumble layers into it, and passes it to Synth.Finish, which scales the mix
 * to a set peak. Times are in seconds and pitches in Hz, so a different sample rate keeps length
 * and pitch. The shared Synth carries its noise state from one effect to the next.
 */
using Blastwalker.Engine;

namespace Blastwalker.Game;

/// <summary>The game's sound effects, made at start from oscillators and noise: no sound files.</summary>
public static class SoundBank
{
    public const int SampleRate = 44100;

    /// <summary>
    /// Each call starts a new Synth from the same default seed, so equal rates give equal samples.
    /// </summary>
    public static IReadOnlyList<SoundClip> Create(int sampleRate = SampleRate)
    {
        var synth = new Synth(sampleRate);
        // The elements are built in the order written, and each Rumble draws noise from the shared
        // state: reordering them, or changing the length of a noise layer, alters the noise in
        // those that follow.
        return
        [
            new SoundClip(Sounds.BombDrop, sampleRate, BombDrop(synth)),
            new SoundClip(Sounds.Explosion, sampleRate, Explosion(synth)),
            new SoundClip(Sounds.Pickup, sampleRate, Pickup(synth)),
            new SoundClip(Sounds.Hit, sampleRate, Hit(synth)),
            new SoundClip(Sounds.Death, sampleRate, Death(synth)),
            new SoundClip(Sounds.DoorOpen, sampleRate, DoorOpen(synth)),
            new SoundClip(Sounds.LevelChange, sampleRate, LevelChange(synth)),
            new SoundClip(Sounds.MenuFocus, sampleRate, MenuFocus(synth)),
            new SoundClip(Sounds.MenuPress, sampleRate, MenuPress(synth)),
        ];
    }

    /// <summary>A heavy ball set down on stone: a falling thump and a short knock.</summary>
    private static float[] BombDrop(Synth s)
    {
        var b = s.Buffer(0.22);
        // The pitch reaches 65 Hz after 0.09 s and stays there for the rest of the tone.
        s.Tone(b, 0, 0.22, 210, 65, 0.09, Synth.Sine, Synth.Strike(0.06, 0.002));
        s.Tone(b, 0, 0.06, 620, 540, 0.05, Synth.Triangle, Synth.Strike(0.012, 0.001), 0.35);
        s.Rumble(b, 0, 0.03, 5000, 1500, Synth.Strike(0.006, 0.0005), 0.8);
        // The layer gains only set the balance and how hard the saturation bites; the final
        // loudness comes from the peak, here 0.6.
        return Synth.Finish(b, 0.6, drive: 1.5, s.SampleRate);
    }

    /// <summary>A low boom under a burst of darkening noise with some crackle in its tail.</summary>
    private static float[] Explosion(Synth s)
    {
        var b = s.Buffer(1.1);
        s.Tone(b, 0, 1.1, 90, 32, 0.5, Synth.Sine, Synth.Strike(0.3, 0.004), 0.9);
        s.Rumble(b, 0, 1.1, 2600, 120, Synth.Strike(0.3, 0.003), 2.4);
        s.Rumble(b, 0, 0.12, 6000, 1500, Synth.Strike(0.03, 0.001), 0.6);
        for (var i = 0; i < 30; i++)
        {
            // Noise is mapped to 0..1 and squared, which crowds the crackles towards the start: a
            // draw of 0 gives 0.5, then 0.25, so 0.04 + 0.1375 = 0.1775 s. The latest possible
            // start is 0.59 s, well inside the buffer, and later crackles are quieter.
            var at = 0.04 + Math.Pow((s.Noise() + 1) / 2, 2) * 0.55;
            s.Rumble(b, at, 0.02, 2500, 900, Synth.Strike(0.005, 0.001), 0.35 * (1 - at));
        }

        return Synth.Finish(b, 0.9, drive: 1.8, s.SampleRate);
    }

    /// <summary>Three quick rising notes, bright and friendly.</summary>
    private static float[] Pickup(Synth s)
    {
        var b = s.Buffer(0.34);
        double[] notes = [783.99, 987.77, 1318.51];
        for (var i = 0; i < notes.Length; i++)
        {
            // Notes start at 0, 0.065 and 0.13 s and each may ring to the end of the buffer, so
            // they overlap; the last decays more slowly.
            var at = i * 0.065;
            s.Tone(b, at, 0.34 - at, notes[i], notes[i], 0, Synth.SoftSquare, Synth.Strike(i == 2 ? 0.11 : 0.05), 0.5);
            s.Tone(b, at, 0.34 - at, notes[i] * 2, notes[i] * 2, 0, Synth.Sine, Synth.Strike(0.03), 0.15);
        }

        return Synth.Finish(b, 0.5, sampleRate: s.SampleRate);
    }

    /// <summary>A buzzing drop in pitch with a slap of noise: something hurt.</summary>
    private static float[] Hit(Synth s)
    {
        var b = s.Buffer(0.26);
        s.Tone(b, 0, 0.26, 520, 170, 0.18, Synth.SoftSquare, Synth.Strike(0.07, 0.002), 0.8);
        s.Rumble(b, 0, 0.06, 4000, 1200, Synth.Strike(0.02, 0.001), 1.2);
        return Synth.Finish(b, 0.6, drive: 1.2, s.SampleRate);
    }

    /// <summary>A long wobbling fall to the bottom of the range.</summary>
    private static float[] Death(Synth s)
    {
        var b = s.Buffer(1.0);
        // The envelope rises over 10 ms, then falls to zero at 1 s; Max keeps the base of the
        // fractional power from going negative, which would give NaN.
        s.Tone(b, 0, 1.0, 660, 80, 0.9, Synth.Triangle, t => Math.Min(1, t / 0.01) * Math.Pow(Math.Max(0, 1 - t / 1.0), 1.5), 0.8, vibratoHz: 7, vibratoDepth: 0.04);
        // Both ends are half those above with the same glide and vibrato, so this stays an octave
        // below throughout.
        s.Tone(b, 0, 1.0, 330, 40, 0.9, Synth.Sine, t => Math.Min(1, t / 0.01) * Math.Pow(Math.Max(0, 1 - t / 1.0), 2), 0.4, vibratoHz: 7, vibratoDepth: 0.04);
        s.Rumble(b, 0, 0.15, 900, 200, Synth.Strike(0.05, 0.002), 1.0);
        return Synth.Finish(b, 0.6, sampleRate: s.SampleRate);
    }

    /// <summary>Stone grinding aside, then a bright open chord: the way out.</summary>
    private static float[] DoorOpen(Synth s)
    {
        var b = s.Buffer(1.0);
        // The sine term swings the level between 0.4 and 1.0, 17 times a second, which makes the
        // noise grate.
        s.Rumble(b, 0, 0.45, 500, 250, t => Math.Min(1, t / 0.05) * Math.Max(0, 1 - t / 0.45) * (0.7 + 0.3 * Math.Sin(2 * Math.PI * 17 * t)), 2.0);
        double[] chord = [523.25, 659.25, 783.99, 1046.5];
        for (var i = 0; i < chord.Length; i++)
        {
            var at = 0.18 + i * 0.04;
            s.Tone(b, at, 1.0 - at, chord[i], chord[i], 0, Synth.Sine, Synth.Strike(0.35, 0.005), 0.3);
            // A partial at 2.76 times the note is not a harmonic, so it adds a short metallic ring
            // to the attack.
            s.Tone(b, at, 1.0 - at, chord[i] * 2.76, chord[i] * 2.76, 0, Synth.Sine, Synth.Strike(0.08, 0.002), 0.06);
        }

        return Synth.Finish(b, 0.6, sampleRate: s.SampleRate);
    }

    /// <summary>A little rising fanfare.</summary>
    private static float[] LevelChange(Synth s)
    {
        var b = s.Buffer(1.05);
        double[] notes = [523.25, 659.25, 783.99, 1046.5];
        for (var i = 0; i < notes.Length; i++)
        {
            var at = i * 0.11;
            var last = i == notes.Length - 1;
            // Only the last note wavers: a vibratoHz of 0 makes Tone skip the vibrato, whatever
            // the depth.
            s.Tone(b, at, 1.05 - at, notes[i], notes[i], 0, Synth.Triangle, Synth.Strike(last ? 0.4 : 0.14, 0.004), 0.5, vibratoHz: last ? 5.5 : 0, vibratoDepth: 0.006);
            s.Tone(b, at, 1.05 - at, notes[i] * 2, notes[i] * 2, 0, Synth.Sine, Synth.Strike(last ? 0.2 : 0.06), 0.12);
        }

        return Synth.Finish(b, 0.6, sampleRate: s.SampleRate);
    }

    /// <summary>A soft tick as the focus moves.</summary>
    private static float[] MenuFocus(Synth s)
    {
        var b = s.Buffer(0.05);
        s.Tone(b, 0, 0.05, 1500, 1400, 0.03, Synth.Sine, Synth.Strike(0.01, 0.001));
        return Synth.Finish(b, 0.3, sampleRate: s.SampleRate);
    }

    /// <summary>Two blips, low then high: done.</summary>
    private static float[] MenuPress(Synth s)
    {
        var b = s.Buffer(0.13);
        s.Tone(b, 0, 0.06, 880, 880, 0, Synth.SoftSquare, Synth.Strike(0.02, 0.001), 0.6);
        // Starts 15 ms before the first blip's end, when that has decayed to about a tenth, and
        // runs exactly to the buffer's end at 0.13 s.
        s.Tone(b, 0.045, 0.085, 1318.5, 1318.5, 0, Synth.SoftSquare, Synth.Strike(0.03, 0.001), 0.6);
        return Synth.Finish(b, 0.4, sampleRate: s.SampleRate);
    }
}
