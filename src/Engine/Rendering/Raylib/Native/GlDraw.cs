/*
 * Sets fixed drawing state and builds, binds, copies and deletes framebuffers through the pointers
 * that GlEntryPoints.Load fills, so loading comes first. The state setters change the current
 * context and last until the next change. The framebuffer builders and the blit end with
 * framebuffer 0 bound, so a caller drawing off screen must bind its target again afterwards.
 */
using static Gorsel.Engine.Rendering.Raylib.Native.GlEntryPoints;

namespace Gorsel.Engine.Rendering.Raylib.Native;

/// <summary>
/// The OpenGL entry points drawing needs and rlgl lacks: stencil state, colour mask, scissor and the
/// depth-stencil renderbuffer that gives off-screen targets a stencil buffer, through <see cref="GlEntryPoints"/>.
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

    public static void Enable(int cap) => glEnable(cap);

    public static void Disable(int cap) => glDisable(cap);

    /// <summary>
    /// Compares (reference &amp; mask) with (stored &amp; mask); it has an effect only while
    /// StencilTest is enabled.
    /// </summary>
    public static void StencilFunc(int func, int reference, uint mask) => glStencilFunc(func, reference, mask);

    public static void StencilOp(int fail, int zfail, int pass) => glStencilOp(fail, zfail, pass);

    /// <summary>
    /// The mask also limits stencil clears: bits that are 0 here keep their old values through
    /// Gl.Clear.
    /// </summary>
    public static void StencilMask(uint mask) => glStencilMask(mask);

    public static void ColorMask(bool r, bool g, bool b, bool a) => glColorMask(r ? (byte)1 : (byte)0, g ? (byte)1 : (byte)0, b ? (byte)1 : (byte)0, a ? (byte)1 : (byte)0);

    /// <summary>
    /// The origin is the lower left corner, so y counts upwards. While ScissorTest is enabled,
    /// clears and blits are cut to this box too.
    /// </summary>
    public static void Scissor(int x, int y, int w, int h) => glScissor(x, y, w, h);

    public static void DepthFunc(int func) => glDepthFunc(func);

    /// <summary>
    /// With writes off, a depth clear changes nothing either.
    /// </summary>
    public static void DepthMask(bool write) => glDepthMask(write ? (byte)1 : (byte)0);

    public static void CullFaceMode(int face) => glCullFace(face);

    public static void BlendFunc(int src, int dst) => glBlendFunc(src, dst);

    /// <summary>Draws <paramref name="count"/> 32-bit indices of the bound index buffer from index <paramref name="first"/> as triangles.</summary>
    public static void DrawElements(int count, int first) => glDrawElements(Triangles, count, UnsignedInt, first * sizeof(int));

    /// <summary>
    /// Joins the caller's colour texture with a new depth-stencil renderbuffer of the given size.
    /// The caller owns both returned names and hands them to DeleteFramebuffer; the texture stays
    /// its own.
    /// </summary>
    public static uint CreateFramebuffer(uint colorTexture, int width, int height, out uint depthStencil)
    {
        uint fbo, rb;
        glGenFramebuffers(1, &fbo);
        glBindFramebuffer(Framebuffer, fbo);
        glFramebufferTexture2D(Framebuffer, ColorAttachment0, Texture2D, colorTexture, 0);
        glGenRenderbuffers(1, &rb);
        glBindRenderbuffer(Renderbuffer, rb);
        glRenderbufferStorage(Renderbuffer, Depth24Stencil8, width, height);
        // One renderbuffer serves as both depth and stencil through the combined attachment point.
        glFramebufferRenderbuffer(Framebuffer, DepthStencilAttachment, Renderbuffer, rb);
        glBindRenderbuffer(Renderbuffer, 0);
        // The check asks about the bound framebuffer, so it runs before the unbinding, and the
        // throw comes after it.
        int status = glCheckFramebufferStatus(Framebuffer);
        glBindFramebuffer(Framebuffer, 0);
        depthStencil = rb;
        if (status != FramebufferComplete)
            throw new InvalidOperationException($"GL: render target {width}x{height} is incomplete (status 0x{status:X}).");
        return fbo;
    }

    /// <summary>A framebuffer whose only attachment is a depth texture (a shadow map): colour output goes nowhere.</summary>
    public static uint CreateDepthFramebuffer(uint depthTexture, int width, int height)
    {
        uint fbo;
        glGenFramebuffers(1, &fbo);
        glBindFramebuffer(Framebuffer, fbo);
        glFramebufferTexture2D(Framebuffer, DepthAttachment, Texture2D, depthTexture, 0);
        // With no colour attachment, the draw and read buffers must be none, or desktop GL may
        // report the framebuffer incomplete. Both settings belong to the bound framebuffer, so the
        // back buffer keeps its own.
        glDrawBuffer(None);
        glReadBuffer(None);
        int status = glCheckFramebufferStatus(Framebuffer);
        glBindFramebuffer(Framebuffer, 0);
        if (status != FramebufferComplete)
        {
            // The exception gives the caller no name to delete, so the framebuffer goes here; the
            // depth texture remains the caller's.
            glDeleteFramebuffers(1, &fbo);
            throw new InvalidOperationException($"GL: shadow map {width}x{height} is incomplete (status 0x{status:X}).");
        }
        return fbo;
    }

    /// <summary>
    /// Pass 0 as depthStencil for a framebuffer without a renderbuffer, such as one from
    /// CreateDepthFramebuffer. Attached textures are not deleted.
    /// </summary>
    public static void DeleteFramebuffer(uint fbo, uint depthStencil)
    {
        if (depthStencil != 0)
            glDeleteRenderbuffers(1, &depthStencil);
        glDeleteFramebuffers(1, &fbo);
    }

    /// <summary>
    /// Sets the read and the draw binding together; 0 selects the window's back buffer.
    /// </summary>
    public static void BindFramebuffer(uint fbo) => glBindFramebuffer(Framebuffer, fbo);

    /// <summary>Copies the colour of one framebuffer (0: the back buffer) over all of another, linearly filtered when scaled.</summary>
    public static void BlitFramebuffer(uint from, uint to, int sourceWidth, int sourceHeight, int destinationWidth, int destinationHeight, bool linear)
    {
        glBindFramebuffer(ReadFramebuffer, from);
        glBindFramebuffer(DrawFramebuffer, to);
        const int colorBufferBit = 0x4000, nearest = 0x2600, linearFilter = 0x2601;
        glBlitFramebuffer(0, 0, sourceWidth, sourceHeight, 0, 0, destinationWidth, destinationHeight, colorBufferBit, linear ? linearFilter : nearest);
        // Binding the combined target resets both the read and the draw binding set above.
        glBindFramebuffer(Framebuffer, 0);
    }
}
