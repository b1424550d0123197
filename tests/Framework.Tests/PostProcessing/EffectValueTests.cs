/*
 * Checks the numbers that the effects compute on the CPU, without drawing a frame: kernel weights,
 * bloom pyramid sizes, the neutral lookup table, model limits, lens and fog geometry, and the end
 * of a tint fade. The tests call static helpers or build a bare model, and compare the result with
 * a formula restated here or with a worked constant. Many cases sit on the edge where a size, a
 * distance or a near plane reaches zero.
 */
using System.Numerics;
using Framework.PostProcessing;
using Gorsel.Engine.Assets;
using Gorsel.Engine.Mathematics;

namespace Gorsel.Framework.Tests.PostProcessing;

public sealed class EffectValueTests
{
    /// <summary>
    /// The normal density at distance i. Unary minus binds first, but (−i) × i is still −i², so the
    /// exponent is never positive.
    /// </summary>
    private static float Reference(int i, float theta) => MathF.Exp(-i * i / (2f * theta * theta)) / MathF.Sqrt(2f * MathF.PI * theta * theta);

    [Theory]
    [InlineData(1f)]
    [InlineData(3f)]
    public void GaussianWeightsFoldThirteenTapsIntoSevenNormalised(float theta)
    {
        Span<float> sample = stackalloc float[7], weight = stackalloc float[4], offset = stackalloc float[4];
        GaussianWeights.Calculate(theta, sample, weight, offset);

        // Thirteen taps run from −6 to 6: the centre counts once and the six distances on either
        // side count twice. Dividing by this sum makes the cut-off kernel add up to one.
        float sum = Reference(0, theta);
        for (int i = 1; i <= 6; i++)
            sum += 2f * Reference(i, theta);
        Assert.Equal(Reference(0, theta) / sum, weight[0], 5);
        Assert.Equal(0f, offset[0]);
        for (int k = 1; k <= 3; k++)
        {
            // Taps 2k − 1 and 2k become one fetch placed between them at their weighted mean. For
            // theta 1 and k = 1 the weights are in the ratio 0.607 to 0.135, so the offset is
            // about 1.18.
            float wa = Reference(2 * k - 1, theta) / sum, wb = Reference(2 * k, theta) / sum;
            Assert.Equal(wa + wb, weight[k], 5);
            Assert.Equal((wa * (2 * k - 1) + wb * 2 * k) / (wa + wb), offset[k], 4);
        }
        // The three paired weights are used on both sides of the centre, hence the factor of two.
        Assert.Equal(1f, weight[0] + 2f * (weight[1] + weight[2] + weight[3]), 4);
    }

    [Fact]
    public void Bloom1280By720HasTwoIterationsFromA320TexelPrefilter()
    {
        var (tw, th, iterations, sampleScale) = BloomComponent.GetPyramid(1280, 720, 4, 4f);
        Assert.Equal((320, 180, 2), (tw, th, iterations));
        Assert.Equal(0.82f, sampleScale, 2);
        // A prefilter scale of 0 must give the same pyramid as a scale of 4.
        Assert.Equal(BloomComponent.GetPyramid(1280, 720, 4, 4f), BloomComponent.GetPyramid(1280, 720, 0, 4f));
    }

    [Fact]
    public void ATinyCameraStillBloomsAtLeastOneTexel()
    {
        // 2 × 2 at scale 4 was 0 × 0 texels: log2(0) is minus infinity and the level count undefined.
        var (tw, th, iterations, sampleScale) = BloomComponent.GetPyramid(2, 2, 4, 4f);
        Assert.Equal((1, 1, 1), (tw, th, iterations));
        Assert.True(float.IsFinite(sampleScale));
    }

    [Fact]
    public void TheNeutralLutHoldsEachColourAtItsOwnTexel()
    {
        Texture2D lut = UserLutComponent.GetDefaultLut();
        // Thirty-two slices of 32 × 32 lie side by side. A channel at step 5 of 31 is 41.1, stored
        // as 41, and slice 1 gives a blue of 8.2, stored as 8.
        Assert.Equal((1024, 32), (lut.Width, lut.Height));
        // Column 37 is slice 1, x 5; row 5 from the bottom (the pixel array starts at the top).
        Assert.Equal((41, 41, 8, 255), lut.GetPixel(37, 31 - 5).ToBytes());
        // The table is one shared instance, so a change to it would reach the other users too.
        Assert.Same(lut, UserLutComponent.GetDefaultLut());
    }

