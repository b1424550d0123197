namespace Framework.PostProcessing;

/// <summary>Radial blur around a screen point; runs while the sample distance and strength are above 0.</summary>
public sealed class RadialBlurModel : PostProcessingModel
{
    /// <summary>The radial blur settings.</summary>
    public sealed class Settings
    {
        public float blurCenterU = 0.5f;
        public float blurCenterV = 0.5f;
        public float sampleDist = 0.5f;
        public float blurStrength = 4f;
    }

    public Settings settings { get; set; } = new();

    public override bool activeIfEnabled => settings.sampleDist > 0f && settings.blurStrength > 0f;

    public override bool canExcludeActors => true;

    public override void Reset() => settings = new Settings();
}
