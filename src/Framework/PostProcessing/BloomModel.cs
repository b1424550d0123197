using Gorsel.Engine.Mathematics;

namespace Framework.PostProcessing;

/// <summary>Bloom: a day and a night parameter set (equal defaults); runs while the day set's intensity is above 0.</summary>
public sealed class BloomModel : PostProcessingModel
{
    /// <summary>One bloom parameter set.</summary>
    public sealed class ParamSet
    {
        public float intensity = 0.5f;
        public float threshold = 1.1f;
        public float softKnee = 0.5f;
        public float radius = 4f;
        public short prefilterScale = BloomComponent.PrefilterScale;
        public float clamp = 2f;
        public bool useColorBloom;
        public float colorBloomIntensity = 1f;
        public Color colorBloomThreshold = Color.White;
        public float colorBloomBlurTheta = 2f;
    }

    /// <summary>The two parameter sets.</summary>
    public sealed class Settings
    {
        public ParamSet ldr = new();
        public ParamSet ldrNight = new();
    }

    public Settings settings { get; set; } = new();

    public override bool activeIfEnabled => settings.ldr.intensity > 0f;

    public override void Reset() => settings = new Settings();
}
