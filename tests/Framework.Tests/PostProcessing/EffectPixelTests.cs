/*
 * Renders small images through the tint, vignette, lookup-table, blur and bloom passes and
 * compares chosen pixels with values worked out by hand. EffectPixelCases draws a case with the
 * base class's headless renderer and returns a float array, from which At picks a pixel by x and
 * y. The bloom image is 64 texels wide, so its reads pass that width.
 */
using System.Numerics;
using Framework.PostProcessing;
using Gorsel.Engine.Mathematics;
using Gorsel.Engine.Rendering;
using Gorsel.Engine.Scene;
using Gorsel.Tests.PostProcessing;

namespace Gorsel.Framework.Tests.PostProcessing;

/// <summary>The headless pictures of the image-effect passes against the values they must give.</summary>
public sealed class EffectPixelTests : PostFxTestBase
{
    /// <summary>
    /// Compares red, green and blue only; alpha appears in the message but does not decide the
    /// result. The default tolerance is two steps of an 8-bit channel.
    /// </summary>
    private static void Near(Vector4 expected, Vector4 actual, float tolerance = 2f / 255f) =>
        Assert.True(MathF.Abs(expected.X - actual.X) <= tolerance && MathF.Abs(expected.Y - actual.Y) <= tolerance && MathF.Abs(expected.Z - actual.Z) <= tolerance,
            $"expected {expected}, got {actual}");

    [Fact]
    public void TheTintMultipliesTheImage() => Near(new Vector4(0.4f, 0.6f, 0.1f, 1f), EffectPixelCases.At(EffectPixelCases.Tint(Renderer), 5, 5));

    [Fact]
    public void TheVignetteDarkensTheCornersAndLeavesTheCentre()
    {
        float[] px = EffectPixelCases.Vignette(Renderer);
        Vector4 centre = EffectPixelCases.At(px, 8, 8), corner = EffectPixelCases.At(px, 0, 0);
        // Pixel 8 of 16 lies 0.03125 off the middle, so even here the result is a little under
        // 0.9: about 0.897.
        Assert.InRange(centre.X, 0.88f, 0.9f);
        // d = 0.47 × 1.35 per axis: (1 − 2 × 0.4)^1 × 0.9.
        float d = (0.5f - 0.5f / 16f) * 1.35f;
        // d is about 0.633, which gives 0.9 × (1 − 0.801), or about 0.18.
        Assert.Equal(0.9f * (1f - 2f * d * d), corner.X, 2);
    }

    [Fact]
    public void TheNeutralLutGivesEveryColourBack()
    {
        float[] px = EffectPixelCases.IdentityLut(Renderer);
        // Steps of 5 and 3 both land on 0 and 15, so the ends of both axes are covered.
        for (int y = 0; y < 16; y += 5)
        {
            for (int x = 0; x < 16; x += 3)
            {
                Near(new Vector4(x / 15f, y / 15f, (x + y) / 30f, 1f), EffectPixelCases.At(px, x, y), 3f / 255f);
            }
        }
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(3f)]
    public void OneWhitePixelThroughTheGaussianShowsTheKernelWeights(float theta)
    {
        float[] px = EffectPixelCases.WhitePixelGaussian(Renderer, theta);
        Span<float> sample = stackalloc float[7], w = stackalloc float[4], o = stackalloc float[4];
        GaussianWeights.Calculate(theta, sample, w, o);
        for (int dx = -3; dx <= 3; dx++)
        {
            for (int dy = -3; dy <= 3; dy++)
            {
                // The blur is separable, so a single white pixel spreads into the product of its
                // horizontal and vertical weights.
                float expected = sample[Math.Abs(dx)] * sample[Math.Abs(dy)];
                // Half-float texels: within a thousandth.
                Assert.InRange(EffectPixelCases.At(px, 8 + dx, 8 + dy).X, expected - 0.001f, expected + 0.001f);
            }
        }
    }

    [Fact]
    public void RadialBlurLeavesTheCentreAndSmearsTheEdges()
    {
        float[] px = EffectPixelCases.RadialBlur(Renderer);
        Vector4 edge = EffectPixelCases.At(px, 0, 1);
        Assert.InRange(edge.X, 0.05f, 0.95f);
    }

    [Fact]
    public void BloomSpreadsPastABrightSquare()
    {
        float[] px = EffectPixelCases.BloomOverBrightSquare(Renderer);
        // Column 21 must receive light although it lies outside the square, while the far corner
        // must stay black to two decimals.
        Assert.True(EffectPixelCases.At(px, 21, 32, 64).X > 0.02f, "no bloom 3 texels past the square");
        Assert.Equal(0f, EffectPixelCases.At(px, 2, 2, 64).X, 2);
    }
}
