using Brisle.Binding;
using Gorsel.Engine.Core;

namespace Framework.DebugTools;

/// <summary>
/// The developers' switches and dumps, driven from debug scripts. This file holds the rendering flags
/// that the camera manager, the model-stage rendering and the shadow camera read; they work in every
/// build. The dumps (<see cref="SaveRT"/>, <see cref="DumpCSVFile(string, string, string)"/>,
/// <see cref="LogToFile"/>) write only in development builds (<see cref="Debug.isDebugBuild"/>) and only
/// inside the data or cache folder. Main thread, except <see cref="LogToFile"/>.
/// </summary>
[LuaBind]
public static partial class DebugHelper
{
    /// <summary>When set, a model stage's render texture takes <see cref="FixedRTWidth"/> × <see cref="FixedRTHeight"/>.</summary>
    public static bool FixRTSize;

    /// <summary>The forced stage render-texture width in pixels.</summary>
    public static int FixedRTWidth;

    /// <summary>The forced stage render-texture height in pixels.</summary>
    public static int FixedRTHeight;

    /// <summary>The anti-aliasing level forced on stage render textures while <see cref="FixAALevel"/> is set.</summary>
    public static int AntiAliasingLevel = 1;

    /// <summary>When set, <see cref="AntiAliasingLevel"/> replaces a stage's own anti-aliasing level.</summary>
    public static bool FixAALevel;

    /// <summary>The cheaper multisampling switch of the main camera; read when the camera manager next allows MSAA.</summary>
    public static bool MainCameraMSAAOptimization { get; private set; }

    /// <summary>The cheaper way of creating model-stage render textures.</summary>
    public static bool ModelStageMSAAOptimization { get; private set; }

    /// <summary>The cheaper clear and load/store actions of the shadow-map camera.</summary>
    public static bool ShadowCameraRTOptimization { get; private set; }

    static DebugHelper()
    {
        ResetRegistry.Register("DebugHelper.Flags", ResetFlags);
        ResetRegistry.Register("DebugHelper.LogFile", ResetLogFile);
    }

    private static void ResetFlags()
    {
        FixRTSize = false;
        FixedRTWidth = 0;
        FixedRTHeight = 0;
        AntiAliasingLevel = 1;
        FixAALevel = false;
        MainCameraMSAAOptimization = false;
        ModelStageMSAAOptimization = false;
        ShadowCameraRTOptimization = false;
    }

    /// <summary>Width 0 clears <see cref="FixRTSize"/> and keeps the sizes; any other width fixes both sizes.</summary>
    public static void SetModelStageRTSize(int width, int height)
    {
        if (width == 0)
        {
            FixRTSize = false;
            return;
        }
        FixRTSize = true;
        FixedRTWidth = width;
        FixedRTHeight = height;
    }

    /// <summary>Forces the level on stage render textures (sets <see cref="FixAALevel"/>; only writing the field clears it).</summary>
    public static void SetModelStageRTAntiAliasing(int aaLevel)
    {
        AntiAliasingLevel = aaLevel;
        FixAALevel = true;
    }

    /// <summary>Sets <see cref="MainCameraMSAAOptimization"/>.</summary>
    public static void SetMainCameraMSAAOptimization(bool enabled) => MainCameraMSAAOptimization = enabled;

    /// <summary>Sets <see cref="ModelStageMSAAOptimization"/>.</summary>
    public static void SetModelStageMSAAOptimization(bool enabled) => ModelStageMSAAOptimization = enabled;

    /// <summary>Sets <see cref="ShadowCameraRTOptimization"/>.</summary>
    public static void SetShadowCameraRTOptimization(bool enabled) => ShadowCameraRTOptimization = enabled;
}
