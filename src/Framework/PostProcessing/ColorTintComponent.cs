using Gorsel.Engine.Assets;
using Gorsel.Engine.Mathematics;

namespace Framework.PostProcessing;

/// <summary>The colour tint in the uber pass, with blend parameters the scripted fades drive.</summary>
public sealed class ColorTintComponent : PostProcessingComponentRenderTexture<ColorTintModel>, IBlendedEffect<ColorTintComponent.BlendParams>
{
    /// <summary>A running tint fade.</summary>
    public sealed class BlendParams : EffectBlend
    {
        public BlendColor TintColor = new(Color.White);

        /// <summary>The fade's step: stores the factor and moves the tint (factor clamped for the colour).</summary>
        public override void ApplyFactor(float x)
        {
            BlendFactor = x;
            TintColor.ApplyFactor(x);
        }
    }

    /// <summary>The attached parameters, or none.</summary>
    public BlendParams? blendParams { get; private set; }

    /// <summary>New parameters starting (and ending) at the model's tint when enabled, else white.</summary>
    public BlendParams CreateBlendParams()
    {
        var p = new BlendParams();
        p.TintColor.Set(model.enabled ? model.tintColor : Color.White);
        return p;
    }

    public void StartBlending(BlendParams p)
    {
        p.IsBlending = true;
        blendParams = p;
    }

    public void StopBlending() => blendParams = null;

    public override void Prepare(Material uberMaterial)
    {
        if (blendParams is { } p)
        {
            model.tintColor = p.TintColor.cur;
            if (!p.IsBlending)
            {
                if (p.AutoDisable)
                    model.enabled = false;
                blendParams = null;
            }
        }
        uberMaterial.SetColor("_TintColor", model.tintColor);
        if (model.blendMode)
        {
            uberMaterial.DisableKeyword("COLOR_TINT");
            uberMaterial.EnableKeyword("TINT_BLEND_MODE");
        }
        else
        {
            uberMaterial.EnableKeyword("COLOR_TINT");
            uberMaterial.DisableKeyword("TINT_BLEND_MODE");
        }
    }
}
