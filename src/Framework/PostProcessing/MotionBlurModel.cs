namespace Framework.PostProcessing;

/// <summary>Camera motion blur; runs while the blur size is above 0.</summary>
public sealed class MotionBlurModel : PostProcessingModel
{
    public float BlurSize = 0.1f;

    public override bool activeIfEnabled => BlurSize > 0f;

    public override bool canExcludeActors => true;

    public override void Reset() => BlurSize = 0.1f;
}
