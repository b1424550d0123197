namespace Gorsel.Engine.Rendering;

/// <summary>
/// What a render texture stores per texel. <see cref="ARGB32"/> is the default 8-bit colour; the float formats
/// keep values above 1 (HDR); <see cref="Depth24"/> holds scene depth (0 near, 1 far) in its first channel.
/// Ask <see cref="Core.SystemInfo.SupportsRenderTextureFormat"/> before relying on one.
/// </summary>
public enum RenderTextureFormat
{
    /// <summary>8 bits per channel, RGBA.</summary>
    ARGB32 = 0,

    /// <summary>16-bit float per channel, RGBA (the engine's default HDR format).</summary>
    ARGBHalf = 1,

    /// <summary>Packed 11-11-10 bit float RGB, no alpha (alpha reads 1), no negative values.</summary>
    RGB111110Float = 2,

    /// <summary>One 16-bit float channel (red); green and blue read 0, alpha 1.</summary>
    RHalf = 3,

    /// <summary>Scene depth with 24 bits of precision or more, in the red channel.</summary>
    Depth24 = 4,

    /// <summary>
    /// The depth buffer itself (0 near, 1 far), no colour: shaders sample it with depth comparison. In GLSL it is a
    /// <c>sampler2DShadow</c>: <c>texture(map, vec3(uv, depth))</c> gives 1 where the stored depth is at least
    /// <c>depth</c>, 0 where it is nearer, weighted over the four nearest texels when the filter is bilinear.
    /// </summary>
    Shadowmap = 5,

    /// <summary>
    /// 16-bit colour: 5 bits of red, 6 of green, 5 of blue, no alpha (alpha reads 1). Half the memory and bandwidth
    /// of <see cref="ARGB32"/> for pictures that need no alpha. The headless renderer keeps it as 8-bit colour.
    /// </summary>
    RGB565 = 6,
}
