namespace Blastwalker.Desktop.Hosting;

/// <summary>A problem the player can fix (a file, an argument, the display), reported without a stack trace.</summary>
internal sealed class LaunchException : Exception
{
    public LaunchException(string message, int exitCode)
        : base(message)
    {
        ExitCode = exitCode;
    }

    public int ExitCode { get; }
}
