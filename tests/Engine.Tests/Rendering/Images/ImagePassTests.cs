/*
 * Checks Blitter's shader passes on the CPU renderer. The constructor sets the renderer for the
 * device, ImagePassCases runs the blits and returns the destination as floats, and AssertNear
 * compares one texel with a value worked out by hand. The remaining tests ask about supported
 * formats, a pass index out of range and the pool of temporary textures.
 */
using System.Numerics;
using Gorsel.Engine.Assets;
using Gorsel.Engine.Core;
using Gorsel.Engine.Rendering;
using Gorsel.Engine.Rendering.Headless;

namespace Gorsel.Engine.Tests.Rendering.Images;

public sealed class ImagePassTests : EngineTestBase
{
    private readonly HeadlessRenderer _renderer = new(64, 32);

    public ImagePassTests() => Renderers.Set(Device, _renderer);

    /// <summary>
    /// Measures the distance over all four channels together, so small errors in several channels
    /// add up against the tolerance.
    /// </summary>
    private static void AssertNear(Vector4 expected, Vector4 actual, float tolerance = 0.01f)
    {
        Assert.True(Vector4.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");
    }

    [Fact]
    public void ABlitPassSeesNamedTexturesFloatArraysMatricesAndGlobalTextures()
    {
        float[] texels = ImagePassCases.Combine(_renderer, RenderTextureFormat.ARGBHalf);

        // 0.4 × 0.5 + (0.1, 0.2, 0, 0) + 0.6 × 0.5 per channel, alpha 1 × 0.5 + 0.6 × 0.5.
        AssertNear(new Vector4(0.6f, 0.7f, 0.5f, 0.8f), ImagePassCases.At(texels, 3, 3));
    }

    /// <summary>
    /// Before storing, each case has the colour (1.6 + 0.1 + 0.3, 1.6 + 0.2 + 0.3, 1.6 + 0.3, 4 +
    /// 0.3) = (2.0, 2.1, 1.9, 4.3). The 8-bit formats cut that to 1; a missing colour channel reads
    /// as 0 and a missing alpha as 1.
    /// </summary>
    public static TheoryData<RenderTextureFormat, float, Vector4> Formats => new()
    {
        // Gain 4: 0.4 × 4 + the shift + 0.3 goes above 1; only float formats keep it.
        { RenderTextureFormat.ARGB32, 4f, new Vector4(1f, 1f, 1f, 1f) },
        // 16-bit colour is kept as 8-bit colour here.
        { RenderTextureFormat.RGB565, 4f, new Vector4(1f, 1f, 1f, 1f) },
        { RenderTextureFormat.ARGBHalf, 4f, new Vector4(2.0f, 2.1f, 1.9f, 4.3f) },
        { RenderTextureFormat.RGB111110Float, 4f, new Vector4(2.0f, 2.1f, 1.9f, 1f) },
        { RenderTextureFormat.RHalf, 4f, new Vector4(2.0f, 0f, 0f, 1f) },
    };

    [Theory]
    [MemberData(nameof(Formats))]
    public void FloatTargetsKeepValuesAboveOneAndDropTheChannelsTheyLack(RenderTextureFormat format, float gain, Vector4 expected)
    {
        float[] texels = ImagePassCases.Combine(_renderer, format, gain);

        AssertNear(expected, ImagePassCases.At(texels, 0, 7), 0.02f);
    }

    [Fact]
    public void TheSourcesTexelSizeReachesThePass()
    {
        float[] texels = ImagePassCases.TexelSize(_renderer);

        AssertNear(new Vector4(0.25f, 0.5f, 0f, 1f), ImagePassCases.At(texels, 1, 1), 0.001f);
    }

    [Fact]
    public void EveryFormatIsSupportedHeadlessButNoUnknownOne()
    {
        // Goes through the enum itself, so a format added later is checked as well.
        foreach (RenderTextureFormat format in Enum.GetValues<RenderTextureFormat>())
            Assert.True(SystemInfo.SupportsRenderTextureFormat(format), format.ToString());
        Assert.False(SystemInfo.SupportsRenderTextureFormat((RenderTextureFormat)99));
    }

    [Fact]
    public void APassOutsideTheShaderIsRefusedByName()
    {
        var material = new Material(ImagePassShader.Create());
        // The shader has passes 0 and 1, so 2 is the first index outside.
        var error = Assert.Throws<ArgumentOutOfRangeException>(() => Blitter.Blit(null, new RenderTexture(2, 2), material, 2, _renderer));
        Assert.Contains("Test/ImagePass", error.Message);
    }

    [Fact]
    public void TemporaryTexturesArePooledByFormat()
    {
        var half = RenderTexture.GetTemporary(4, 4, 0, RenderTextureFormat.ARGBHalf);
        RenderTexture.ReleaseTemporary(half);

        // Asked for while the half-float texture is free, so a pool matching on size alone would
        // hand it out here.
        Assert.NotSame(half, RenderTexture.GetTemporary(4, 4));
        Assert.Same(half, RenderTexture.GetTemporary(4, 4, 0, RenderTextureFormat.ARGBHalf));
    }
}
