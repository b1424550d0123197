using System.Globalization;

namespace Framework.Tools;

/// <summary>Decimal texts of integers for floating numbers, cached for small values. Main thread only.</summary>
public static class IntegerToString
{
    /// <summary>Smallest cached value.</summary>
    public const int MIN_VALUE = -2000;

    /// <summary>Largest cached value.</summary>
    public const int MAX_VALUE = 1000;

    /// <summary>Values above this are shown in thousands with a "K".</summary>
    public const int DMG_MAX_VALUE = 1000000;

    /// <summary>Cached texts, index = value - <see cref="MIN_VALUE"/>; filled on first use.</summary>
    public static readonly string?[] StrCache = new string?[MAX_VALUE - MIN_VALUE + 1];

    /// <summary>The value's text: "1500K" style above one million, cached between -2000 and 1000.</summary>
    public static string GetStringValue(int value)
    {
        if (value > DMG_MAX_VALUE)
            return (value / 1000).ToString(CultureInfo.InvariantCulture) + "K";
        int slot = value - MIN_VALUE;
        if (slot < 0 || slot >= StrCache.Length)
            return value.ToString(CultureInfo.InvariantCulture);
        string? cached = StrCache[slot];
        if (string.IsNullOrEmpty(cached))
            StrCache[slot] = cached = value.ToString(CultureInfo.InvariantCulture);
        return cached;
    }
}
