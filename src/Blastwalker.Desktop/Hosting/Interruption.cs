using System.Runtime.InteropServices;

namespace Blastwalker.Desktop.Hosting;

/// <summary>
/// Ctrl-C (SIGINT), SIGTERM and SIGHUP (the terminal went away), caught so that a run ends the way it normally
/// does (settings saved, state written) instead of dying where it stands. The frame loops look at
/// <see cref="Requested"/> between frames. A run that has not ended a second after the signal (stuck writing into
/// a pipe nobody empties, or reading a huge script) is ended there and then, with the same line and exit code.
/// </summary>
internal sealed partial class Interruption : IDisposable
{
    /// <summary>How long a run may take to end by itself after a signal.</summary>
    public static readonly TimeSpan Grace = TimeSpan.FromSeconds(0.9);

    private readonly List<PosixSignalRegistration> registrations = new();
    private readonly CancellationTokenSource ended = new();
    private volatile string? signalName;
    private volatile int exitCode;

    private Interruption()
    {
    }

    /// <summary>True once a signal came.</summary>
    public bool Requested => signalName is not null;

    /// <summary>"SIGINT", "SIGTERM" or "SIGHUP", or null.</summary>
    public string? SignalName => signalName;

    /// <summary>What a shell expects of a program the signal ended: 130 for SIGINT, 143 for SIGTERM, 129 for SIGHUP.</summary>
    public int ExitCode => exitCode;

    public static Interruption Listen()
    {
        var interruption = new Interruption();
        interruption.Catch(PosixSignal.SIGINT, "SIGINT", 130);
        interruption.Catch(PosixSignal.SIGTERM, "SIGTERM", 143);
        interruption.Catch(PosixSignal.SIGHUP, "SIGHUP", 129);
        return interruption;
    }

    private void Catch(PosixSignal signal, string name, int code)
    {
        try
        {
            registrations.Add(PosixSignalRegistration.Create(signal, context =>
            {
                context.Cancel = true;
                if (signalName is null)
                {
                    exitCode = code;
                    signalName = name;
                    _ = EndIfStuck();
                }
            }));
        }
        catch (PlatformNotSupportedException)
        {
            // Where the signal does not exist the default handling stays.
        }
    }

    /// <summary>Ends the process if the run is still going after the grace time.</summary>
    private async Task EndIfStuck()
    {
        try
        {
            await Task.Delay(Grace, ended.Token);
        }
        catch (OperationCanceledException)
        {
            return;
        }

        // The line goes out on a thread of its own, as stderr may be stuck too; the end does not wait for it.
        var said = Task.Run(() => Console.Error.WriteLine($"blastwalker: stopped by {signalName}; the run did not end by itself within a second (an output that takes no more, or a long read), so what it had not written is lost"));
        said.Wait(TimeSpan.FromMilliseconds(150));
        if (OperatingSystem.IsWindows())
        {
            Environment.Exit(exitCode);
        }

        // At once: no exit handlers, which could wait on the very write that is stuck.
        ExitNow(exitCode);
    }

    /// <summary>The run ended by itself: a signal from now on finds nothing left to stop.</summary>
    public void Dispose()
    {
        ended.Cancel();
        foreach (var registration in registrations)
        {
            registration.Dispose();
        }
    }

    [LibraryImport("libc", EntryPoint = "_exit")]
    private static partial void ExitNow(int code);
}
