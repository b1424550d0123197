/*
 * Produces the bloom texture for a frame and hands it to the uber material together with its
 * settings and a keyword that tells which method made it. Prepare picks the day or night parameter
 * set, then runs either the colour-threshold branch, which returns early, or the pyramid branch
 * sized by GetPyramid. Gaussian weights are kept between calls and recomputed only when the spread
 * changes, while the pyramid's texture slots are filled and emptied within one call.
 */
using System.Numerics;
using Gorsel.Engine.Assets;
using Gorsel.Engine.Mathematics;
using Gorsel.Engine.Rendering;

namespace Framework.PostProcessing;

/// <summary>
/// Bloom into a small texture the uber pass adds: a colour-threshold bloom blurred by the shared Gaussian, or the
/// pyramid bloom (prefilter, halving down, tent up with the level's base). Textures come from the context's
/// factory; all but the result go back within the call.
/// </summary>
public sealed class BloomComponent : PostProcessingComponentRenderTexture<BloomModel>
{
    public const string ShaderName = "Hidden/GorselShader/ImageEffect/Bloom";
    public const int k_MaxPyramidBlurLevel = 5;
    public const int k_MaxBlurBuffers = 10;
    public const short PrefilterScale = 4;

    /// <summary>
    /// Slots are indexed by pyramid level: the first array holds the halved textures, the second
    /// the upsampled ones. Both are all null between calls.
    /// </summary>
    private readonly RenderTexture?[] m_BlurBuffer1 = new RenderTexture?[k_MaxBlurBuffers];
    private readonly RenderTexture?[] m_BlurBuffer2 = new RenderTexture?[k_MaxBlurBuffers];
    /// <summary>
    /// Indexed by level, so each name list needs at least k_MaxPyramidBlurLevel entries.
    /// </summary>
    private static readonly string[] s_downNames = ["BloomDown0", "BloomDown1", "BloomDown2", "BloomDown3", "BloomDown4"];
    private static readonly string[] s_upNames = ["BloomUp0", "BloomUp1", "BloomUp2", "BloomUp3", "BloomUp4"];

    public bool useNightProfile;

    /// <summary>The spread the weights were last computed for (0 before the first colour bloom).</summary>
    public float calcTheta;

    public readonly float[] blurWeight = new float[4];
    public readonly float[] blurOffset = new float[4];
    public readonly float[] sampleWeight = new float[7];

    /// <summary>Number of weight computations so far (each one follows a change of spread).</summary>
    public int WeightComputations { get; private set; }

    /// <summary>The pyramid's working size, depth and sample scale for a camera size (both at least one texel).</summary>
    public static (int Width, int Height, int Iterations, float SampleScale) GetPyramid(int cameraWidth, int cameraHeight, int prefilterScale, float radius)
    {
        // A scale of 0 means the default of 4.
        int scale = prefilterScale == 0 ? PrefilterScale : prefilterScale;
        int tw = Math.Max(1, cameraWidth / scale), th = Math.Max(1, cameraHeight / scale);
        // Example: 1920x1080 at scale 4 and radius 4 gives 480x270, so logh is about 8.91 + 4 - 10
        // = 2.91, n is 2, and the result is 2 levels with a sample scale of about 1.41.
        float logh = MathF.Log2(Math.Max(tw, th)) + radius - 10f;
        int n = (int)logh;
        int iterations = Math.Clamp(n, 1, k_MaxPyramidBlurLevel);
        // The sample scale uses the unclamped n, so limiting the level count does not alter it;
        // for a logh of zero or more it lies from 0.5 up to 1.5.
        return (tw, th, iterations, 0.5f + logh - n);
    }

