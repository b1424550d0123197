using static Gorsel.Engine.Rendering.Raylib.Native.GlEntryPoints;

namespace Gorsel.Engine.Rendering.Raylib.Native;

/// <summary>
/// The OpenGL entry points for render targets of float formats, which rlgl cannot make: textures with a sized
/// float internal format, framebuffer completeness probes and float read-back, through <see cref="GlEntryPoints"/>.
/// </summary>
internal static unsafe class GlFormats
{
    public const int Rgba8 = 0x8058, Rgba16F = 0x881A, R11G11B10F = 0x8C3A, R16F = 0x822D, R32F = 0x822E, Rgb565 = 0x8D62;
    public const int Rgba = 0x1908, Rgb = 0x1907, Red = 0x1903, HalfFloat = 0x140B, Float = 0x1406, UnsignedByte = 0x1401;
    public const int UnsignedShort565 = 0x8363;
    public const int DepthComponent = 0x1902, DepthComponent16 = 0x81A5, DepthComponent24 = 0x81A6, UnsignedInt = 0x1405;
    private const int CompareMode = 0x884C, CompareRefToTexture = 0x884E, CompareFunc = 0x884D, LessEqual = 0x0203;
    private const int Texture2D = 0x0DE1, MinFilter = 0x2801, MagFilter = 0x2800, Linear = 0x2601, WrapS = 0x2802, WrapT = 0x2803, ClampToEdge = 0x812F;

    /// <summary>The sized internal format, pixel format and type of a render texture format.</summary>
    public static (int Internal, int Format, int Type) Describe(RenderTextureFormat format) => format switch
    {
        RenderTextureFormat.ARGBHalf => (Rgba16F, Rgba, HalfFloat),
        RenderTextureFormat.RGB111110Float => (R11G11B10F, Rgb, Float),
        RenderTextureFormat.RHalf => (R16F, Red, HalfFloat),
        // Depth is drawn by a replacement pass as a colour value, so it needs a renderable float channel.
        RenderTextureFormat.Depth24 => (R32F, Red, Float),
        // A sized 16-bit colour format (GL 4.1, GL ES 2 and ARB_ES2_compatibility): a driver without it leaves the
        // texture incomplete, so the framebuffer probe answers no.
        RenderTextureFormat.RGB565 => (Rgb565, Rgb, UnsignedShort565),
        _ => (Rgba8, Rgba, UnsignedByte),
    };

    /// <summary>An empty linear-filtered, edge-clamped texture of the format; 0 when the driver refuses it.</summary>
    public static uint CreateTexture(int width, int height, RenderTextureFormat format)
    {
        var (internalFormat, pixelFormat, type) = Describe(format);
        uint id;
        glGenTextures(1, &id);
        glBindTexture(Texture2D, id);
        glTexImage2D(Texture2D, 0, internalFormat, width, height, 0, pixelFormat, type, null);
        SetLinearClamp();
        glBindTexture(Texture2D, 0);
        return id;
    }

    /// <summary>
    /// An empty depth texture for a shadow map (16 or 24 bits), linear-filtered, edge-clamped and compared on
    /// sampling (a stored depth at least the reference gives 1), so shaders read it as a sampler2DShadow.
    /// </summary>
    public static uint CreateShadowTexture(int width, int height, int depthBits)
    {
        uint id;
        glGenTextures(1, &id);
        glBindTexture(Texture2D, id);
        glTexImage2D(Texture2D, 0, depthBits > 16 ? DepthComponent24 : DepthComponent16, width, height, 0, DepthComponent, UnsignedInt, null);
        SetLinearClamp();
        glTexParameteri(Texture2D, CompareMode, CompareRefToTexture);
        glTexParameteri(Texture2D, CompareFunc, LessEqual);
        glBindTexture(Texture2D, 0);
        return id;
    }

    // Linear filtering and edge clamping for the bound texture.
    private static void SetLinearClamp()
    {
        glTexParameteri(Texture2D, MinFilter, Linear);
        glTexParameteri(Texture2D, MagFilter, Linear);
        glTexParameteri(Texture2D, WrapS, ClampToEdge);
        glTexParameteri(Texture2D, WrapT, ClampToEdge);
    }

    public static void DeleteTexture(uint id)
    {
        if (id != 0)
            glDeleteTextures(1, &id);
    }

    /// <summary>Reads RGBA floats of the bound framebuffer, bottom row first.</summary>
    public static void ReadPixels(int width, int height, float* into) => glReadPixels(0, 0, width, height, Rgba, Float, into);
}
