/*
 * Builds the whole file in memory: a 44-byte header, then two little-endian bytes for each sample,
 * converted by ToPcm16.
 */
using System.Buffers.Binary;

namespace Blastwalker.Engine;

/// <summary>Writes a sound as a 16-bit mono PCM WAV file, the form every sound tool reads.</summary>
public static class WavFile
{
    public static byte[] Encode(SoundClip clip)
    {
        var dataBytes = clip.Samples.Length * 2;
        var bytes = new byte[44 + dataBytes];
        var span = bytes.AsSpan();
        "RIFF"u8.CopyTo(span);
        // The size after the tag leaves out the first eight bytes, tag and size field: 44 + data -
        // 8.
        BinaryPrimitives.WriteInt32LittleEndian(span[4..], 36 + dataBytes);
        "WAVEfmt "u8.CopyTo(span[8..]);
        BinaryPrimitives.WriteInt32LittleEndian(span[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(span[20..], 1); // PCM
        BinaryPrimitives.WriteInt16LittleEndian(span[22..], 1); // mono
        BinaryPrimitives.WriteInt32LittleEndian(span[24..], clip.SampleRate);
        // Bytes per second, at two bytes a sample: 44100 Hz gives 88200.
        BinaryPrimitives.WriteInt32LittleEndian(span[28..], clip.SampleRate * 2);
        BinaryPrimitives.WriteInt16LittleEndian(span[32..], 2);
        BinaryPrimitives.WriteInt16LittleEndian(span[34..], 16);
        "data"u8.CopyTo(span[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(span[40..], dataBytes);
        for (var i = 0; i < clip.Samples.Length; i++)
        {
            // Scaling by 32767 keeps both ends symmetric: 1 becomes 32767, -1 becomes -32767, and
            // 0.5 gives 16383.5, rounded to 16384.
            BinaryPrimitives.WriteInt16LittleEndian(span[(44 + 2 * i)..], ToPcm16(clip.Samples[i]));
        }

        return bytes;
    }

    /// <summary>A sample from -1 to 1 as a 16-bit value, clamped.</summary>
    public static short ToPcm16(float sample) => (short)Math.Round(Math.Clamp(sample, -1f, 1f) * short.MaxValue);
}
