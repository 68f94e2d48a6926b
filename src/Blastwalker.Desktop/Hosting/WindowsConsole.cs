using System.Runtime.InteropServices;

namespace Blastwalker.Desktop.Hosting;

/// <summary>
/// On Windows the game is a windowed program, so a double-click opens no console. Started from a terminal it
/// joins that terminal's console, so that help, arenas, states and errors show there; output that already goes
/// somewhere (a file, a pipe) is left as it is. The release's blastwalker.com, the same program marked as a
/// console one, is what a terminal runs for "blastwalker": it also makes the terminal wait for the exit code.
/// </summary>
internal static partial class WindowsConsole
{
    private const int StdOutputHandle = -11;
    private const uint AttachParentProcess = unchecked((uint)-1);

    public static void JoinParent()
    {
        if (!OperatingSystem.IsWindows())
        {
            return;
        }

        var output = GetStdHandle(StdOutputHandle);
        if (output != IntPtr.Zero && output != new IntPtr(-1))
        {
            return;
        }

        // Fails, harmlessly, when started from the desktop: there is no console to join.
        AttachConsole(AttachParentProcess);
    }

    [LibraryImport("kernel32.dll")]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static partial bool AttachConsole(uint processId);

    [LibraryImport("kernel32.dll")]
    private static partial IntPtr GetStdHandle(int handle);
}
