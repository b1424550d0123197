using System.Numerics;

namespace Gorsel.Engine.Rendering.Headless;

/// <summary>
/// The pixels of a headless texture or target as CPU programs read them: RGBA, bottom row first; 8-bit for
/// plain textures, floats (unclamped) for float-format targets; a shadow map's depth buffer for depth comparison.
/// </summary>
public sealed class HeadlessTexture
{
    internal HeadlessTexture(int width, int height, byte[] rgba, float[]? floats = null, float[]? depth = null)
    {
        Width = width;
        Height = height;
        Rgba = rgba;
        Floats = floats;
        Depth = depth;
    }

    public int Width { get; }
    public int Height { get; }
    internal byte[] Rgba { get; }
    internal float[]? Floats { get; }
    internal float[]? Depth { get; }

    /// <summary>True for a shadow map, which is sampled by depth comparison.</summary>
    public bool IsDepthTexture => Depth != null;

    /// <summary>
    /// 1 when the stored depth at a texel (clamped to the edges) is at least <paramref name="depth"/>, else 0; a
    /// texture without depth gives 1.
    /// </summary>
    public float CompareDepth(int x, int y, float depth)
    {
        if (Depth is not { } d)
            return 1f;
        x = Math.Clamp(x, 0, Width - 1);
        y = Math.Clamp(y, 0, Height - 1);
        return depth <= d[y * Width + x] ? 1f : 0f;
    }

    /// <summary>One texel, 0-1 per channel for 8-bit textures (any value for float ones); x from the left, y from the bottom.</summary>
    public Vector4 Texel(int x, int y)
    {
        int i = (y * Width + x) * 4;
        if (Floats is { } f)
            return new Vector4(f[i], f[i + 1], f[i + 2], f[i + 3]);
        return HeadlessRenderer.Unpack(System.Runtime.CompilerServices.Unsafe.ReadUnaligned<uint>(ref Rgba[i])) * (1f / 255f);
    }
}
