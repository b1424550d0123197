namespace Framework.UI;

/// <summary>How a number jumper writes its number; scripts pass the integer.</summary>
public enum DisplayMode
{
    /// <summary>The plain decimal number.</summary>
    RAW = 0,
    /// <summary>Shortened with K (thousands) or M (millions).</summary>
    SHORT_NUM = 1,
    /// <summary>A number of seconds written as a clock time.</summary>
    TIME = 2,
}
