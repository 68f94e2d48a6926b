using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Blastwalker.Desktop.Audio;

/// <summary>
/// Stops libasound from printing its own error lines on stderr. Without a sound card it writes some thirty lines
/// while raylib looks for a device; the game says the same in one line of its own. A machine without libasound
/// (or not on Linux) is left as it is.
/// </summary>
internal static unsafe class AlsaQuiet
{
    private static bool installed;

    /// <summary>Installs a handler that drops every message; true when libasound took it.</summary>
    public static bool Install()
    {
        if (installed)
        {
            return true;
        }

        if (!OperatingSystem.IsLinux() || !NativeLibrary.TryLoad("libasound.so.2", out var library))
        {
            return false;
        }

        // The library stays loaded on purpose: raylib opens the same one later and the handler must outlive it.
        if (!NativeLibrary.TryGetExport(library, "snd_lib_error_set_handler", out var export))
        {
            return false;
        }

        var setHandler = (delegate* unmanaged[Cdecl]<delegate* unmanaged[Cdecl]<byte*, int, byte*, int, byte*, void>, int>)export;
        installed = setHandler(&Ignore) == 0;
        return installed;
    }

    // libasound's handler also takes printf-style arguments after fmt; a handler that reads none of them may
    // simply leave them out on the platforms libasound runs on.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void Ignore(byte* file, int line, byte* function, int err, byte* fmt)
    {
    }
}
