namespace Framework.PostProcessing;

/// <summary>Tone mapping with an exposure in stops.</summary>
public sealed class ToneMappingModel : PostProcessingModel
{
    /// <summary>The tone curve.</summary>
    public enum ToneMapperEnum
    {
        None = 0,
        ACES = 1,
    }

    public ToneMapperEnum ToneMapper = ToneMapperEnum.ACES;
    public float PostExposure = -0.7f;

    public override void Reset()
    {
        ToneMapper = ToneMapperEnum.ACES;
        PostExposure = -0.7f;
    }
}
