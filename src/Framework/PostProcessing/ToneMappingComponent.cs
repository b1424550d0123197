using Gorsel.Engine.Assets;

namespace Framework.PostProcessing;

/// <summary>ACES tone mapping with an exposure in the uber pass (final pass only).</summary>
public sealed class ToneMappingComponent : PostProcessingComponentRenderTexture<ToneMappingModel>
{
    public override void Prepare(Material uberMaterial)
    {
        if (model.ToneMapper != ToneMappingModel.ToneMapperEnum.ACES)
            return;
        uberMaterial.EnableKeyword("TONE_MAPPING_ACES");
        uberMaterial.SetFloat("_PostExposure", RuntimeUtils.Exp2(model.PostExposure));
    }
}
