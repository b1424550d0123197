namespace Framework.PostProcessing;

/// <summary>A float the scripted fades move from <see cref="begin"/> to <see cref="end"/>; the factor is not clamped.</summary>
public sealed class BlendFloat
{
    public float begin, cur, end;

    public BlendFloat(float v = 0f) => Set(v);

    /// <summary>All three values := v.</summary>
    public void Set(float v) => begin = cur = end = v;

    public void ApplyFactor(float f) => cur = (1f - f) * begin + f * end;
}
