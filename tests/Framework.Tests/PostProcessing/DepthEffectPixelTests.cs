/*
 * Compares texels of the images rendered by EffectPixelCases with values worked out here on the
 * CPU. The formulas repeat the constants that the matching case sets on its material, so a change
 * to one side must be made on the other too. Where depth matters, the distance first goes through
 * StoredDistance, because the depth texture holds bytes and the pass sees the rounded value.
 */
using System.Numerics;
using Gorsel.Tests.PostProcessing;

namespace Gorsel.Framework.Tests.PostProcessing;

/// <summary>The headless pictures of the depth effects and of the uber pass's distortion and flares.</summary>
public sealed class DepthEffectPixelTests : PostFxTestBase
{
    // Within two steps of a byte texel.
    private static void Near(float expected, float actual) => Assert.InRange(actual, expected - 2f / 255f, expected + 2f / 255f);

    [Theory]
    [InlineData(0)]
    [InlineData(6)]
    [InlineData(15)]
    public void TheCircleOfConfusionGrowsAwayFromTheFocusDistance(int column)
    {
        float z = EffectPixelCases.StoredDistance(2f + column * 0.5f);
        // With focus 5, column 0 (distance 2) gives -3 × 0.2 / 2 × 2 = -0.6. The next line maps
        // [-1, 1] to [0, 1], so about 0.2 is stored.
        float coc = Math.Clamp((z - 5f) * 0.2f / z * 2f, -1f, 1f);
        Near(coc * 0.5f + 0.5f, EffectPixelCases.At(EffectPixelCases.CircleOfConfusion(Renderer), column, 4).X);
    }

    [Fact]
    public void TheCircleOfConfusionIsHalfGreyInFocusAndBelowItNearer()
    {
        float[] px = EffectPixelCases.CircleOfConfusion(Renderer);
        // Column 6 lies at distance 5, read back as about 5.03 after byte rounding, so the value
        // is compared to one decimal only.
        Assert.Equal(0.5f, EffectPixelCases.At(px, 6, 4).X, 1);
        Assert.True(EffectPixelCases.At(px, 0, 4).X < 0.45f);
        Assert.True(EffectPixelCases.At(px, 15, 4).X > 0.55f);
    }

    [Fact]
    public void TheCombineKeepsTheSharpImageInFocusAndTakesTheBlurredOneOutOfIt()
    {
        float[] px = EffectPixelCases.DepthOfFieldCombine(Renderer);
        // Column 0: a CoC of 0 (sharp red); column 15: a CoC of 1, so the blurred blue × (1 − damping 0.25).
        Near(1f, EffectPixelCases.At(px, 0, 3).X);
        Near(0f, EffectPixelCases.At(px, 0, 3).Z);
        // The blue and the remaining red add up to 1, which shows a blend weight of 0.75 and not
        // merely a darker image.
        Near(0.75f, EffectPixelCases.At(px, 15, 3).Z);
        Near(0.25f, EffectPixelCases.At(px, 15, 3).X);
    }

    [Fact]
    public void ObscuranceDarkensTheGroundBesideANearerSquareOnly()
    {
        float[] px = EffectPixelCases.ObscuranceMask(Renderer);
        // The square covers columns and rows 5 to 10. Texel (4, 8) is ground touching its left
        // side, (8, 8) lies inside it and (0, 0) is ground far from it.
        Assert.True(EffectPixelCases.At(px, 4, 8).X > 0.1f, "no occlusion right beside the square");
        Assert.Equal(0f, EffectPixelCases.At(px, 8, 8).X);
        Assert.Equal(0f, EffectPixelCases.At(px, 0, 0).X);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(4)]
    [InlineData(10)]
    [InlineData(15)]
    public void DepthFogRunsThroughItsStartMiddleAndEnd(int column)
    {
        float d = EffectPixelCases.StoredDistance(2f + column * 0.5f);
        float near = Math.Clamp((d - 3f) / 3f, 0f, 1f) * 0.5f, far = Math.Clamp((d - 6f) / 3f, 0f, 1f);
        // The far part fills only what the near part leaves. Column 10 (distance 7) has near 0.5
        // and far 1/3, so t is about 0.67 and the 0.2 grey rises to about 0.73.
        float t = Math.Clamp(near + far * (1f - near), 0f, 1f);
        Near(0.2f + 0.8f * t, EffectPixelCases.At(EffectPixelCases.DepthFog(Renderer), column, 8).X);
    }

    [Fact]
    public void DistortionMovesTheLookupByTheFieldTimesItsIntensity()
    {
        float[] px = EffectPixelCases.Distortion(Renderer);
        // Column x must show its right neighbour's value, (x + 1) / 15. The loop stops short of
        // column 15, which has no neighbour inside the image.
        for (int x = 0; x < 15; x += 4)
            Near((x + 1) / 15f, EffectPixelCases.At(px, x, 5).X);
    }

    [Fact]
    public void AFlareBrightensAroundItsLightAndFadesToNothingAQuarterAway()
    {
        float[] px = EffectPixelCases.Flare(Renderer);
        // That texel's centre is 1/32 from the light on each axis: (1 − 4 × √2/32)² × 0.8.
        float fade = 1f - 4f * MathF.Sqrt(2f) / 32f;
        Near(0.8f * fade * fade, EffectPixelCases.At(px, 8, 8).X);
        Assert.Equal(0f, EffectPixelCases.At(px, 8, 8).Y);
        // This texel's centre is about 0.34 of the image from the light, past the quarter where
        // the fade reaches zero.
        Assert.Equal(0f, EffectPixelCases.At(px, 2, 8).X);
    }

    [Fact]
    public void SmaaHalvesTheTexelsAcrossAHardEdgeAndLeavesFlatAreas()
    {
        float[] px = EffectPixelCases.Smaa(Renderer);
        // Along the vertical edge (row 12) and the horizontal one (column 12) the white side takes half the black.
        Near(0.5f, EffectPixelCases.At(px, 8, 12).X);
        Near(0.5f, EffectPixelCases.At(px, 12, 8).X);
        Near(1f, EffectPixelCases.At(px, 12, 12).X);
        Near(0f, EffectPixelCases.At(px, 3, 3).X);
        // The black side of the same edge keeps its value, so the blend is one-sided: column 8
        // changes and column 7 does not.
        Near(0f, EffectPixelCases.At(px, 7, 12).X);
    }
}
