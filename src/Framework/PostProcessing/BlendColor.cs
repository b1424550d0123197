using Gorsel.Engine.Mathematics;

namespace Framework.PostProcessing;

/// <summary>A colour the scripted fades move from <see cref="begin"/> to <see cref="end"/>, with the factor clamped to 0..1.</summary>
public sealed class BlendColor
{
    public Color begin, cur, end;

    public BlendColor(Color v) => Set(v);

    public void Set(Color v) => begin = cur = end = v;

    public void ApplyFactor(float f) => cur = Color.Lerp(begin, end, Math.Clamp(f, 0f, 1f));
}
