using System.Numerics;
using Gorsel.Engine.Assets;
using Gorsel.Engine.Core;
using Gorsel.Engine.Rendering;

namespace Framework.PostProcessing;

/// <summary>
/// Blurs textures into render textures: a two-pass separable Gaussian of 7 normalised taps whose spread
/// follows a scale and whose samples lie <see cref="OffsetScale"/> texels apart, and a single cheap pass for
/// low quality levels. The materials are shared and made on first use. Without a drawing renderer nothing is
/// drawn. Main thread; nothing allocates after the first call.
/// </summary>
public static class BlurUtils
{
    private static Material? s_horizontal;
    private static Material? s_vertical;
    private static Material? s_low;
    private static Material? s_blurMaterial;

    /// <summary>The bloom shader's Gaussian passes: across, then down.</summary>
    public const int GaussianBlurPassX = 3, GaussianBlurPassY = 4;

    /// <summary>The reduced kernel's weights and offsets of the last computation, and its 7 tap weights.</summary>
    public static readonly float[] blurWeight = new float[4], blurOffset = new float[4], sampleWeight = new float[7];

    /// <summary>Number of kernel computations so far.</summary>
    public static int WeightComputations { get; private set; }

    static BlurUtils()
    {
        ResetRegistry.Register("BlurUtils.Reset", Reset);
    }

    /// <summary>Distance between the Gaussian samples, in texels (1 by default).</summary>
    public static float OffsetScale { get; set; } = 1f;

    /// <summary>
    /// The normalised 7-tap kernel for <paramref name="scale"/> as (centre, ±1, ±2, ±3): the Gaussian with
    /// standard deviation <paramref name="scale"/> taps; 0 or less gives the centre alone (no blur).
    /// </summary>
    public static Vector4 GetKernel(float scale)
    {
        if (!(scale > 0f))
            return new Vector4(1f, 0f, 0f, 0f);
        float k = 1f / (2f * scale * scale);
        float w1 = MathF.Exp(-k), w2 = MathF.Exp(-4f * k), w3 = MathF.Exp(-9f * k);
        float sum = 1f + 2f * (w1 + w2 + w3);
        return new Vector4(1f, w1, w2, w3) / sum;
    }

    /// <summary>
    /// Blurs <paramref name="source"/> across into <paramref name="temporary"/>, then that down into
    /// <paramref name="destination"/>; the caller owns and releases the temporary.
    /// </summary>
    public static void GaussianBlur(Texture source, RenderTexture temporary, RenderTexture destination, float scale)
    {
        ArgumentNullException.ThrowIfNull(source);
        ArgumentNullException.ThrowIfNull(temporary);
        ArgumentNullException.ThrowIfNull(destination);
        Vector4 kernel = GetKernel(scale);
        Material h = Prepare(ref s_horizontal, BlurShaders.HorizontalName);
        Material v = Prepare(ref s_vertical, BlurShaders.VerticalName);
        h.SetVector("_Weights", kernel);
        v.SetVector("_Weights", kernel);
        h.SetFloat("_Step", OffsetScale);
        v.SetFloat("_Step", OffsetScale);
        Blitter.Blit(source, temporary, h);
        Blitter.Blit(temporary, destination, v);
    }

    /// <summary>Blurs <paramref name="source"/> into <paramref name="destination"/> with the single cheap pass.</summary>
    public static void LowQualityBlur(Texture source, RenderTexture destination)
    {
        ArgumentNullException.ThrowIfNull(source);
        ArgumentNullException.ThrowIfNull(destination);
        Blitter.Blit(source, destination, Prepare(ref s_low, BlurShaders.LowName));
    }

    /// <summary>The Gaussian density at x for a spread theta.</summary>
    public static float Gaussian(float x, float theta) => GaussianWeights.Gaussian(x, theta);

    /// <summary>Computes the 7-tap linear-sampling kernel for <paramref name="theta"/> into the shared arrays.</summary>
    public static void CalcGaussianBlurParams(float theta)
    {
        GaussianWeights.Calculate(theta, sampleWeight, blurWeight, blurOffset);
        WeightComputations++;
    }

