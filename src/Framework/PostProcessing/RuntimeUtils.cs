using Framework.Settings;
using Gorsel.Engine.Core;
using Gorsel.Engine.Rendering;

namespace Framework.PostProcessing;

/// <summary>The stack's colour-format rules and its base-2 exponent.</summary>
public static class RuntimeUtils
{
    static RuntimeUtils()
    {
        ResetRegistry.Register("RuntimeUtils.HdrSupportFormat", () =>
        {
            s_hdrSupportFormat = RenderTextureFormat.RGB111110Float;
            HdrAlphaFormat = RenderTextureFormat.ARGB32;
        });
    }

    private static RenderTextureFormat s_hdrSupportFormat = RenderTextureFormat.RGB111110Float;

    /// <summary>
    /// The HDR colour format of the stack (RGB111110Float at start). Only RGB111110Float, ARGBHalf and ARGB32 are
    /// taken: they are the ones the developer tools and the recording component switch between.
    /// </summary>
    /// <exception cref="ArgumentException">Another format.</exception>
    public static RenderTextureFormat HdrSupportFormat
    {
        get => s_hdrSupportFormat;
        set
        {
            if (value is not (RenderTextureFormat.RGB111110Float or RenderTextureFormat.ARGBHalf or RenderTextureFormat.ARGB32))
                throw new ArgumentException($"POSTFX: the HDR format is RGB111110Float, ARGBHalf or ARGB32, not {value}.", nameof(value));
            s_hdrSupportFormat = value;
        }
    }

    /// <summary>The format with alpha used while HDR is on (ARGB32).</summary>
    public static RenderTextureFormat HdrAlphaFormat { get; private set; } = RenderTextureFormat.ARGB32;

    /// <summary>The engine's default HDR format.</summary>
    public const RenderTextureFormat DefaultHdr = RenderTextureFormat.ARGBHalf;

    public static bool UseHDR => !GameQualitySettings.LowHDR;

    public static RenderTextureFormat RenderTextureFormat => GetRTFormat(UseHDR);

    public static RenderTextureFormat RenderTextureAlphaFormat => GetAlphaRTFormat(UseHDR);

    public static RenderTextureFormat DefaultHDRRenderTextureFormat => Supported(HdrSupportFormat);

    public static RenderTextureFormat GetRTFormat(bool isHdr) => isHdr ? Supported(HdrSupportFormat) : RenderTextureFormat.ARGB32;

    public static RenderTextureFormat GetAlphaRTFormat(bool isHdr) => isHdr ? Supported(HdrAlphaFormat) : RenderTextureFormat.ARGB32;

    /// <summary>2 to the power x. (Written as e^(x × 0.693) it drifted from 2^x by up to 0.1 % a stop, visibly at high exposure.)</summary>
    public static float Exp2(float x) => MathF.Pow(2f, x);

    // The wanted format when the device has it, else the engine's default HDR format, else plain 8-bit.
    private static RenderTextureFormat Supported(RenderTextureFormat wanted)
    {
        if (SystemInfo.SupportsRenderTextureFormat(wanted))
            return wanted;
        return SystemInfo.SupportsRenderTextureFormat(DefaultHdr) ? DefaultHdr : RenderTextureFormat.ARGB32;
    }
}
