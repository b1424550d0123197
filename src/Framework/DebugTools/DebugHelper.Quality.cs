using Framework.PostProcessing;
using Framework.Render;
using Framework.UI;
using Gorsel.Engine.Rendering;
using Gorsel.Engine.Scene;

namespace Framework.DebugTools;

// The switches that change rendering and quality at run time. Each acts on what draws: the engine's quality
// settings, the graphics tier, the lights, the model stages and the auto-rotations of the loaded scenes.
public static partial class DebugHelper
{
    private static readonly List<UIModelStageHelper> s_stageHelpers = [];
    private static readonly List<Light> s_lights = [];
    private static readonly List<AutoRotate> s_rotations = [];

    /// <summary>
    /// Sets the render-texture scale of every model stage drawing through an active camera and not paused; the
    /// next pass sizes its texture by it. Paused stages keep theirs. A scale that is not finite or below 0 throws.
    /// </summary>
    public static void SetRTScale(float scale)
    {
        if (!float.IsFinite(scale) || scale < 0f)
            throw new ArgumentOutOfRangeException(nameof(scale), scale, "DebugHelper.SetRTScale: the scale is a finite number, 0 or more.");
        SceneManager.GetActiveComponents(s_stageHelpers);
        foreach (UIModelStageHelper helper in s_stageHelpers)
        {
            if (helper.SceneObject.GetComponent<Camera>() is not null && !helper.StageIsPaused())
                helper.RenderTextureScaler = scale;
        }
        s_stageHelpers.Clear();
    }

    /// <summary>Allows or forbids HDR on the UI's 2D camera; nothing without one.</summary>
    public static void Set2DHDR(bool useHdr)
    {
        if (UIFactory.HasInstance && UIFactory.Instance.Camera2D is { } camera && EngineObject.IsAlive(camera))
            camera.AllowHdr = useHdr;
    }

    /// <summary>
    /// Sets the HDR format of the post-processing stack's textures by its exact, case-sensitive name
    /// ("RGB111110Float", "ARGBHalf", "ARGB32"); any other text changes nothing.
    /// </summary>
    public static void SetHdrRenderTexture(string? formatString)
    {
        RenderTextureFormat? format = formatString switch
        {
            "RGB111110Float" => RenderTextureFormat.RGB111110Float,
            "ARGBHalf" => RenderTextureFormat.ARGBHalf,
            "ARGB32" => RenderTextureFormat.ARGB32,
            _ => null,
        };
        if (format is { } f)
            RuntimeUtils.HdrSupportFormat = f;
    }

    /// <summary>The engine's active graphics tier (0 = tier 1, 1 = tier 2, 2 = tier 3).</summary>
    public static int GetActiveTier() => (int)GraphicsTiers.Active;

    /// <summary>Sets the engine's active graphics tier (0 to 2); the shaders' variants for it draw from then on.</summary>
    public static void SetActiveTier(int lv) => GraphicsTiers.Active = (GraphicsTier)lv;

    /// <summary>
    /// The quality settings' shadows become all (soft included) when <paramref name="isSoft"/>, else hard only; every
    /// light of the loaded scenes that casts shadows then casts soft or hard ones. Lights without shadows stay so.
    /// </summary>
    public static void SetSoftShadow(bool isSoft)
    {
        QualitySettings.Shadows = isSoft ? ShadowMode.All : ShadowMode.HardOnly;
        SceneManager.GetActiveComponents(s_lights);
        foreach (Light light in s_lights)
        {
            if (light.Shadows != LightShadows.None)
                light.Shadows = isSoft ? LightShadows.Soft : LightShadows.Hard;
        }
        s_lights.Clear();
    }

    /// <summary>The quality settings' shadow projection: close fit when true, stable fit when false.</summary>
    public static void SetShadowCloseFit(bool isCloseFit) =>
        QualitySettings.ShadowProjection = isCloseFit ? ShadowProjection.CloseFit : ShadowProjection.StableFit;

    /// <summary>Sets the quality settings' shadows: 0 none, 1 hard only, 2 all; another number throws.</summary>
    public static void SetShadows(int shadowQuality)
    {
        if (shadowQuality is < 0 or > 2)
            throw new ArgumentOutOfRangeException(nameof(shadowQuality), shadowQuality, "DebugHelper.SetShadows: the shadow quality is 0 (none), 1 (hard only) or 2 (all).");
        QualitySettings.Shadows = (ShadowMode)shadowQuality;
    }

    /// <summary>Disables every auto-rotation of the loaded scenes (their objects stop turning where they are).</summary>
    public static void StopAutoRotate()
    {
        SceneManager.GetActiveComponents(s_rotations);
        foreach (AutoRotate rotation in s_rotations)
            rotation.Enabled = false;
        s_rotations.Clear();
    }

    /// <summary>Sets the quality settings' multisample anti-aliasing level: 0, 2, 4 or 8 samples (another number throws).</summary>
    public static void SetQualitySettingAntiAliasing(int aaLevel) => QualitySettings.AntiAliasing = aaLevel;
}