    /// <summary>Computes the kernel and publishes it as the global float arrays "_BlurWeight" and "_BlurOffset".</summary>
    public static void SetGaussianBlurParams(float theta)
    {
        BlurMaterial();
        CalcGaussianBlurParams(theta);
        ShaderGlobals.SetFloatArray("_BlurWeight", blurWeight);
        ShaderGlobals.SetFloatArray("_BlurOffset", blurOffset);
    }

    /// <summary>Records the kernel for <paramref name="theta"/> as the global float arrays "_BlurWeight" and "_BlurOffset" (computed now, set when the buffer runs).</summary>
    public static void SetGaussianBlurParams(CommandBuffer cmd, float theta)
    {
        ArgumentNullException.ThrowIfNull(cmd);
        BlurMaterial();
        CalcGaussianBlurParams(theta);
        cmd.SetGlobalFloatArray("_BlurWeight", blurWeight);
        cmd.SetGlobalFloatArray("_BlurOffset", blurOffset);
    }

    /// <summary>
    /// Records a Gaussian blur: <paramref name="src"/> across into <paramref name="tmp"/> with spread
    /// <paramref name="theta1"/>, then down into <paramref name="ret"/> with <paramref name="theta2"/> (the kernel is
    /// computed once when both spreads agree within 0.0001).
    /// </summary>
    public static void GaussianBlur(CommandBuffer cmd, RenderTargetIdentifier src, RenderTargetIdentifier tmp, RenderTargetIdentifier ret, float theta1, float theta2)
    {
        ArgumentNullException.ThrowIfNull(cmd);
        Material material = BlurMaterial();
        SetGaussianBlurParams(cmd, theta1);
        cmd.Blit(src, tmp, material, GaussianBlurPassX);
        if (MathF.Abs(theta1 - theta2) > 0.0001f)
            SetGaussianBlurParams(cmd, theta2);
        cmd.Blit(tmp, ret, material, GaussianBlurPassY);
    }

    /// <summary>Records a Gaussian blur of <paramref name="src"/> in place through <paramref name="tmp"/> with one spread.</summary>
    public static void GaussianBlur(CommandBuffer cmd, RenderTargetIdentifier src, RenderTargetIdentifier tmp, float theta) =>
        GaussianBlur(cmd, src, tmp, src, theta, theta);

    /// <summary>Blurs <paramref name="src"/> in place through <paramref name="tmp"/> with the bloom shader's Gaussian passes.</summary>
    public static void GaussianBlur(RenderTexture src, RenderTexture tmp, float theta)
    {
        ArgumentNullException.ThrowIfNull(src);
        ArgumentNullException.ThrowIfNull(tmp);
        Material material = BlurMaterial();
        SetGaussianBlurParams(theta);
        tmp.DiscardContents();
        Blitter.Blit(src, tmp, material, GaussianBlurPassX);
        src.DiscardContents();
        Blitter.Blit(tmp, src, material, GaussianBlurPassY);
    }

    // The bloom shader's material, made once (the shader must be registered: "Shader not found" otherwise).
    private static Material BlurMaterial()
    {
        ImageEffectPrograms.Register();
        if (s_blurMaterial is { IsDestroyed: false } m && !m.Shader.IsDestroyed)
            return m;
        Shader shader = Shader.Find(BloomComponent.ShaderName) is { } found && found != Shader.Diffuse
            ? found : throw new ArgumentException($"Shader not found ({BloomComponent.ShaderName})");
        s_blurMaterial = new Material(shader) { Name = "PostFX - Bloom" };
        return s_blurMaterial;
    }

    /// <summary>Destroys the shared materials and puts the offset scale back to 1 (reset).</summary>
    public static void Reset()
    {
        s_horizontal?.DestroyAsset();
        s_vertical?.DestroyAsset();
        s_low?.DestroyAsset();
        s_blurMaterial?.DestroyAsset();
        s_horizontal = s_vertical = s_low = s_blurMaterial = null;
        OffsetScale = 1f;
    }

    private static Material Prepare(ref Material? material, string shaderName)
    {
        if (material is null || material.IsDestroyed || material.Shader.IsDestroyed)
            material = new Material(BlurShaders.Find(shaderName)) { Name = "Blur (" + shaderName + ")" };
        return material;
    }
}
