/*
 * Copies the vignette model's values into the uber material and turns on its keyword, drawing
 * nothing itself.
 */
using System.Numerics;
using Gorsel.Engine.Assets;

namespace Framework.PostProcessing;

/// <summary>The vignette in the uber pass (final pass only).</summary>
public sealed class VignetteComponent : PostProcessingComponentRenderTexture<VignetteModel>
{
    public override void Prepare(Material uberMaterial)
    {
        uberMaterial.SetColor("_Vignette_Color", model.color);
        uberMaterial.SetVector("_Vignette_Center", new Vector4(model.center.X, model.center.Y, 0f, 0f));
        uberMaterial.EnableKeyword("VIGNETTE");
        // Both settings are scaled for the shader: the model's defaults 0.45 and 0.2 arrive as
        // 1.35 and 1.
        uberMaterial.SetVector("_Vignette_Settings", new Vector4(model.intensity * 3f, model.smoothness * 5f, 0f, 0f));
    }
}
