using System.Runtime.InteropServices;

namespace Gorsel.Engine.Rendering.Raylib.Native;

/// <summary>
/// The few raw OpenGL entry points the device needs beyond what rlgl offers (stencil clear, read
/// buffer selection, framebuffer queries). Raylib loads GL through glad and exports glad's function
/// pointer variables, so they are read from its library after the window (and the context) exists.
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

    private static delegate* unmanaged<int, void> _clear;
    private static delegate* unmanaged<int, void> _clearStencil;
    private static delegate* unmanaged<int, void> _readBuffer;
    private static delegate* unmanaged<int, int, int, int, int, int, void*, void> _readPixels;
    private static delegate* unmanaged<int, int*, void> _getIntegerv;
    private static delegate* unmanaged<int, int, void> _pixelStorei;

    /// <summary>True once <see cref="Load"/> has found every entry point.</summary>
    public static bool IsLoaded { get; private set; }

    /// <summary>Reads the entry points from raylib's glad table; call after the window is open.</summary>
    public static void Load()
    {
        nint library = NativeLibrary.Load("raylib", typeof(Raylib_cs.Raylib).Assembly, null);
        _clear = (delegate* unmanaged<int, void>)Entry(library, "glClear");
        _clearStencil = (delegate* unmanaged<int, void>)Entry(library, "glClearStencil");
        _readBuffer = (delegate* unmanaged<int, void>)Entry(library, "glReadBuffer");
        _readPixels = (delegate* unmanaged<int, int, int, int, int, int, void*, void>)Entry(library, "glReadPixels");
        _getIntegerv = (delegate* unmanaged<int, int*, void>)Entry(library, "glGetIntegerv");
        _pixelStorei = (delegate* unmanaged<int, int, void>)Entry(library, "glPixelStorei");
        IsLoaded = true;
    }

    /// <summary>The function a glad pointer variable of raylib's library holds; throws when the driver lacks it.</summary>
    internal static nint Entry(nint library, string name)
    {
        // glad_glX is a variable holding the function pointer, so the export is read once more.
        nint slot = NativeLibrary.GetExport(library, "glad_" + name);
        nint function = *(nint*)slot;
        if (function == 0)
            throw new InvalidOperationException($"GL: the driver offers no {name}.");
        return function;
    }

    public static void Clear(int mask) => _clear(mask);

    public static void ClearStencil(int value) => _clearStencil(value);

    public static void ReadBuffer(int mode) => _readBuffer(mode);

    public static void ReadPixels(int x, int y, int width, int height, void* into) => _readPixels(x, y, width, height, Rgba, UnsignedByte, into);

    public static void PixelStore(int name, int value) => _pixelStorei(name, value);

    public static int GetInteger(int name)
    {
        int value = 0;
        _getIntegerv(name, &value);
        return value;
    }
}
