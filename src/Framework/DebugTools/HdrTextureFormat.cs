namespace Framework.DebugTools;

/// <summary>The render-texture formats the post-processing utilities may use for HDR targets.</summary>
public enum HdrTextureFormat
{
    /// <summary>Four 16-bit floating-point channels.</summary>
    ARGBHalf = 0,

    /// <summary>Packed 11-11-10-bit floating point.</summary>
    RGB111110Float = 1,

    /// <summary>Four 8-bit channels.</summary>
    ARGB32 = 2,
}
