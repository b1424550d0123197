/*
 * Thin wrappers that clear buffers, read pixels back and query the context through shared function
 * pointers, so GlEntryPoints.Load must have run and the context must be current on the calling
 * thread.
 */
using static Gorsel.Engine.Rendering.Raylib.Native.GlEntryPoints;

namespace Gorsel.Engine.Rendering.Raylib.Native;

/// <summary>
/// The few raw OpenGL calls the device needs beyond what rlgl offers (stencil clear, read buffer
/// selection, framebuffer queries), through <see cref="GlEntryPoints"/>.
/// </summary>
internal static unsafe class Gl
{
    public const int ColorBufferBit = 0x4000;
    public const int DepthBufferBit = 0x0100;
    public const int StencilBufferBit = 0x0400;
    public const int Back = 0x0405;
    public const int Rgba = 0x1908;
    public const int UnsignedByte = 0x1401;
    public const int StencilBits = 0x0D57;
    public const int PackAlignment = 0x0D05;
    public const int MajorVersion = 0x821B;
    public const int MinorVersion = 0x821C;
    public const int MaxTextureSize = 0x0D33;

    public static void Clear(int mask) => glClear(mask);

    public static void ClearStencil(int value) => glClearStencil(value);

    public static void ReadBuffer(int mode) => glReadBuffer(mode);

    /// <summary>
    /// Writes four bytes per pixel, bottom row first, so the buffer needs width × height × 4 bytes:
    /// 2 × 2 pixels take 16.
    /// </summary>
    public static void ReadPixels(int x, int y, int width, int height, void* into) => glReadPixels(x, y, width, height, Rgba, UnsignedByte, into);

    public static void PixelStore(int name, int value) => glPixelStorei(name, value);

    public static int GetInteger(int name)
    {
        // There is room for one int, so pass only names with a single value. A name GL rejects
        // writes nothing and gives 0.
        int value = 0;
        glGetIntegerv(name, &value);
        return value;
    }
}
