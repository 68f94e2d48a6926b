using System.Runtime.InteropServices;

namespace Blastwalker.Desktop.Hosting;

/// <summary>
/// Whether a window can be opened. The window library crashes the process when there is no display, the X
/// server has no OpenGL (no GLX) or no OpenGL 3.3 context can be made, so the host asks the X server itself first.
/// </summary>
internal static partial class DisplayCheck
{
    /// <summary>Null when a display is there, else why not.</summary>
    public static string? Problem() => Problem(out _);

    /// <summary>As <see cref="Problem()"/>; <paramref name="displayThere"/> tells a display without a usable OpenGL from none.</summary>
    public static string? Problem(out bool displayThere)
    {
        displayThere = false;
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

            displayThere = true;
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
            if (GlXQueryExtension(display, out _, out _) == 0)
            {
                return $"the X display \"{name}\" has no OpenGL (its GLX extension is missing)";
            }

            return OpenGlProbe.Problem(display) is { } problem ? $"the X display \"{name}\" offers {problem}" : null;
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
