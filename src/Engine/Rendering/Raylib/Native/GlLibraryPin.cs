using System.Runtime.InteropServices;

namespace Gorsel.Engine.Rendering.Raylib.Native;

/// <summary>
/// Keeps the system's GL library loaded for the whole process. GLFW loads it when raylib opens a
/// window and unloads it (with the driver) when the window closes; a later window's start in the
/// same process then at times called into the unloaded driver's memory from raylib's first texture
/// upload and ended the process. A reference of our own turns GLFW's unload into a no-op, so the
/// driver stays mapped at one address from the first window to the process's end. Linux only.
/// </summary>
internal static class GlLibraryPin
{
    private static bool s_pinned;

    /// <summary>Loads the GL library once and never frees it; call before the first window opens.</summary>
    public static void Pin()
    {
        if (s_pinned || !OperatingSystem.IsLinux())
            return;
        s_pinned = true;
        // Same names GLFW tries, in its order; one that loads is enough.
        foreach (string name in (ReadOnlySpan<string>)["libGL.so.1", "libGL.so", "libGLX.so.0"])
        {
            if (NativeLibrary.TryLoad(name, out _))
                return;
        }
    }
}
