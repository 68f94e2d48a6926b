/*
 * Exports the effects by running the program and checks the WAV files it leaves. The
 * ExportedSounds fixture exports once into a temporary folder, and each row of the theory reads
 * its file from there through Exported, which checks the header before handing back rate and
 * samples. The other two tests run exports of their own, because they depend on the state of the
 * target folder.
 */
using System.Buffers.Binary;
using Blastwalker.Desktop.Tests.Support;

namespace Blastwalker.Desktop.Tests;

/// <summary>--export-sounds: every effect as a WAV file, measured from the files alone (no sound card).</summary>
public class SoundExportTests(SoundExportTests.ExportedSounds sounds) : IClassFixture<SoundExportTests.ExportedSounds>
{
    /// <summary>One export for the whole class, removed afterwards.</summary>
    public sealed class ExportedSounds : IDisposable
    {
        private readonly TempDir dir = new();

        /// <summary>
        /// xUnit builds the fixture before the tests of the class, so a failed export here fails
        /// them all.
        /// </summary>
        public ExportedSounds()
        {
            var result = ProgramRun.Run(["--export-sounds", dir.Path]);
            Assert.True(result.ExitCode == 0, result.ToString());
        }

        public string Folder => dir.Path;

        public void Dispose() => dir.Dispose();
    }

    /// <summary>Effect, shortest and longest length in seconds, lowest and highest peak.</summary>
    [Theory]
    [InlineData("bomb_drop", 0.1, 0.4, 0.4, 0.8)]
    [InlineData("explosion", 0.6, 1.5, 0.7, 0.95)]
    [InlineData("pickup", 0.15, 0.5, 0.3, 0.7)]
    [InlineData("hit", 0.1, 0.4, 0.4, 0.8)]
    [InlineData("death", 0.5, 1.5, 0.4, 0.8)]
    [InlineData("door_open", 0.4, 1.5, 0.4, 0.8)]
    [InlineData("level_change", 0.5, 1.5, 0.4, 0.8)]
    [InlineData("menu_focus", 0.02, 0.1, 0.15, 0.5)]
    [InlineData("menu_press", 0.05, 0.2, 0.2, 0.6)]
    public void Each_effect_is_a_short_mono_wav_with_a_peak_below_full_scale(string name, double minSeconds, double maxSeconds, double minPeak, double maxPeak)
    {
        var (rate, samples) = Exported(name);
        Assert.Equal(44100, rate);
        // At 44100 samples a second, 4410 samples make 0.1 s. Checking the length first also means
        // an empty file fails here with a clear range, before Max would throw on it.
        var seconds = (double)samples.Length / rate;
        Assert.InRange(seconds, minSeconds, maxSeconds);
        // Widened to double before Abs, because Math.Abs throws on a short of -32768. That sample
        // would give a peak just over 1 and fail the range instead.
        var peak = samples.Max(s => Math.Abs((double)s)) / short.MaxValue;
        Assert.InRange(peak, minPeak, maxPeak);

        // No click at either end: the first and last samples are near silence.
        Assert.InRange(Math.Abs(samples[0]) / (double)short.MaxValue, 0, 0.05);
        // 0.05 of full scale allows a sample of up to 1638 either way. Abs on the plain short
        // cannot overflow here, since the peak check has already ruled out -32768.
        Assert.InRange(Math.Abs(samples[^1]) / (double)short.MaxValue, 0, 0.05);
    }

    [Fact]
    public void The_export_writes_all_nine_effects_and_says_where()
    {
        using var dir = new TempDir();
        // This folder does not exist yet, so the program has to create it.
        var folder = Path.Combine(dir.Path, "sounds");
        var result = ProgramRun.Run(["--export-sounds", folder]);
        Assert.True(result.ExitCode == 0, result.ToString());
        Assert.Equal(9, Directory.GetFiles(folder, "*.wav").Length);
        Assert.Contains(Path.Combine(folder, "explosion.wav"), result.Stdout);
        Assert.Equal("", result.Stderr);
    }

    [Fact]
    public void An_export_into_a_file_in_the_way_fails_with_a_message()
    {
        using var dir = new TempDir();
        var blocker = Path.Combine(dir.Path, "taken");
        // A plain file at the path where the folder should go, so no directory can be made there.
        File.WriteAllText(blocker, "");
        var result = ProgramRun.Run(["--export-sounds", blocker]);
        Assert.Equal(1, result.ExitCode);
        Assert.Contains("cannot write the sounds", result.Stderr);
    }

    /// <summary>Reads a 16-bit mono PCM WAV as the effect's sample rate and samples.</summary>
    private (int Rate, short[] Samples) Exported(string name)
    {
        var bytes = File.ReadAllBytes(Path.Combine(sounds.Folder, name + ".wav"));
        var span = bytes.AsSpan();
        Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(bytes, 0, 4));
        Assert.Equal("WAVE", System.Text.Encoding.ASCII.GetString(bytes, 8, 4));
        // The RIFF size leaves out the first 8 bytes, the tag and the size field itself.
        Assert.Equal(bytes.Length - 8, BinaryPrimitives.ReadInt32LittleEndian(span[4..]));
        // Format code 1 is uncompressed PCM. The checks below want one channel and 16 bits a
        // sample.
        Assert.Equal(1, BinaryPrimitives.ReadInt16LittleEndian(span[20..]));
        Assert.Equal(1, BinaryPrimitives.ReadInt16LittleEndian(span[22..]));
        Assert.Equal(16, BinaryPrimitives.ReadInt16LittleEndian(span[34..]));
        var rate = BinaryPrimitives.ReadInt32LittleEndian(span[24..]);
        var dataLength = BinaryPrimitives.ReadInt32LittleEndian(span[40..]);
        // The fixed offsets hold just for a 44-byte header with the sample data straight after it
        // to the end of the file. An extra chunk would make this check fail.
        Assert.Equal(bytes.Length - 44, dataLength);
        var samples = new short[dataLength / 2];
        for (var i = 0; i < samples.Length; i++)
        {
            // Each sample takes two bytes, so sample 3 starts at byte 44 + 6 = 50.
            samples[i] = BinaryPrimitives.ReadInt16LittleEndian(span[(44 + 2 * i)..]);
        }

        return (rate, samples);
    }
}
