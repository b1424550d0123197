using Gorsel.Engine.Core;

namespace Framework.DebugTools;

/// <summary>
/// The quality and rendering values the developer switches set for subsystems this client does not
/// render yet (model-stage scaling, the HDR format, graphics tier, shadows, lights, anti-aliasing,
/// auto-rotation). Those subsystems read them here when they exist. Main thread.
/// </summary>
public static class DebugRenderSettings
{
    static DebugRenderSettings()
    {
        ResetRegistry.Register("DebugRenderSettings", Reset);
    }

    /// <summary>The render-texture scale of unpaused model stages; 1 until a script sets it.</summary>
    public static float ModelStageRTScale { get; internal set; } = 1f;

    /// <summary>The HDR render-texture format of the post-processing utilities.</summary>
    public static HdrTextureFormat HdrFormat { get; internal set; } = HdrTextureFormat.ARGBHalf;

    /// <summary>The active graphics tier: 0 = tier 1, 1 = tier 2, 2 = tier 3.</summary>
    public static int ActiveTier { get; internal set; }

    /// <summary>The quality settings' shadow mode.</summary>
    public static ShadowQuality Shadows { get; internal set; } = ShadowQuality.All;

    /// <summary>Whether shadow-casting lights use soft shadows.</summary>
    public static bool SoftShadowLights { get; internal set; } = true;

    /// <summary>Close-fit shadow projection (false: stable fit).</summary>
    public static bool ShadowCloseFit { get; internal set; }

    /// <summary>The multisample anti-aliasing sample count (0, 2, 4 or 8).</summary>
    public static int MsaaSampleCount { get; internal set; }

    /// <summary>Set once a script stopped every auto-rotation.</summary>
    public static bool AutoRotateStopped { get; internal set; }

    private static void Reset()
    {
        ModelStageRTScale = 1f;
        HdrFormat = HdrTextureFormat.ARGBHalf;
        ActiveTier = 0;
        Shadows = ShadowQuality.All;
        SoftShadowLights = true;
        ShadowCloseFit = false;
        MsaaSampleCount = 0;
        AutoRotateStopped = false;
    }
}
