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

    // Seats 2 to 4 (versus): each seat's map over its own device, gathered apart from seat 1's.
    private readonly SeatInputGatherer[] seatGatherers = Enumerable.Range(0, Seats.Max - 1).Select(_ => new SeatInputGatherer()).ToArray();
    private readonly SeatDeviceView view = new();
    private readonly SeatInput seatSample = new();
    private bool seatsUsed;

    public DeviceFrames(Runtime runtime, RecordingWriter? recorder)
    {
        this.runtime = runtime;
        Recorder = recorder;
    }

    public RecordingWriter? Recorder { get; }

    /// <summary>Samples the action map's devices once for this drawn frame; <paramref name="keys"/> adds the keys read directly.</summary>
    public void Sample(IDeviceState devices, Action<SeatInput>? keys = null)
    {
        if (!runtime.AnySeatDevice)
        {
            runtime.Actions.Sample(devices, sample);
        }
        else
        {
            SampleSeat(1, devices, sample);

            // Rebinding on the options panel takes a key or button from any device.
            runtime.Actions.NoteLastPressed(devices);
            for (var seat = 2; seat <= Seats.Max; seat++)
            {
                SampleSeat(seat, devices, seatSample);
                seatGatherers[seat - 2].Add(seatSample);
            }
        }

        // The keys read directly (Esc, Return, ...) stay seat 1's: menus and the pause answer them whoever plays.
        keys?.Invoke(sample);
        gatherer.Add(sample);
    }

    private void SampleSeat(int seat, IDeviceState devices, SeatInput into)
    {
        if (runtime.DeviceOf(seat) is { } device)
        {
            runtime.SeatActions(seat).Sample(view.Over(devices, device), into);
        }
        else
        {
            into.Clear();
        }
    }

    /// <summary>Nothing stays held (the window lost the focus).</summary>
    public void Reset()
    {
        gatherer.Reset();
        foreach (var g in seatGatherers)
        {
            g.Reset();
        }
    }

    /// <summary>Runs one game frame of exactly 1/30 s on the gathered input.</summary>
    public void RunFrame()
    {
        var first = input.Seat(FrameInput.FirstSeat);
        gatherer.TakeInto(first);
        if (runtime.AnySeatDevice || seatsUsed)
        {
            // Once the seats lose their devices (back to the menu) they are let go of once, then left empty.
            seatsUsed = runtime.AnySeatDevice;
            for (var seat = 2; seat <= Seats.Max; seat++)
            {
                if (seatsUsed)
                {
                    seatGatherers[seat - 2].TakeInto(input.Seat(seat));
                }
                else
                {
                    seatGatherers[seat - 2].Reset();
                    input.Seat(seat).Clear();
                }
            }
        }

        runtime.Input.Load(input);
        Recorder?.Frame(first);
        runtime.Frame(HeadlessRunner.DefaultFrameTime);
        runtime.Actions.ForgetLastPressed();
    }
}
