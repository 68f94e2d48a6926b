using System.Runtime.InteropServices;

namespace Blastwalker.Desktop.Rendering;

/// <summary>
/// glReadPixels of a part of the screen straight into a buffer of ours. raylib only reads the whole screen,
/// into memory of its own that it copies again to turn it upside down. GL 1.0 functions are exported by the
/// system's GL library itself, the one the window's context came from.
/// </summary>
internal static unsafe class GlReadback
{
    private const uint Rgba = 0x1908;
    private const uint UnsignedByte = 0x1401;

    private static readonly delegate* unmanaged[Stdcall]<int, int, int, int, uint, uint, void*, void> ReadPixels = Resolve();

    public static bool Available => ReadPixels != null;

    /// <summary>RGBA rows from the bottom one up, of the rectangle with its lower left corner at (x, y).</summary>
    public static void Read(int x, int y, int width, int height, Span<byte> into)
    {
        if (into.Length < width * height * 4)
        {
            throw new ArgumentException("buffer too small for the rectangle", nameof(into));
        }

        fixed (byte* pixels = into)
        {
            ReadPixels(x, y, width, height, Rgba, UnsignedByte, pixels);
        }
    }

    private static delegate* unmanaged[Stdcall]<int, int, int, int, uint, uint, void*, void> Resolve()
    {
        var names = OperatingSystem.IsWindows() ? new[] { "opengl32.dll" }
            : OperatingSystem.IsMacOS() ? new[] { "/System/Library/Frameworks/OpenGL.framework/OpenGL" }
            : new[] { "libGL.so.1", "libGL.so" };
        foreach (var name in names)
        {
            if (NativeLibrary.TryLoad(name, out var library) && NativeLibrary.TryGetExport(library, "glReadPixels", out var function))
            {
                return (delegate* unmanaged[Stdcall]<int, int, int, int, uint, uint, void*, void>)function;
            }
        }

        return null;
    }
}