    public void Prepare(RenderTexture source, Material uberMaterial)
    {
        BloomModel.ParamSet set = useNightProfile ? model.settings.ldrNight : model.settings.ldr;
        Material material = context.materialFactory!.Get(ShaderName);
        material.ClearKeywords();
        RenderTextureFactory factory = context.renderTextureFactory!;
        if (set.useColorBloom)
        {
            material.EnableKeyword("COLOR_THRESHOLD");
            Color t = set.colorBloomThreshold;
            material.SetVector("_ColorBloomThreshold", new Vector4(1f - t.R, 1f - t.G, 1f - t.B, 1f - t.A));
            // Spread changes of 0.00001 or less keep the stored weights.
            if (MathF.Abs(calcTheta - set.colorBloomBlurTheta) > 0.00001f)
            {
                calcTheta = set.colorBloomBlurTheta;
                GaussianWeights.Calculate(calcTheta, sampleWeight, blurWeight, blurOffset);
                WeightComputations++;
            }
            material.SetFloatArray("_BlurWeight", blurWeight);
            material.SetFloatArray("_BlurOffset", blurOffset);
            int qw = Math.Max(1, context.width / 4), qh = Math.Max(1, context.height / 4);
            RenderTexture bloomTex = factory.Get(qw, qh, 0, RuntimeUtils.RenderTextureFormat, name: "BloomTex");
            RenderTexture temp = factory.Get(qw, qh, 0, RuntimeUtils.RenderTextureFormat, name: "BloomBlurTemp");
            Blitter.Blit(source, bloomTex, material, 0);
            Blitter.Blit(bloomTex, temp, material, 3);
            // The first blur has already been read into temp, so the old contents are not needed
            // when the second blur writes here.
            bloomTex.DiscardContents();
            Blitter.Blit(temp, bloomTex, material, 4);
            factory.Release(temp);
            uberMaterial.SetTexture("_BloomTex", bloomTex);
            uberMaterial.SetVector("_Bloom_Settings", new Vector4(set.colorBloomIntensity, 1f, 0f, 0f));
            uberMaterial.EnableKeyword("BLOOM");
            return;
        }

        var (tw, th, iterations, sampleScale) = GetPyramid(context.width, context.height, set.prefilterScale, set.radius);
        // The small constant keeps the knee above zero when softKnee is 0, since the curve below
        // divides by it.
        float knee = set.threshold * set.softKnee + 0.00001f;
        // With threshold 1 and softKnee 0.5 the knee is about 0.5 and the vector about (0.5, 1,
        // 0.5, 1).
        material.SetVector("_Curve", new Vector4(set.threshold - knee, 2f * knee, 0.25f / knee, set.threshold));
        material.SetFloat("_SampleScale", sampleScale);
        material.SetFloat("_Clamp", set.clamp);
        RenderTexture last = factory.Get(tw, th, 0, RuntimeUtils.RenderTextureFormat, name: s_downNames[0]);
        Blitter.Blit(source, last, material, 0);
        m_BlurBuffer1[0] = last;
        for (int level = 1; level < iterations; level++)
        {
            var down = factory.Get(Math.Max(1, last.Width / 2), Math.Max(1, last.Height / 2), 0, RuntimeUtils.RenderTextureFormat, name: s_downNames[level]);
            Blitter.Blit(last, down, material, 1);
            m_BlurBuffer1[level] = down;
            last = down;
        }
        // Starts one above the smallest level, which has nothing below it to add. With 3 levels it
        // fills level 1, then level 0; with 1 level it does not run and the prefiltered texture
        // itself is the result.
        for (int level = iterations - 2; level >= 0; level--)
        {
            RenderTexture baseTex = m_BlurBuffer1[level]!;
            material.SetTexture("_BaseTex", baseTex);
            var up = factory.Get(baseTex.Width, baseTex.Height, 0, RuntimeUtils.RenderTextureFormat, name: s_upNames[level]);
            Blitter.Blit(last, up, material, 2);
            m_BlurBuffer2[level] = up;
            last = up;
        }
        // Releases everything but the result, which the uber material still has to sample.
        // Clearing all slots matters because a later call may use fewer levels and would otherwise
        // release old textures a second time.
        for (int i = 0; i < k_MaxBlurBuffers; i++)
        {
            if (m_BlurBuffer1[i] != null && m_BlurBuffer1[i] != last)
                factory.Release(m_BlurBuffer1[i]);
            if (m_BlurBuffer2[i] != null && m_BlurBuffer2[i] != last)
                factory.Release(m_BlurBuffer2[i]);
            m_BlurBuffer1[i] = m_BlurBuffer2[i] = null;
        }
        uberMaterial.SetTexture("_BloomTex", last);
        // The second component carries the pyramid's sample scale, where the colour branch passes
        // a fixed 1.
        uberMaterial.SetVector("_Bloom_Settings", new Vector4(set.intensity, sampleScale, 0f, 0f));
        uberMaterial.EnableKeyword("BLOOM_LOW");
    }
}