    [Theory]
    [InlineData(256, 16, 1f, true)]
    [InlineData(256, 15, 1f, false)]
    [InlineData(256, 16, 0f, false)]
    public void AUserLutIsActiveOnlyForAStripOfHeightSquaredWidth(int width, int height, float contribution, bool active)
    {
        var model = new UserLutModel { lut = new Texture2D("lut", width, height, TextureFormat.RGBA32, new byte[width * height * 4]), contribution = contribution };
        // Enabled in all rows, so only the size and the contribution decide. 256 is 16², whereas a
        // height of 15 would need a width of 225.
        model.enabled = true;
        Assert.Equal(active, model.active);
    }

    [Theory]
    [InlineData(0, 1)]
    [InlineData(-4, 1)]
    [InlineData(300, 256)]
    [InlineData(24, 24)]
    public void CustomSampleCountsStayBetweenOneAnd256(int custom, int expected)
    {
        // The level has to be Custom for customSampleCount to be the value that is read and
        // clamped.
        var model = new AmbientOcclusionModel { sampleCountLevel = AmbientOcclusionModel.SampleCountEnum.Custom, customSampleCount = custom };
        Assert.Equal(expected, model.sampleCount);
    }

    [Theory]
    [InlineData(10f, 0f, 50f)]
    [InlineData(10f, -1f, 50f)]
    [InlineData(0.05f, 5.6f, 50f)]
    [InlineData(0.01f, 5.6f, 50f)]
    public void NoDepthOfFieldWithoutAnApertureOrAFocusBeyondTheFocalLength(float focus, float aperture, float focal)
    {
        // (2 × film × aperture × (s1 − f)) is 0 or negative here: the coefficient was infinite or negative.
        var s = new DepthOfFieldModel.Settings { focusDistance = focus, aperture = aperture, focalLength = focal };
        // The focal length is in millimetres, so 50 is 0.05. The third row makes s1 − f zero and
        // the fourth makes it −0.04; the first two have a valid distance and fail on the aperture
        // alone.
        Assert.Equal(0f, DepthOfFieldComponent.LensCoefficient(s, 720));
    }

    [Fact]
    public void TheLensCoefficientFollowsTheFilmScaledByTheImageHeight()
    {
        var s = DepthOfFieldModel.Settings.defaultSettings;
        // The 24 mm film height shrinks by 720 / 1080 to 0.016, which makes the expected
        // coefficient about 0.0014.
        float f = 0.05f, film = 0.024f * (720f / 1080f);
        Assert.Equal(f * f / (2f * film * 5.6f * (10f - f)), DepthOfFieldComponent.LensCoefficient(s, 720), 6);
    }

    [Fact]
    public void HeightFogCornerRaysStayFiniteWithANearPlaneOfZero()
    {
        // "scale := |topLeft| / near" divided by zero with a zero near plane.
        Matrix4x4 rays = HeightFogComponent.GetFrustumCornersRay(60f, 0f, 2f, Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ);
        Assert.True(float.IsFinite(rays.M11) && float.IsFinite(rays.M43));
        // The camera axes are the unit vectors, so the third column is the part of a ray along the
        // view direction: M13 for the first row and M43 for the fourth.
        Matrix4x4 normal = HeightFogComponent.GetFrustumCornersRay(60f, 0.3f, 2f, Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ);
        // Each ray reaches unit depth along the view direction.
        Assert.Equal(1f, normal.M13, 4);
        Assert.Equal(1f, normal.M43, 4);
    }

    [Fact]
    public void AColourTintFadeOutDisablesTheModelTheFrameAfterItEndsAndKeepsTheLastTint()
    {
        var component = new ColorTintComponent();
        component.Init(new PostProcessingContext(), new ColorTintModel { tintColor = Color.Red });
        component.model.enabled = true;
        var p = component.CreateBlendParams();
        p.AutoDisable = true;
        p.TintColor.end = new Color(1f, 1f, 1f, 0f);
        component.StartBlending(p);
        var uber = new Material(new Shader("uber", "", "", [], [], RenderState.Opaque));

        // A factor of 1 moves the parameters to their end values, and clearing IsBlending marks
        // the fade as over. The next Prepare then has to store the last tint, drop the parameters
        // and, because of AutoDisable, disable the model.
        p.ApplyFactor(1f);
        p.IsBlending = false;
        component.Prepare(uber);

        Assert.False(component.model.enabled);
        Assert.Null(component.blendParams);
        Assert.Equal(new Color(1f, 1f, 1f, 0f), component.model.tintColor);
    }
}
