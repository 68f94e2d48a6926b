using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text.RegularExpressions;

namespace Blastwalker.Desktop.Hosting;

/// <summary>
/// Whether the X display can give the game an OpenGL 3.3 core context, found out with a throwaway context of our
/// own before the window library is touched: the library crashes the process when the context cannot be made
/// (indirect GLX as over ssh -X, a driver that stops at OpenGL 2.1). When it cannot, a plain context on a 1x1
/// off-screen buffer tells what the display offers instead. X errors on the way are counted, not fatal.
/// </summary>
internal static unsafe partial class OpenGlProbe
{
    public const string Needed = "3.3";

    private const int None = 0;
    private const int GlxRenderType = 0x8011;
    private const int GlxRgbaBit = 0x1;
    private const int GlxDrawableType = 0x8010;
    private const int GlxWindowBit = 0x1;
    private const int GlxPbufferBit = 0x4;
    private const int GlxXRenderable = 0x8012;
    private const int GlxRgbaType = 0x8014;
    private const int GlxPbufferWidth = 0x8041;
    private const int GlxPbufferHeight = 0x8040;
    private const int GlxContextMajor = 0x2091;
    private const int GlxContextMinor = 0x2092;
    private const int GlxContextProfileMask = 0x9126;
    private const int GlxContextCoreProfileBit = 0x1;
    private const int GlVersion = 0x1F02;

    // Counted by the X error handler, a plain C callback that can reach nothing else; the probe runs once, at start-up.
    private static int xErrors;

    /// <summary>Null when a 3.3 core context can be made on <paramref name="display"/>, else what it offers instead.</summary>
    public static string? Problem(IntPtr display)
    {
        var previous = XSetErrorHandler(&CountError);
        try
        {
            var screen = XDefaultScreen(display);
            var extensions = Marshal.PtrToStringUTF8(GlXQueryExtensionsString(display, screen)) ?? "";
            if (extensions.Split(' ').Contains("GLX_ARB_create_context") && CoreContextWorks(display, screen))
            {
                return null;
            }

            return $"{Offered(display, screen)}; the game needs OpenGL {Needed}";
        }
        finally
        {
            XSetErrorHandler(previous);
        }
    }

    private static bool CoreContextWorks(IntPtr display, int screen)
    {
        var config = ChooseConfig(display, screen, GlxWindowBit);
        if (config == IntPtr.Zero)
        {
            return false;
        }

        var create = (delegate* unmanaged<IntPtr, IntPtr, IntPtr, int, int*, IntPtr>)GlXGetProcAddress("glXCreateContextAttribsARB"u8);
        if (create is null)
        {
            return false;
        }

        var attributes = stackalloc int[] { GlxContextMajor, 3, GlxContextMinor, 3, GlxContextProfileMask, GlxContextCoreProfileBit, None };
        xErrors = 0;
        var context = create(display, config, IntPtr.Zero, 1, attributes);
        XSync(display, 0);
        if (context != IntPtr.Zero)
        {
            GlXDestroyContext(display, context);
            XSync(display, 0);
        }

        return context != IntPtr.Zero && xErrors == 0;
    }

    /// <summary>
    /// What a plain context on the display is: "OpenGL 2.1 only" from the version it reports, or what can be said
    /// without one (an indirect context, as over ssh -X, reports none to us).
    /// </summary>
    private static string Offered(IntPtr display, int screen)
    {
        var config = ChooseConfig(display, screen, GlxPbufferBit);
        if (config == IntPtr.Zero)
        {
            return "no OpenGL configuration to draw with";
        }

        xErrors = 0;
        var context = GlXCreateNewContext(display, config, GlxRgbaType, IntPtr.Zero, 1);
        XSync(display, 0);
        if (context == IntPtr.Zero || xErrors != 0)
        {
            return Environment.GetEnvironmentVariable("LIBGL_ALWAYS_INDIRECT") is { Length: > 0 }
                ? "no OpenGL context at all to an indirect client (LIBGL_ALWAYS_INDIRECT is set)"
                : "no OpenGL context at all";
        }

        var direct = GlXIsDirect(display, context) != 0;
        var size = stackalloc int[] { GlxPbufferWidth, 1, GlxPbufferHeight, 1, None };
        var buffer = GlXCreatePbuffer(display, config, size);
        XSync(display, 0);
        string? version = null;
        if (buffer != IntPtr.Zero && xErrors == 0 && GlXMakeContextCurrent(display, buffer, buffer, context) != 0)
        {
            version = Marshal.PtrToStringUTF8(GlGetString(GlVersion));
            GlXMakeContextCurrent(display, IntPtr.Zero, IntPtr.Zero, IntPtr.Zero);
        }

        if (buffer != IntPtr.Zero)
        {
            GlXDestroyPbuffer(display, buffer);
        }

        GlXDestroyContext(display, context);
        XSync(display, 0);

        // "2.1 Mesa 22.3.6", "4.6.0 NVIDIA 535.54": the first two numbers.
        var match = version is null ? null : VersionNumber().Match(version);
        if (match is { Success: true })
        {
            return $"OpenGL {match.Value} only";
        }

        return direct ? $"OpenGL below {Needed} only" : "only indirect OpenGL (GLX over the X connection, as with ssh -X)";
    }

