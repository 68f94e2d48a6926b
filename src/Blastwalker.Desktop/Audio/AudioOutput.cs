using Blastwalker.Engine;
using Blastwalker.Game;
using Raylib_cs;

namespace Blastwalker.Desktop.Audio;

/// <summary>
/// Plays the game's sound events: the effects are made at start and mixed here into one stream that raylib sends
/// to the sound device. Without a device the game goes on silently after one line on stderr.
/// </summary>
internal sealed unsafe class AudioOutput : IDisposable
{
    /// <summary>Samples per refill: about 46 ms, longer than a frame at the game's own 30 frames a second.</summary>
    private const int BufferFrames = 2048;

    private readonly SoundMixer mixer;
    private readonly float[] mix = new float[BufferFrames];
    private readonly short[] pcm = new short[BufferFrames];
    private AudioStream stream;
    private bool open;

    private AudioOutput(SoundMixer mixer)
    {
        this.mixer = mixer;
    }

    public SoundMixer Mixer => mixer;

    /// <summary>Opens the sound device, or returns a silent output (with one warning) when there is none.</summary>
    public static AudioOutput Open(TextWriter warnings)
    {
        var mixer = new SoundMixer(SoundBank.SampleRate);
        foreach (var clip in SoundBank.Create())
        {
            mixer.Add(clip);
        }

        var output = new AudioOutput(mixer);

        // raylib and libasound report a missing device in many lines of their own; one of ours says it all.
        AlsaQuiet.Install();
        Raylib.SetTraceLogLevel(TraceLogLevel.None);
        Raylib.InitAudioDevice();
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        if (!Raylib.IsAudioDeviceReady())
        {
            warnings.WriteLine("blastwalker: no sound device; the game plays without sound");
            return output;
        }

        Raylib.SetAudioStreamBufferSizeDefault(BufferFrames);
        output.stream = Raylib.LoadAudioStream((uint)SoundBank.SampleRate, 16, 1);
        Raylib.PlayAudioStream(output.stream);
        output.open = true;
        return output;
    }

    public bool HasDevice => open;

    /// <summary>Starts this frame's sounds with the volume and mute of the settings, and keeps the stream fed.</summary>
    public void Update(IReadOnlyList<string> played, ISettingsStore settings)
    {
        ApplySettings(mixer, settings);
        if (!open)
        {
            return;
        }

        foreach (var name in played)
        {
            mixer.Play(name);
        }

        while (Raylib.IsAudioStreamProcessed(stream))
        {
            mixer.Render(mix);
            for (var i = 0; i < mix.Length; i++)
            {
                pcm[i] = WavFile.ToPcm16(mix[i]);
            }

            fixed (short* data = pcm)
            {
                Raylib.UpdateAudioStream(stream, data, BufferFrames);
            }
        }
    }

    /// <summary>The settings' volume (0 to 100 percent, held to that) and mute, as the mixer's gain.</summary>
    internal static void ApplySettings(SoundMixer mixer, ISettingsStore settings)
    {
        mixer.Volume = Math.Clamp(settings.GetInt(SettingKeys.Volume, SettingKeys.DefaultVolume), 0, 100) / 100f;
        mixer.Muted = settings.GetInt(SettingKeys.Muted, 0) != 0;
    }

    public void Dispose()
    {
        if (open)
        {
            Raylib.UnloadAudioStream(stream);
            Raylib.CloseAudioDevice();
            open = false;
        }
    }
}
