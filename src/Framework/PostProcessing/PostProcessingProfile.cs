namespace Framework.PostProcessing;

/// <summary>
/// One settings model per effect of the stack, each with its defaults and disabled when the profile is made.
/// Scenes carry profiles as ".postfx" assets (<see cref="PostProcessingProfileAsset"/>); code makes empty ones.
/// </summary>
public sealed class PostProcessingProfile
{
    public AmbientOcclusionModel ambientOcclusion = new();
    public DepthOfFieldModel depthOfField = new();
    public DistortionModel distortion = new();
    public BloomModel bloom = new();
    public RadialBlurModel radialBlur = new();
    public MotionBlurModel motionBlur = new();
    public TiltShiftBlurModel tiltShiftBlur = new();
    public UserLutModel userLut = new();
    public ColorTintModel colorTint = new();
    public VignetteModel vignette = new();
    public ToneMappingModel toneMapping = new();
    public OutlineModel outline = new();
    public FlareModel flare = new();
    public HeightFogModel hightFog = new();

    /// <summary>The profile's name (the asset's, or empty).</summary>
    public string name = "";

    /// <summary>The fourteen models in field order.</summary>
    public IEnumerable<PostProcessingModel> Models =>
    [
        ambientOcclusion, depthOfField, distortion, bloom, radialBlur, motionBlur, tiltShiftBlur,
        userLut, colorTint, vignette, toneMapping, outline, flare, hightFog,
    ];

    /// <summary>Clears every model's actor exclusion.</summary>
    public void ClearActorExclusion()
    {
        foreach (PostProcessingModel model in Models)
        {
            model.excludeActors = false;
            model.excludeMode = CullingActorMode.None;
        }
    }
}
