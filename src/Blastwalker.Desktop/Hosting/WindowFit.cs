using System.Runtime.InteropServices;
using Raylib_cs;

namespace Blastwalker.Desktop.Hosting;

/// <summary>
/// Windows shrinks a new window whose frame does not fit on the screen (a 1280x720 picture and its title bar on
/// a screen 720 pixels high) without telling the window library, which goes on drawing and reading back 720
/// rows: the picture's top rows fall off the window and the screenshot has a black strip in their place. Once
/// the window is open the host reads the size it really got and resizes to it, which the library does hear of.
/// </summary>
internal static partial class WindowFit
{
    public static void Apply()
    {
        if (!OperatingSystem.IsWindows())
        {
            return;
        }

        unsafe
        {
            if (!GetClientRect((IntPtr)Raylib.GetWindowHandle(), out var client))
            {
                return;
            }

            var width = client.Right - client.Left;
            var height = client.Bottom - client.Top;
            if (width < 2 || height < 2 || (width == Raylib.GetScreenWidth() && height == Raylib.GetScreenHeight()))
            {
                return;
            }

            // A resize to the size the window already has is no change to report: go one row smaller first.
            Raylib.SetWindowSize(width, height - 1);
            Raylib.SetWindowSize(width, height);
        }
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct Rect
    {
        public int Left;
        public int Top;
        public int Right;
        public int Bottom;
    }

    [LibraryImport("user32.dll")]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static partial bool GetClientRect(IntPtr window, out Rect rect);
}
