using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Gorsel.Engine.Audio.Raylib;

/// <summary>
/// Keeps the ALSA library's own error printing off the console: without a sound card it prints
/// dozens of "ALSA lib ..." lines while raylib's mixer looks for a device, and the device's absence
/// is already reported once by the engine. ALSA keeps one error handler per process, and the mixer
/// loads the same library, so setting it once before the mixer opens covers every later call.
/// Linux only; elsewhere, or without ALSA, nothing happens.
/// </summary>
internal static unsafe class AlsaErrors
{
    private static bool s_done;

    /// <summary>Installs the silent handler once.</summary>
    public static void Silence()
    {
        if (s_done)
            return;
        s_done = true;
        if (!OperatingSystem.IsLinux() || !NativeLibrary.TryLoad("libasound.so.2", out nint library))
            return;
        if (!NativeLibrary.TryGetExport(library, "snd_lib_error_set_handler", out nint setHandler))
            return;
        // NOTE: the library stays loaded for the process, so the handler it keeps stays valid.
        ((delegate* unmanaged<nint, int>)setHandler)((nint)(delegate* unmanaged[Cdecl]<nint, int, nint, int, nint, void>)&Drop);
    }

    // The C handler takes a printf format and variadic values; they are not read, so the fixed part is enough.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void Drop(nint file, int line, nint function, int error, nint format)
    {
    }
}
