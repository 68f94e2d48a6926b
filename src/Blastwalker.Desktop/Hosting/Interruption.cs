using System.Runtime.InteropServices;

namespace Blastwalker.Desktop.Hosting;

/// <summary>
/// Ctrl-C (SIGINT) and SIGTERM, caught so that a run ends the way it normally does (settings saved, state
/// written) instead of dying where it stands. The frame loops look at <see cref="Requested"/> between frames.
/// </summary>
internal sealed class Interruption : IDisposable
{
    private readonly List<PosixSignalRegistration> registrations = new();
    private volatile string? signalName;
    private volatile int exitCode;

    private Interruption()
    {
    }

    /// <summary>True once a signal came.</summary>
    public bool Requested => signalName is not null;

    /// <summary>"SIGINT" or "SIGTERM", or null.</summary>
    public string? SignalName => signalName;

    /// <summary>What a shell expects of a program the signal ended: 130 for SIGINT, 143 for SIGTERM.</summary>
    public int ExitCode => exitCode;

    public static Interruption Listen()
    {
        var interruption = new Interruption();
        interruption.Catch(PosixSignal.SIGINT, "SIGINT", 130);
        interruption.Catch(PosixSignal.SIGTERM, "SIGTERM", 143);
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
                }
            }));
        }
        catch (PlatformNotSupportedException)
        {
            // Where the signal does not exist the default handling stays.
        }
    }

    public void Dispose()
    {
        foreach (var registration in registrations)
        {
            registration.Dispose();
        }
    }
}
