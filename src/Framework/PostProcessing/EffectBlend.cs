namespace Framework.PostProcessing;

/// <summary>
/// What every scripted fade of an effect carries: whether it is running, whether the effect turns off when it
/// ends, and the tween's factor (0 at the start, 1 at the end).
/// </summary>
public abstract class EffectBlend
{
    public bool IsBlending;
    public bool AutoDisable;
    public float BlendFactor;

    /// <summary>One tween step: stores the factor and moves the blended settings with it.</summary>
    public abstract void ApplyFactor(float x);
}
