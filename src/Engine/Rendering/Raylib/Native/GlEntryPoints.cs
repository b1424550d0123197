/*
 * Holds the OpenGL function pointers that Gl, GlDraw and GlFormats call directly. Load opens
 * raylib's library and has Entry look up each function by name, then raises IsLoaded once the last
 * lookup has succeeded. The pointers are static and shared by all callers, so Load must run after
 * a window has opened and before any wrapper is used, and again for each new window. Unload only
 * lowers the flag, which makes IsLoaded, not a null check on a pointer, the sign that calls may be
 * made.
 */
using System.Runtime.InteropServices;

namespace Gorsel.Engine.Rendering.Raylib.Native;

/// <summary>
/// Every raw OpenGL entry point the renderer calls beyond rlgl, read in one pass. Raylib loads GL through glad and
/// exports glad's function pointer variables, so they are read from its library once a window (and so a context)
/// exists; the device loads them for every window it opens, since a new context may move them.
/// </summary>
internal static unsafe class GlEntryPoints
{
    /// <summary>
    /// The fields are null until the first Load. Each signature must match the C prototype, because
    /// nothing checks it at run time: enums, sizes and signed integers are int, object names are
    /// uint, and GLboolean is byte. With no convention named, "unmanaged" uses the platform's
    /// default. A changed signature must be changed in the cast in Load as well, or the assignment
    /// does not compile.
    /// </summary>
    public static delegate* unmanaged<int, void> glClear;
    public static delegate* unmanaged<int, void> glClearStencil;
    public static delegate* unmanaged<int, void> glReadBuffer;
    public static delegate* unmanaged<int, int, int, int, int, int, void*, void> glReadPixels;
    /// <summary>
    /// Writes as many ints as the queried name has values, so the caller must provide enough room.
    /// </summary>
    public static delegate* unmanaged<int, int*, void> glGetIntegerv;
    public static delegate* unmanaged<int, int, void> glPixelStorei;
    public static delegate* unmanaged<int, void> glEnable;
    public static delegate* unmanaged<int, void> glDisable;
    public static delegate* unmanaged<int, int, uint, void> glStencilFunc;
    public static delegate* unmanaged<int, int, int, void> glStencilOp;
    public static delegate* unmanaged<uint, void> glStencilMask;
    /// <summary>
    /// GLboolean is one byte wide, so callers turn each bool into 1 or 0 themselves.
    /// </summary>
    public static delegate* unmanaged<byte, byte, byte, byte, void> glColorMask;
    public static delegate* unmanaged<int, int, int, int, void> glScissor;
    /// <summary>
    /// The Gen and Delete functions take a count and an array of names; with a count of 1 the
    /// address of a single local is enough.
    /// </summary>
    public static delegate* unmanaged<int, uint*, void> glGenRenderbuffers;
    public static delegate* unmanaged<int, uint*, void> glDeleteRenderbuffers;
    public static delegate* unmanaged<int, uint, void> glBindRenderbuffer;
    public static delegate* unmanaged<int, int, int, int, void> glRenderbufferStorage;
    public static delegate* unmanaged<int, int, int, uint, void> glFramebufferRenderbuffer;
    public static delegate* unmanaged<int, uint*, void> glGenFramebuffers;
    public static delegate* unmanaged<int, uint*, void> glDeleteFramebuffers;
    public static delegate* unmanaged<int, uint, void> glBindFramebuffer;
    public static delegate* unmanaged<int, int, int, uint, int, void> glFramebufferTexture2D;
    public static delegate* unmanaged<int, int> glCheckFramebufferStatus;
    public static delegate* unmanaged<int, void> glDepthFunc;
    public static delegate* unmanaged<byte, void> glDepthMask;
    public static delegate* unmanaged<int, void> glCullFace;
    public static delegate* unmanaged<int, int, void> glBlendFunc;
    /// <summary>
    /// With an index buffer bound, the last argument is an offset in bytes, not an index: starting
    /// at 32-bit index 6 means passing 24. It is nint because C declares it as a pointer.
    /// </summary>
    public static delegate* unmanaged<int, int, int, nint, void> glDrawElements;
    public static delegate* unmanaged<int, void> glDrawBuffer;
    /// <summary>
    /// Takes two rectangles as opposite corners (x0, y0, x1, y1), source first, not as position and
    /// size. Starting at 0, 0 makes the far corner equal the size.
    /// </summary>
    public static delegate* unmanaged<int, int, int, int, int, int, int, int, int, int, void> glBlitFramebuffer;
    public static delegate* unmanaged<int, uint*, void> glGenTextures;
    public static delegate* unmanaged<int, uint*, void> glDeleteTextures;
    public static delegate* unmanaged<int, uint, void> glBindTexture;
    /// <summary>
    /// A null pixel pointer reserves storage without filling it, which is how GlFormats makes empty
    /// textures.
    /// </summary>
    public static delegate* unmanaged<int, int, int, int, int, int, int, int, void*, void> glTexImage2D;
    public static delegate* unmanaged<int, int, int, void> glTexParameteri;

    /// <summary>True while the entry points of the open window's context are loaded.</summary>
    public static bool IsLoaded { get; private set; }

