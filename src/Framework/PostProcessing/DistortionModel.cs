namespace Framework.PostProcessing;

/// <summary>Screen distortion from meshes on the "DistortionFX" layer; runs while the intensity is above 0.</summary>
public sealed class DistortionModel : PostProcessingModel
{
    public float intensity = 1f;

    public override bool activeIfEnabled => intensity > 0f;

    public override void Reset() => intensity = 1f;
}
