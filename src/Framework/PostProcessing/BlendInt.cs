namespace Framework.PostProcessing;

/// <summary>An integer the scripted fades move from <see cref="begin"/> to <see cref="end"/>, computed in floating point and truncated toward zero.</summary>
public sealed class BlendInt
{
    public int begin, cur, end;

    public BlendInt(int v = 0) => Set(v);

    public void Set(int v) => begin = cur = end = v;

    public void ApplyFactor(float f) => cur = (int)((1f - f) * begin + f * end);
}