    /// <summary>Reads every entry point from raylib's glad table; call once the window is open. Throws when the driver lacks one.</summary>
    public static void Load()
    {
        // Lowered first, so that a lookup that throws halfway leaves the flag false while the
        // pointers are a mix of new and old.
        IsLoaded = false;
        // Passing the binding's assembly makes the name resolve as it does for that assembly's own
        // imports. It has to be the same library that opened the window, since only that copy's
        // glad variables have been filled.
        nint library = NativeLibrary.Load("raylib", typeof(Raylib_cs.Raylib).Assembly, null);
        // The name string picks the function and the cast gives its signature; a wrong pairing
        // would compile and fail only when called.
        glClear = (delegate* unmanaged<int, void>)Entry(library, "glClear");
        glClearStencil = (delegate* unmanaged<int, void>)Entry(library, "glClearStencil");
        glReadBuffer = (delegate* unmanaged<int, void>)Entry(library, "glReadBuffer");
        glReadPixels = (delegate* unmanaged<int, int, int, int, int, int, void*, void>)Entry(library, "glReadPixels");
        glGetIntegerv = (delegate* unmanaged<int, int*, void>)Entry(library, "glGetIntegerv");
        glPixelStorei = (delegate* unmanaged<int, int, void>)Entry(library, "glPixelStorei");
        glEnable = (delegate* unmanaged<int, void>)Entry(library, "glEnable");
        glDisable = (delegate* unmanaged<int, void>)Entry(library, "glDisable");
        glStencilFunc = (delegate* unmanaged<int, int, uint, void>)Entry(library, "glStencilFunc");
        glStencilOp = (delegate* unmanaged<int, int, int, void>)Entry(library, "glStencilOp");
        glStencilMask = (delegate* unmanaged<uint, void>)Entry(library, "glStencilMask");
        glColorMask = (delegate* unmanaged<byte, byte, byte, byte, void>)Entry(library, "glColorMask");
        glScissor = (delegate* unmanaged<int, int, int, int, void>)Entry(library, "glScissor");
        glGenRenderbuffers = (delegate* unmanaged<int, uint*, void>)Entry(library, "glGenRenderbuffers");
        glDeleteRenderbuffers = (delegate* unmanaged<int, uint*, void>)Entry(library, "glDeleteRenderbuffers");
        glBindRenderbuffer = (delegate* unmanaged<int, uint, void>)Entry(library, "glBindRenderbuffer");
        glRenderbufferStorage = (delegate* unmanaged<int, int, int, int, void>)Entry(library, "glRenderbufferStorage");
        glFramebufferRenderbuffer = (delegate* unmanaged<int, int, int, uint, void>)Entry(library, "glFramebufferRenderbuffer");
        glGenFramebuffers = (delegate* unmanaged<int, uint*, void>)Entry(library, "glGenFramebuffers");
        glDeleteFramebuffers = (delegate* unmanaged<int, uint*, void>)Entry(library, "glDeleteFramebuffers");
        glBindFramebuffer = (delegate* unmanaged<int, uint, void>)Entry(library, "glBindFramebuffer");
        glFramebufferTexture2D = (delegate* unmanaged<int, int, int, uint, int, void>)Entry(library, "glFramebufferTexture2D");
        glCheckFramebufferStatus = (delegate* unmanaged<int, int>)Entry(library, "glCheckFramebufferStatus");
        glDepthFunc = (delegate* unmanaged<int, void>)Entry(library, "glDepthFunc");
        glDepthMask = (delegate* unmanaged<byte, void>)Entry(library, "glDepthMask");
        glCullFace = (delegate* unmanaged<int, void>)Entry(library, "glCullFace");
        glBlendFunc = (delegate* unmanaged<int, int, void>)Entry(library, "glBlendFunc");
        glDrawElements = (delegate* unmanaged<int, int, int, nint, void>)Entry(library, "glDrawElements");
        glDrawBuffer = (delegate* unmanaged<int, void>)Entry(library, "glDrawBuffer");
        glBlitFramebuffer = (delegate* unmanaged<int, int, int, int, int, int, int, int, int, int, void>)Entry(library, "glBlitFramebuffer");
        glGenTextures = (delegate* unmanaged<int, uint*, void>)Entry(library, "glGenTextures");
        glDeleteTextures = (delegate* unmanaged<int, uint*, void>)Entry(library, "glDeleteTextures");
        glBindTexture = (delegate* unmanaged<int, uint, void>)Entry(library, "glBindTexture");
        glTexImage2D = (delegate* unmanaged<int, int, int, int, int, int, int, int, void*, void>)Entry(library, "glTexImage2D");
        glTexParameteri = (delegate* unmanaged<int, int, int, void>)Entry(library, "glTexParameteri");
        IsLoaded = true;
    }

    /// <summary>Forgets the entry points: the window and its context are gone.</summary>
    public static void Unload() => IsLoaded = false;

    /// <summary>The function a glad pointer variable of raylib's library holds; throws when the driver lacks it.</summary>
    internal static nint Entry(nint library, string name)
    {
        // glad_glX is a variable holding the function pointer, so the export is read once more.
        nint slot = NativeLibrary.GetExport(library, "glad_" + name);
        // For "glClear" the slot is the address of the variable glad_glClear, and the value read
        // from it is the driver's function. It is read at each Load because glad may have stored a
        // new address.
        nint function = *(nint*)slot;
        // Zero also appears when no context has been loaded yet, so calling Load too early ends
        // here. A library without the variable fails earlier, in GetExport, with
        // EntryPointNotFoundException.
        if (function == 0)
            throw new InvalidOperationException($"GL: the driver offers no {name}.");
        return function;
    }
}
