namespace Framework.UI;

/// <summary>
/// The inward shift of horizontal anchors on screens with a notch: an anchor in an edge band moves
/// inward by the indent (a fraction of the width) unless that would carry it past the other band.
/// Vertical anchors never change. Single precision throughout, as the layout is.
/// </summary>
public static class AnchorIndent
{
    /// <summary>The shifted maximum anchor x for right indent <paramref name="r"/>.</summary>
    public static float ShiftMax(float a, float r)
    {
        if (a > 1f - r)
            return a - r >= r ? a - r : a;
        return a < r ? a + r : a;
    }

    /// <summary>The shifted minimum anchor x for left indent <paramref name="l"/>.</summary>
    public static float ShiftMin(float b, float l)
    {
        if (b < l)
            return b + l <= 1f - l ? b + l : b;
        return b > 1f - l ? b - l : b;
    }
}
