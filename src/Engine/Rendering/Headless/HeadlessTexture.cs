using System.Numerics;

namespace Gorsel.Engine.Rendering.Headless;

/// <summary>The pixels of a headless texture or target as CPU programs read them: RGBA8, bottom row first.</summary>
public sealed class HeadlessTexture
{
    internal HeadlessTexture(int width, int height, byte[] rgba)
    {
        Width = width;
        Height = height;
        Rgba = rgba;
    }

    public int Width { get; }
    public int Height { get; }
    internal byte[] Rgba { get; }

    /// <summary>One texel, 0-1 per channel; x from the left, y from the bottom.</summary>
    public Vector4 Texel(int x, int y)
    {
        int i = (y * Width + x) * 4;
        return new Vector4(Rgba[i], Rgba[i + 1], Rgba[i + 2], Rgba[i + 3]) * (1f / 255f);
    }
}
