using System.Runtime.InteropServices;

namespace Gorsel.Engine.Rendering.Raylib.Native;

/// <summary>
/// The OpenGL entry points drawing needs and rlgl lacks: stencil state, colour mask, scissor and the
/// depth-stencil renderbuffer that gives off-screen targets a stencil buffer. Read, like the device's
/// own entry points, from the function-pointer variables raylib's GL loader exports.
/// </summary>
internal static unsafe class GlDraw
{
    public const int StencilTest = 0x0B90;
    public const int ScissorTest = 0x0C11;
    public const int Keep = 0x1E00;
    public const int Replace = 0x1E01;
    public const int Framebuffer = 0x8D40;
    public const int Renderbuffer = 0x8D41;
    public const int Depth24Stencil8 = 0x88F0;
    public const int DepthStencilAttachment = 0x821A;
    public const int DepthAttachment = 0x8D00;
    private const int None = 0;
    public const int ColorAttachment0 = 0x8CE0;
    public const int FramebufferComplete = 0x8CD5;
    public const int Texture2D = 0x0DE1;
    public const int ReadFramebuffer = 0x8CA8;
    public const int DrawFramebuffer = 0x8CA9;
    public const int DepthTest = 0x0B71;
    public const int CullFace = 0x0B44;
    public const int Blend = 0x0BE2;
    public const int Front = 0x0404;
    public const int Back = 0x0405;
    private const int Triangles = 0x0004, UnsignedInt = 0x1405;

    private static delegate* unmanaged<int, void> enable;
    private static delegate* unmanaged<int, void> disable;
    private static delegate* unmanaged<int, int, uint, void> stencilFunc;
    private static delegate* unmanaged<int, int, int, void> stencilOp;
    private static delegate* unmanaged<uint, void> stencilMask;
    private static delegate* unmanaged<byte, byte, byte, byte, void> colorMask;
    private static delegate* unmanaged<int, int, int, int, void> scissor;
    private static delegate* unmanaged<int, uint*, void> genRenderbuffers;
    private static delegate* unmanaged<int, uint*, void> deleteRenderbuffers;
    private static delegate* unmanaged<int, uint, void> bindRenderbuffer;
    private static delegate* unmanaged<int, int, int, int, void> renderbufferStorage;
    private static delegate* unmanaged<int, int, int, uint, void> framebufferRenderbuffer;
    private static delegate* unmanaged<int, uint*, void> genFramebuffers;
    private static delegate* unmanaged<int, uint*, void> deleteFramebuffers;
    private static delegate* unmanaged<int, uint, void> bindFramebuffer;
    private static delegate* unmanaged<int, int, int, uint, int, void> framebufferTexture2D;
    private static delegate* unmanaged<int, int> checkFramebufferStatus;
    private static delegate* unmanaged<int, void> depthFunc;
    private static delegate* unmanaged<byte, void> depthMask;
    private static delegate* unmanaged<int, void> cullFace;
    private static delegate* unmanaged<int, int, void> blendFunc;
    private static delegate* unmanaged<int, int, int, nint, void> drawElements;
    private static delegate* unmanaged<int, void> drawBuffer;
    private static delegate* unmanaged<int, void> readBuffer;
    private static delegate* unmanaged<int, int, int, int, int, int, int, int, int, int, void> blitFramebuffer;

    public static bool IsLoaded { get; private set; }

    /// <summary>Reads the entry points; call once a GL context exists (again for every new window: a new context may move them).</summary>
    public static void Load()
    {
        nint lib = NativeLibrary.Load("raylib", typeof(Raylib_cs.Raylib).Assembly, null);
        enable = (delegate* unmanaged<int, void>)Gl.Entry(lib, "glEnable");
        disable = (delegate* unmanaged<int, void>)Gl.Entry(lib, "glDisable");
        stencilFunc = (delegate* unmanaged<int, int, uint, void>)Gl.Entry(lib, "glStencilFunc");
        stencilOp = (delegate* unmanaged<int, int, int, void>)Gl.Entry(lib, "glStencilOp");
        stencilMask = (delegate* unmanaged<uint, void>)Gl.Entry(lib, "glStencilMask");
        colorMask = (delegate* unmanaged<byte, byte, byte, byte, void>)Gl.Entry(lib, "glColorMask");
        scissor = (delegate* unmanaged<int, int, int, int, void>)Gl.Entry(lib, "glScissor");
        genRenderbuffers = (delegate* unmanaged<int, uint*, void>)Gl.Entry(lib, "glGenRenderbuffers");
        deleteRenderbuffers = (delegate* unmanaged<int, uint*, void>)Gl.Entry(lib, "glDeleteRenderbuffers");
        bindRenderbuffer = (delegate* unmanaged<int, uint, void>)Gl.Entry(lib, "glBindRenderbuffer");
        renderbufferStorage = (delegate* unmanaged<int, int, int, int, void>)Gl.Entry(lib, "glRenderbufferStorage");
        framebufferRenderbuffer = (delegate* unmanaged<int, int, int, uint, void>)Gl.Entry(lib, "glFramebufferRenderbuffer");
        genFramebuffers = (delegate* unmanaged<int, uint*, void>)Gl.Entry(lib, "glGenFramebuffers");
        deleteFramebuffers = (delegate* unmanaged<int, uint*, void>)Gl.Entry(lib, "glDeleteFramebuffers");
        bindFramebuffer = (delegate* unmanaged<int, uint, void>)Gl.Entry(lib, "glBindFramebuffer");
        framebufferTexture2D = (delegate* unmanaged<int, int, int, uint, int, void>)Gl.Entry(lib, "glFramebufferTexture2D");
        checkFramebufferStatus = (delegate* unmanaged<int, int>)Gl.Entry(lib, "glCheckFramebufferStatus");
        depthFunc = (delegate* unmanaged<int, void>)Gl.Entry(lib, "glDepthFunc");
        depthMask = (delegate* unmanaged<byte, void>)Gl.Entry(lib, "glDepthMask");
        cullFace = (delegate* unmanaged<int, void>)Gl.Entry(lib, "glCullFace");
        blendFunc = (delegate* unmanaged<int, int, void>)Gl.Entry(lib, "glBlendFunc");
        drawElements = (delegate* unmanaged<int, int, int, nint, void>)Gl.Entry(lib, "glDrawElements");
        drawBuffer = (delegate* unmanaged<int, void>)Gl.Entry(lib, "glDrawBuffer");
        readBuffer = (delegate* unmanaged<int, void>)Gl.Entry(lib, "glReadBuffer");
        blitFramebuffer = (delegate* unmanaged<int, int, int, int, int, int, int, int, int, int, void>)Gl.Entry(lib, "glBlitFramebuffer");
        IsLoaded = true;
    }

