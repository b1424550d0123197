using System.Numerics;
using Gorsel.Engine.Assets;
using Gorsel.Engine.Rendering;

namespace Gorsel.Engine.Tests.Rendering.Images;

/// <summary>
/// The blit-pass cases both renderers run on the same input, so the headless and the GL picture can be compared:
/// each returns the destination's texels as floats (top row first).
/// </summary>
internal static class ImagePassCases
{
    public const int Size = 8;

    public static Texture2D Solid(string name, byte r, byte g, byte b, byte a = 255, int size = Size)
    {
        var pixels = new byte[size * size * 4];
        for (int i = 0; i < pixels.Length; i += 4)
        {
            pixels[i] = r;
            pixels[i + 1] = g;
            pixels[i + 2] = b;
            pixels[i + 3] = a;
        }
        return new Texture2D(name, size, size, TextureFormat.RGBA32, pixels) { FilterMode = FilterMode.Point };
    }

    /// <summary>Grey 0.4 × gain 0.5, plus the matrix's first row (0.1, 0.2, 0, 0), plus half of a global 0.6 overlay.</summary>
    public static float[] Combine(IRenderer renderer, RenderTextureFormat format, float gain = 0.5f)
    {
        var material = new Material(ImagePassShader.Create());
        material.SetFloatArray("_Gains", [0f, gain, 0f]);
        var shift = new Matrix4x4 { M11 = 0.1f, M12 = 0.2f };
        material.SetMatrix("_Shift", shift);
        ShaderGlobals.SetTexture("_Overlay", Solid("overlay", 153, 153, 153, 153));
        var destination = new RenderTexture(Size, Size, 0, "dst", format);
        Assert.True(Blitter.Blit(Solid("source", 102, 102, 102), destination, material, 0, renderer));
        return ((IImageRenderer)renderer).ReadPixelsFloat(destination.Create(renderer), out _, out _);
    }

    /// <summary>The texel size of a 4 × 2 source through pass 1.</summary>
    public static float[] TexelSize(IRenderer renderer)
    {
        var material = new Material(ImagePassShader.Create());
        var source = new RenderTexture(4, 2, 0, "src");
        var destination = new RenderTexture(Size, Size, 0, "dst", RenderTextureFormat.ARGBHalf);
        Blitter.Blit(source, destination, material, 1, renderer);
        return ((IImageRenderer)renderer).ReadPixelsFloat(destination.Create(renderer), out _, out _);
    }

    public static Vector4 At(float[] texels, int x, int y)
    {
        int i = (y * Size + x) * 4;
        return new Vector4(texels[i], texels[i + 1], texels[i + 2], texels[i + 3]);
    }
}
