using System.Runtime.InteropServices;

namespace Blastwalker.Desktop.Rendering;

/// <summary>
/// GL 1.0 calls raylib does not offer, taken from the system's GL library itself (the one the window's
/// context came from, which exports them): reading a part of the screen straight into a buffer of ours
/// (raylib reads the whole screen, into memory of its own that it copies again to turn it upside down),
/// flushing, and asking a state value. Where the library cannot be found, reading is not available and
/// flushing does nothing.
/// </summary>
internal static unsafe class SystemGl
{
    private const uint Rgba = 0x1908;
    private const uint UnsignedByte = 0x1401;

    private static readonly nint Library = Load();
    private static readonly delegate* unmanaged[Stdcall]<int, int, int, int, uint, uint, void*, void> ReadPixels =
        (delegate* unmanaged[Stdcall]<int, int, int, int, uint, uint, void*, void>)Export("glReadPixels");
    private static readonly delegate* unmanaged[Stdcall]<void> FlushCommands = (delegate* unmanaged[Stdcall]<void>)Export("glFlush");
    private static readonly delegate* unmanaged[Stdcall]<uint, int*, void> GetIntegers = (delegate* unmanaged[Stdcall]<uint, int*, void>)Export("glGetIntegerv");

    public static bool CanRead => ReadPixels != null;

    /// <summary>RGBA rows from the bottom one up, of the rectangle with its lower left corner at (x, y).</summary>
    public static void Read(int x, int y, int width, int height, Span<byte> into)
    {
        if (!CanRead || into.Length < width * height * 4)
        {
            throw new InvalidOperationException("no glReadPixels, or a buffer too small for the rectangle");
        }

        fixed (byte* pixels = into)
        {
            ReadPixels(x, y, width, height, Rgba, UnsignedByte, pixels);
        }
    }

    /// <summary>
    /// Hands what was drawn so far to the renderer. The software renderer then starts filling pixels on its
    /// own threads while this one goes on, instead of all at the end of the frame.
    /// </summary>
    public static void Flush()
    {
        if (FlushCommands != null)
        {
            FlushCommands();
        }
    }

    /// <summary>A GL state value (glGetIntegerv), or null when it cannot be asked.</summary>
    public static int? Integer(uint name)
    {
        if (GetIntegers == null)
        {
            return null;
        }

        var value = 0;
        GetIntegers(name, &value);
        return value;
    }

    private static nint Load()
    {
        var names = OperatingSystem.IsWindows() ? new[] { "opengl32.dll" }
            : OperatingSystem.IsMacOS() ? new[] { "/System/Library/Frameworks/OpenGL.framework/OpenGL" }
            : new[] { "libGL.so.1", "libGL.so" };
        foreach (var name in names)
        {
            if (NativeLibrary.TryLoad(name, out var library))
            {
                return library;
            }
        }

        return 0;
    }

    private static nint Export(string name) =>
        Library != 0 && NativeLibrary.TryGetExport(Library, name, out var function) ? function : 0;
}