    public static void Enable(int cap) => enable(cap);

    public static void Disable(int cap) => disable(cap);

    public static void StencilFunc(int func, int reference, uint mask) => stencilFunc(func, reference, mask);

    public static void StencilOp(int fail, int zfail, int pass) => stencilOp(fail, zfail, pass);

    public static void StencilMask(uint mask) => stencilMask(mask);

    public static void ColorMask(bool r, bool g, bool b, bool a) => colorMask(r ? (byte)1 : (byte)0, g ? (byte)1 : (byte)0, b ? (byte)1 : (byte)0, a ? (byte)1 : (byte)0);

    public static void Scissor(int x, int y, int w, int h) => scissor(x, y, w, h);

    public static void DepthFunc(int func) => depthFunc(func);

    public static void DepthMask(bool write) => depthMask(write ? (byte)1 : (byte)0);

    public static void CullFaceMode(int face) => cullFace(face);

    public static void BlendFunc(int src, int dst) => blendFunc(src, dst);

    /// <summary>Draws <paramref name="count"/> 32-bit indices of the bound index buffer from index <paramref name="first"/> as triangles.</summary>
    public static void DrawElements(int count, int first) => drawElements(Triangles, count, UnsignedInt, first * sizeof(int));

    public static uint CreateFramebuffer(uint colorTexture, int width, int height, out uint depthStencil)
    {
        uint fbo, rb;
        genFramebuffers(1, &fbo);
        bindFramebuffer(Framebuffer, fbo);
        framebufferTexture2D(Framebuffer, ColorAttachment0, Texture2D, colorTexture, 0);
        genRenderbuffers(1, &rb);
        bindRenderbuffer(Renderbuffer, rb);
        renderbufferStorage(Renderbuffer, Depth24Stencil8, width, height);
        framebufferRenderbuffer(Framebuffer, DepthStencilAttachment, Renderbuffer, rb);
        bindRenderbuffer(Renderbuffer, 0);
        int status = checkFramebufferStatus(Framebuffer);
        bindFramebuffer(Framebuffer, 0);
        depthStencil = rb;
        if (status != FramebufferComplete)
            throw new InvalidOperationException($"GL: render target {width}x{height} is incomplete (status 0x{status:X}).");
        return fbo;
    }

    /// <summary>A framebuffer whose only attachment is a depth texture (a shadow map): colour output goes nowhere.</summary>
    public static uint CreateDepthFramebuffer(uint depthTexture, int width, int height)
    {
        uint fbo;
        genFramebuffers(1, &fbo);
        bindFramebuffer(Framebuffer, fbo);
        framebufferTexture2D(Framebuffer, DepthAttachment, Texture2D, depthTexture, 0);
        drawBuffer(None);
        readBuffer(None);
        int status = checkFramebufferStatus(Framebuffer);
        bindFramebuffer(Framebuffer, 0);
        if (status != FramebufferComplete)
        {
            deleteFramebuffers(1, &fbo);
            throw new InvalidOperationException($"GL: shadow map {width}x{height} is incomplete (status 0x{status:X}).");
        }
        return fbo;
    }

    public static void DeleteFramebuffer(uint fbo, uint depthStencil)
    {
        if (depthStencil != 0)
            deleteRenderbuffers(1, &depthStencil);
        deleteFramebuffers(1, &fbo);
    }

    public static void BindFramebuffer(uint fbo) => bindFramebuffer(Framebuffer, fbo);

    /// <summary>Copies the colour of one framebuffer (0: the back buffer) over all of another, linearly filtered when scaled.</summary>
    public static void BlitFramebuffer(uint from, uint to, int sourceWidth, int sourceHeight, int destinationWidth, int destinationHeight, bool linear)
    {
        bindFramebuffer(ReadFramebuffer, from);
        bindFramebuffer(DrawFramebuffer, to);
        const int colorBufferBit = 0x4000, nearest = 0x2600, linearFilter = 0x2601;
        blitFramebuffer(0, 0, sourceWidth, sourceHeight, 0, 0, destinationWidth, destinationHeight, colorBufferBit, linear ? linearFilter : nearest);
        bindFramebuffer(Framebuffer, 0);
    }
}
