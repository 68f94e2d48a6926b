using Blastwalker.Desktop.Hosting;
using Blastwalker.Engine;
using Blastwalker.Game;

namespace Blastwalker.Desktop.Audio;

/// <summary>--export-sounds: every effect as a WAV file, so it can be measured or heard without a sound card.</summary>
internal static class SoundExport
{
    public static int Run(string dir, TextWriter stdout)
    {
        var written = new List<string>();
        try
        {
            Directory.CreateDirectory(dir);
            foreach (var clip in SoundBank.Create())
            {
                var path = Path.Combine(dir, clip.Name + ".wav");

                // Whole or not at all, and never waiting on a FIFO at one of the names.
                OutputFile.Write(path, WavFile.Encode(clip));
                written.Add($"{path} {clip.Seconds:0.000} s");
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new LaunchException($"cannot write the sounds to {dir}: {e.Message}", CommandLine.ExitFailure);
        }

        try
        {
            foreach (var line in written)
            {
                stdout.WriteLine(line);
            }

            stdout.Flush();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new LaunchException($"cannot write the list of sounds to stdout: {e.Message}", CommandLine.ExitFailure);
        }

        return CommandLine.ExitOk;
    }
}
