using System.Runtime.InteropServices;

namespace Blastwalker.Desktop.Hosting;

/// <summary>
/// Whether a window can be opened. The window library crashes the process when there is no display or the X
/// server has no OpenGL (no GLX), so the host asks the X server itself first.
/// </summary>
internal static partial class DisplayCheck
{
    /// <summary>Null when a display is there, else why not.</summary>
    public static string? Problem()
    {
        if (!OperatingSystem.IsLinux())
        {
            return null;
        }

        var name = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(name))
        {
            return "DISPLAY is not set";
        }

        try
        {
            var display = XOpenDisplay(IntPtr.Zero);
            if (display == IntPtr.Zero)
            {
                return $"cannot open the X display \"{name}\"";
            }

            try
            {
                return OpenGlProblem(display, name);
            }
            finally
            {
                XCloseDisplay(display);
            }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return "the X11 library (libX11.so.6) cannot be loaded";
        }
    }

    private static string? OpenGlProblem(IntPtr display, string name)
    {
        try
        {
            return GlXQueryExtension(display, out _, out _) != 0
                ? null
                : $"the X display \"{name}\" has no OpenGL (its GLX extension is missing)";
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return "the OpenGL library (libGL.so.1) cannot be loaded";
        }
    }

    [LibraryImport("libGL.so.1", EntryPoint = "glXQueryExtension")]
    private static partial int GlXQueryExtension(IntPtr display, out int errorBase, out int eventBase);

    [LibraryImport("libX11.so.6")]
    private static partial IntPtr XOpenDisplay(IntPtr name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);
}
