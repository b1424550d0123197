using Gorsel.Engine.Core;

namespace Gorsel.Engine.Rendering;

/// <summary>
/// The engine's quality presets and the shadow and upload values they set. Switching a preset copies
/// its shadow values into the current ones; code may then change the current values on their own until
/// the next switch. The six presets run from "Low" (no shadows, short distance) to "Awesome". The
/// asynchronous texture-upload values are stored for a future uploader (textures upload at once here).
/// Main thread only; nothing allocates.
/// </summary>
public static class QualitySettings
{
    static QualitySettings()
    {
        ResetRegistry.Register("QualitySettings.Reset", Reset, ResetOrder.Engine);
        Reset();
    }

    /// <summary>The preset a fresh process starts with.</summary>
    public const int DefaultLevel = 3;

    /// <summary>Default asynchronous upload time slice, milliseconds per frame.</summary>
    public const int DefaultAsyncUploadTimeSlice = 2;

    /// <summary>Default asynchronous upload buffer size, megabytes.</summary>
    public const int DefaultAsyncUploadBufferSize = 4;

    private static readonly QualityPreset[] s_presets =
    [
        new("Low", ShadowMode.Disable, 15f, ShadowResolution.Low, 2f),
        new("Fast", ShadowMode.Disable, 20f, ShadowResolution.Low, 2f),
        new("Mid", ShadowMode.HardOnly, 30f, ShadowResolution.Medium, 3f),
        new("High", ShadowMode.All, 40f, ShadowResolution.High, 3f),
        new("Artist", ShadowMode.All, 60f, ShadowResolution.High, 3f),
        new("Awesome", ShadowMode.All, 80f, ShadowResolution.VeryHigh, 3f),
    ];

    /// <summary>Number of presets.</summary>
    public static int Count => s_presets.Length;

    /// <summary>The preset at <paramref name="index"/> (0 to <see cref="Count"/> − 1).</summary>
    public static QualityPreset GetPreset(int index)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(index);
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(index, s_presets.Length);
        return s_presets[index];
    }

    /// <summary>Index of the preset switched on last.</summary>
    public static int Level { get; private set; }

    /// <summary>Which shadows are drawn now.</summary>
    public static ShadowMode Shadows { get; set; }

    /// <summary>How far from the camera shadows are drawn now, in world units (finite, 0 or more).</summary>
    public static float ShadowDistance
    {
        get;
        set => field = CheckDistance(value, nameof(ShadowDistance));
    }

    /// <summary>Size class of the shadow maps now.</summary>
    public static ShadowResolution ShadowResolution
    {
        get;
        set => field = Enum.IsDefined(value) ? value : throw new ArgumentOutOfRangeException(nameof(value), (int)value, "QUALITY: a shadow resolution is 0 to 3.");
    }

    /// <summary>How far the shadow camera's near plane is pulled back now, in world units (finite).</summary>
    public static float ShadowNearPlaneOffset
    {
        get;
        set => field = float.IsFinite(value) ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "QUALITY: the shadow near-plane offset must be a finite number.");
    }

    /// <summary>How the shadow map is fitted to the view; <see cref="ShadowProjection.CloseFit"/> at start.</summary>
    public static ShadowProjection ShadowProjection
    {
        get;
        set => field = Enum.IsDefined(value) ? value : throw new ArgumentOutOfRangeException(nameof(value), (int)value, "QUALITY: a shadow projection is 0 (close fit) or 1 (stable fit).");
    }

    /// <summary>
    /// The multisample anti-aliasing level: 0 (off), 2, 4 or 8 samples; anything else throws. Cameras that allow
    /// multisampling take it (<see cref="Camera.MsaaSampleCount"/>). 0 at start.
    /// </summary>
    public static int AntiAliasing
    {
        get;
        set => field = value is 0 or 2 or 4 or 8 ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "QUALITY: the anti-aliasing level is 0, 2, 4 or 8 samples.");
    }

    /// <summary>Milliseconds per frame given to asynchronous texture uploads (stored).</summary>
    public static int AsyncUploadTimeSlice { get; set; }

    /// <summary>Megabytes of the asynchronous texture-upload ring buffer (stored).</summary>
    public static int AsyncUploadBufferSize { get; set; }

    /// <summary>
    /// Switches preset <paramref name="index"/> on and copies its shadow values into the current ones.
    /// An index outside 0 to <see cref="Count"/> − 1 throws.
    /// </summary>
    public static void SetQualityLevel(int index)
    {
        QualityPreset preset = GetPreset(index);
        Level = index;
        Shadows = preset.Shadows;
        ShadowDistance = preset.ShadowDistance;
        ShadowResolution = preset.ShadowResolution;
        ShadowNearPlaneOffset = preset.ShadowNearPlaneOffset;
    }

    private static float CheckDistance(float value, string name) =>
        float.IsFinite(value) && value >= 0f
            ? value
            : throw new ArgumentOutOfRangeException(name, value, "QUALITY: a shadow distance must be a finite number, 0 or more.");

    private static void Reset()
    {
        SetQualityLevel(DefaultLevel);
        ShadowProjection = ShadowProjection.CloseFit;
        AntiAliasing = 0;
        AsyncUploadTimeSlice = DefaultAsyncUploadTimeSlice;
        AsyncUploadBufferSize = DefaultAsyncUploadBufferSize;
    }
}