    /// <summary>The display's first RGBA configuration that can draw to <paramref name="drawable"/>, or zero.</summary>
    private static IntPtr ChooseConfig(IntPtr display, int screen, int drawable)
    {
        var attributes = stackalloc int[] { GlxRenderType, GlxRgbaBit, GlxDrawableType, drawable, GlxXRenderable, 1, None };
        var configs = GlXChooseFBConfig(display, screen, attributes, out var count);
        if (configs == IntPtr.Zero)
        {
            return IntPtr.Zero;
        }

        var first = count > 0 ? Marshal.ReadIntPtr(configs) : IntPtr.Zero;
        XFree(configs);
        return first;
    }

    [GeneratedRegex(@"^\d+\.\d+", RegexOptions.CultureInvariant)]
    private static partial Regex VersionNumber();

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int CountError(IntPtr display, IntPtr errorEvent)
    {
        Interlocked.Increment(ref xErrors);
        return 0;
    }

    private static IntPtr GlXGetProcAddress(ReadOnlySpan<byte> name)
    {
        var terminated = new byte[name.Length + 1];
        name.CopyTo(terminated);
        fixed (byte* p = terminated)
        {
            return GlXGetProcAddressArb(p);
        }
    }

    [LibraryImport("libGL.so.1", EntryPoint = "glXQueryExtensionsString")]
    private static partial IntPtr GlXQueryExtensionsString(IntPtr display, int screen);

    [LibraryImport("libGL.so.1", EntryPoint = "glXChooseFBConfig")]
    private static partial IntPtr GlXChooseFBConfig(IntPtr display, int screen, int* attributes, out int count);

    [LibraryImport("libGL.so.1", EntryPoint = "glXGetProcAddressARB")]
    private static partial IntPtr GlXGetProcAddressArb(byte* name);

    [LibraryImport("libGL.so.1", EntryPoint = "glXCreateNewContext")]
    private static partial IntPtr GlXCreateNewContext(IntPtr display, IntPtr config, int renderType, IntPtr share, int direct);

    [LibraryImport("libGL.so.1", EntryPoint = "glXCreatePbuffer")]
    private static partial IntPtr GlXCreatePbuffer(IntPtr display, IntPtr config, int* attributes);

    [LibraryImport("libGL.so.1", EntryPoint = "glXDestroyPbuffer")]
    private static partial void GlXDestroyPbuffer(IntPtr display, IntPtr buffer);

    [LibraryImport("libGL.so.1", EntryPoint = "glXMakeContextCurrent")]
    private static partial int GlXMakeContextCurrent(IntPtr display, IntPtr draw, IntPtr read, IntPtr context);

    [LibraryImport("libGL.so.1", EntryPoint = "glXIsDirect")]
    private static partial int GlXIsDirect(IntPtr display, IntPtr context);

    [LibraryImport("libGL.so.1", EntryPoint = "glXDestroyContext")]
    private static partial void GlXDestroyContext(IntPtr display, IntPtr context);

    [LibraryImport("libGL.so.1", EntryPoint = "glGetString")]
    private static partial IntPtr GlGetString(int name);

    [LibraryImport("libX11.so.6", EntryPoint = "XSetErrorHandler")]
    private static partial IntPtr XSetErrorHandler(delegate* unmanaged[Cdecl]<IntPtr, IntPtr, int> handler);

    [LibraryImport("libX11.so.6", EntryPoint = "XSetErrorHandler")]
    private static partial IntPtr XSetErrorHandler(IntPtr handler);

    [LibraryImport("libX11.so.6", EntryPoint = "XDefaultScreen")]
    private static partial int XDefaultScreen(IntPtr display);

    [LibraryImport("libX11.so.6", EntryPoint = "XSync")]
    private static partial int XSync(IntPtr display, int discard);

    [LibraryImport("libX11.so.6", EntryPoint = "XFree")]
    private static partial int XFree(IntPtr data);
}
