/*
 * Draws a blurred half-size copy of the source image and hands it to the uber material as a
 * texture plus a keyword. A fade is attached with StartBlending, and each Prepare call copies its
 * current values into the model's settings before drawing. Once the fade's IsBlending is false,
 * Prepare takes those values a last time and detaches it.
 */
using System.Numerics;
using Gorsel.Engine.Assets;
using Gorsel.Engine.Rendering;

namespace Framework.PostProcessing;

/// <summary>Tilt-shift (pass 0) or iris (pass 1) blur into a half-size texture the uber pass blends in.</summary>
public sealed class TiltShiftBlurComponent : PostProcessingComponentRenderTexture<TiltShiftBlurModel>, IBlendedEffect<TiltShiftBlurComponent.BlendParams>
{
    public const string ShaderName = "Hidden/GorselShader/ImageEffect/TiltShiftBlur";

    /// <summary>A running tilt-shift fade.</summary>
    public sealed class BlendParams : EffectBlend
    {
        public BlendFloat BlurArea = new(), MaxBlurSize = new();

        public override void ApplyFactor(float x)
        {
            BlendFactor = x;
            BlurArea.ApplyFactor(x);
            MaxBlurSize.ApplyFactor(x);
        }
    }

    public BlendParams? blendParams { get; private set; }

    /// <summary>The pass the last preparation drew (0 tilt-shift, 1 iris).</summary>
    public int LastPass { get; private set; } = -1;

    public BlendParams CreateBlendParams()
    {
        var p = new BlendParams();
        p.BlurArea.Set(model.settings.blurArea);
        p.MaxBlurSize.Set(model.settings.maxBlurSize);
        return p;
    }

    public void StartBlending(BlendParams p)
    {
        p.IsBlending = true;
        blendParams = p;
    }

    public void StopBlending() => blendParams = null;

    public void Prepare(RenderTexture source, Material uberMaterial)
    {
        Material material = context.materialFactory!.Get(ShaderName);
        material.ClearKeywords();
        // Integer halving turns a width of 1 into 0, so each side is held to at least 1; 1921
        // becomes 960.
        RenderTexture target = context.renderTextureFactory!.Get(Math.Max(1, context.width / 2), Math.Max(1, context.height / 2), 0, RenderTextureFormat.ARGB32, name: "TiltShiftBlurRT");
        var s = model.settings;
        if (blendParams is { } p)
        {
            // Settings is a class, so this writes to the model itself: the faded values stay after
            // the fade is gone, and the next CreateBlendParams starts from them.
            s.blurArea = p.BlurArea.cur;
            s.maxBlurSize = p.MaxBlurSize.cur;
            if (!p.IsBlending)
            {
                // Disabling the model here does not cut this call short; the blur is still drawn
                // and bound below.
                if (p.AutoDisable)
                    model.enabled = false;
                blendParams = null;
            }
        }
        material.SetVector("_Blur_Params", new Vector4(s.center, s.centerRadius, s.blurArea, s.maxBlurSize));
        LastPass = s.blurMode == TiltShiftBlurModel.BlurMode.IrisMode ? 1 : 0;
        Blitter.Blit(source, target, material, LastPass);
        uberMaterial.SetTexture("_BlurredTex", target);
        uberMaterial.EnableKeyword("TILT_SHIFT_BLUR");
    }
}
