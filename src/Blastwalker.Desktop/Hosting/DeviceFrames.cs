using Blastwalker.Engine;

namespace Blastwalker.Desktop.Hosting;

/// <summary>
/// The devices of a window run into game frames: one sample of the devices a drawn frame, gathered into one value
/// per game frame (a tap counts once, a press goes to one game frame), handed to the game and recorded as it goes.
/// No window library here, so that a test can run a window's game with drawn frames of any length.
/// </summary>
internal sealed class DeviceFrames
{
    private readonly Runtime runtime;
    private readonly SeatInputGatherer gatherer = new();
    private readonly SeatInput sample = new();
    private readonly FrameInput input = new();

    public DeviceFrames(Runtime runtime, RecordingWriter? recorder)
    {
        this.runtime = runtime;
        Recorder = recorder;
    }

    public RecordingWriter? Recorder { get; }

    /// <summary>Samples the action map's devices once for this drawn frame; <paramref name="keys"/> adds the keys read directly.</summary>
    public void Sample(IDeviceState devices, Action<SeatInput>? keys = null)
    {
        runtime.Actions.Sample(devices, sample);
        keys?.Invoke(sample);
        gatherer.Add(sample);
    }

    /// <summary>Nothing stays held (the window lost the focus).</summary>
    public void Reset() => gatherer.Reset();

    /// <summary>Runs one game frame of exactly 1/30 s on the gathered input.</summary>
    public void RunFrame()
    {
        var first = input.Seat(FrameInput.FirstSeat);
        gatherer.TakeInto(first);
        runtime.Input.Load(input);
        Recorder?.Frame(first);
        runtime.Frame(HeadlessRunner.DefaultFrameTime);
        runtime.Actions.ForgetLastPressed();
    }
}
