namespace Framework.PostProcessing;

/// <summary>Tilt-shift or iris blur; runs while the blur area and the maximum blur size are above 0.</summary>
public sealed class TiltShiftBlurModel : PostProcessingModel
{
    /// <summary>Band across the screen, or a circle.</summary>
    public enum BlurMode
    {
        TiltShiftMode = 0,
        IrisMode = 1,
    }

    /// <summary>The tilt-shift settings.</summary>
    public sealed class Settings
    {
        public BlurMode blurMode = BlurMode.TiltShiftMode;
        public float center = 0.5f;
        public float centerRadius;
        public float blurArea = 1f;
        public float maxBlurSize = 5f;
    }

    public Settings settings { get; set; } = new();

    public override bool activeIfEnabled => settings.blurArea > 0f && settings.maxBlurSize > 0f;

    public override bool canExcludeActors => true;

    public override void Reset() => settings = new Settings();
}
