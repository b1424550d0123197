/*
 * Draws the blurred image for the uber pass and lets a running fade overwrite the model's settings
 * first. A caller gets parameters from CreateBlendParams, sets up the fade and passes it to
 * StartBlending; each Prepare then takes the current values through ApplyBlend before it renders.
 */
using System.Numerics;
using Gorsel.Engine.Assets;
using Gorsel.Engine.Rendering;

namespace Framework.PostProcessing;

/// <summary>Radial blur into a half-size texture the uber pass blends in; scripted fades drive its four settings.</summary>
public sealed class RadialBlurComponent : PostProcessingComponentRenderTexture<RadialBlurModel>, IBlendedEffect<RadialBlurComponent.BlendParams>
{
    public const string ShaderName = "Hidden/GorselShader/ImageEffect/RadialBlur";

    /// <summary>A running radial-blur fade.</summary>
    public sealed class BlendParams : EffectBlend
    {
        public BlendFloat BlurCenterU = new(), BlurCenterV = new(), SampleDist = new(), BlurStrength = new();

        public override void ApplyFactor(float x)
        {
            BlendFactor = x;
            BlurCenterU.ApplyFactor(x);
            BlurCenterV.ApplyFactor(x);
            SampleDist.ApplyFactor(x);
            BlurStrength.ApplyFactor(x);
        }
    }

    public BlendParams? blendParams { get; private set; }

    /// <summary>
    /// Seeds the four values from the current settings; the fade does not run until StartBlending
    /// receives it.
    /// </summary>
    public BlendParams CreateBlendParams()
    {
        var s = model.settings;
        var p = new BlendParams();
        p.BlurCenterU.Set(s.blurCenterU);
        p.BlurCenterV.Set(s.blurCenterV);
        p.SampleDist.Set(s.sampleDist);
        p.BlurStrength.Set(s.blurStrength);
        return p;
    }

    /// <summary>
    /// Replaces a fade already attached; the model keeps the values that one last applied.
    /// </summary>
    public void StartBlending(BlendParams p)
    {
        p.IsBlending = true;
        blendParams = p;
    }

    /// <summary>
    /// Detaches the fade without restoring the settings, which stay at the last applied values.
    /// </summary>
    public void StopBlending() => blendParams = null;

    /// <summary>Takes the fade's current values; once it ended, disables the model when asked and detaches it.</summary>
    public void ApplyBlend()
    {
        if (blendParams is not { } p)
            return;
        var s = model.settings;
        s.blurCenterU = p.BlurCenterU.cur;
        s.blurCenterV = p.BlurCenterV.cur;
        s.sampleDist = p.SampleDist.cur;
        s.blurStrength = p.BlurStrength.cur;
        // Tested after the values are copied, so the final values of an ended fade still reach the
        // settings before it is detached.
        if (!p.IsBlending)
        {
            if (p.AutoDisable)
                model.enabled = false;
            blendParams = null;
        }
    }

    public void Prepare(RenderTexture source, Material uberMaterial)
    {
        Material material = context.materialFactory!.Get(ShaderName);
        material.ClearKeywords();
        // Half of 1920x1080 is 960x540; a side of 1 would halve to 0, so at least 1 is kept. The
        // texture is not released here because the uber material still has to read it.
        RenderTexture target = context.renderTextureFactory!.Get(Math.Max(1, context.width / 2), Math.Max(1, context.height / 2), 0, RenderTextureFormat.ARGB32, name: "RadialBlurRT");
        // Must come before the settings are read below, or the image would lag one step behind the
        // fade.
        ApplyBlend();
        var s = model.settings;
        material.SetVector("_Blur_Params", new Vector4(s.blurCenterU, s.blurCenterV, s.sampleDist, s.blurStrength));
        material.EnableKeyword("SEPARATE_PASS");
        Blitter.Blit(source, target, material, 0);
        uberMaterial.SetTexture("_BlurredTex", target);
        uberMaterial.SetVector("_Blur_Params", new Vector4(s.blurCenterU, s.blurCenterV, s.sampleDist, s.blurStrength));
        uberMaterial.EnableKeyword("RADIAL_BLUR");
    }
}
