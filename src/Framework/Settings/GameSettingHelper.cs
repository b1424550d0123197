using Brisle;
using Brisle.Binding;
using Framework.Resource;
using Gorsel.Engine.Audio;
using Gorsel.Engine.Core;
using Gorsel.Engine.Rendering;

namespace Framework.Settings;

/// <summary>
/// The scripts' facade over the quality settings and a few engine settings: shadow values, listener
/// volume, physics stepping, the texture-upload budget and the low-memory warning. Main thread only.
/// </summary>
[LuaBind]
public static class GameSettingHelper
{
    static GameSettingHelper()
    {
        ResetRegistry.Register("GameSettingHelper.Reset", Reset);
    }

    /// <summary>The usage name that means the changeable shadow distance.</summary>
    private const string ChangeableUsage = "Changeable";

    /// <summary>The design aspect ratio, 16:9.</summary>
    private const float DesignScreenRatio = 16f / 9f;

    private static LuaFunction? lowMemoryCallback;
    private static bool s_hooked;

    /// <summary>Switches to another quality level (<see cref="GameQualitySettings.SetGameQuality"/>).</summary>
    public static void SetGameQuality(int level) => GameQualitySettings.SetGameQuality(level);

    /// <summary>The current quality level.</summary>
    public static int GetGameQuality() => GameQualitySettings.QualityLevel;

    /// <summary>Applies another quality profile.</summary>
    public static void SelectQualityProfile(QualityProfileId id) => GameQualitySettings.SelectQualityProfile(id);

    /// <summary>Changes and stores the screen resolution.</summary>
    public static void SetResoluation(int width, int height) => GameQualitySettings.SetResoluation(width, height);

    /// <summary>The device's own resolution in landscape order.</summary>
    public static Resolution GetOrigResolution() => GameQualitySettings.GetOrigResolution();

    /// <summary>Current screen width divided by height.</summary>
    public static float GetScreenRatio() => (float)Screen.Width / Math.Max(1, Screen.Height);

    /// <summary>The design ratio, 16:9 (1.7777778).</summary>
    public static float GetDesignScreenRatio() => DesignScreenRatio;

    /// <summary>"Changeable" sets the changeable shadow distance; any other usage a stable one.</summary>
    public static void SetLogicShadowDistance(float distance, string usage)
    {
        ArgumentNullException.ThrowIfNull(usage);
        if (usage == ChangeableUsage)
            GameQualitySettings.SetChangeableShadowDistance(distance);
        else
            GameQualitySettings.SetStableShadowDistance(distance, usage);
    }

    /// <summary>Withdraws the shadow distance of a usage ("Changeable" or a stable one).</summary>
    public static void ResetLogicShadowDistance(string usage)
    {
        ArgumentNullException.ThrowIfNull(usage);
        if (usage == ChangeableUsage)
            GameQualitySettings.ResetChangeableShadowDistance();
        else
            GameQualitySettings.ResetStableShadowDistance(usage);
    }

    /// <summary>Sets the engine's shadow distance directly, outside the arbitration (finite, 0 or more).</summary>
    public static void SetShadowDistance(float distance) => QualitySettings.ShadowDistance = distance;

    /// <summary>Engine shadow distance := the saved one (the usages stay registered).</summary>
    public static void ResetShadowDistance() => QualitySettings.ShadowDistance = GameQualitySettings.CurShadowDistance;

    /// <summary>Sets the engine's shadow resolution (0 to 3).</summary>
    public static void SetShadowResolution(int resolution)
    {
        if (resolution < (int)ShadowResolution.Low || resolution > (int)ShadowResolution.VeryHigh)
            throw new ArgumentOutOfRangeException(nameof(resolution), resolution, "a shadow resolution is 0 to 3");
        QualitySettings.ShadowResolution = (ShadowResolution)resolution;
    }

    /// <summary>Engine shadow resolution := the saved one.</summary>
    public static void ResetShadowResolution() => QualitySettings.ShadowResolution = GameQualitySettings.CurShadowResolution;

    /// <summary>Sets the engine's shadow near-plane offset (finite).</summary>
    public static void SetShadowNearPlaneOffset(float offset) => QualitySettings.ShadowNearPlaneOffset = offset;

    /// <summary>Engine near-plane offset := the saved one.</summary>
    public static void ResetShadowNearPlaneOffset() => QualitySettings.ShadowNearPlaneOffset = GameQualitySettings.CurShadowNearPlaneOffset;

    /// <summary>Makes sure the main camera carries the post-processing behaviour (HDR then follows the quality flag); the argument is unused.</summary>
    public static void SetHDR(bool useHDR) => Framework.CameraSystem.CameraManager.EnsurePostFX(null, false);

    /// <summary>Global listener volume := <paramref name="vol"/> clamped to 0-1.</summary>
    public static void SetSoundVolume(float vol)
    {
        if (float.IsNaN(vol))
            throw new ArgumentOutOfRangeException(nameof(vol), vol, "a volume must be a number");
        AudioPlayback.Device.MasterVolume = Math.Clamp(vol, 0f, 1f);
    }

    /// <summary>Switches automatic physics stepping on or off.</summary>
    public static void OpenPhysics(bool open) => Physics.AutoSimulation = open;

    /// <summary>The texture-upload time slice in milliseconds per frame, when 1 to 33; otherwise nothing.</summary>
    public static void SetAUPTimeSlice(int timeSlice)
    {
        if (timeSlice >= 1 && timeSlice <= 33)
            QualitySettings.AsyncUploadTimeSlice = timeSlice;
    }

    /// <summary>The texture-upload buffer size in megabytes, when 2 to 512; otherwise nothing.</summary>
    public static void SetAUPBufferSize(int bufferSize)
    {
        if (bufferSize >= 2 && bufferSize <= 512)
            QualitySettings.AsyncUploadBufferSize = bufferSize;
    }

    /// <summary>The platform name of the asset build ("Windows", "Android", …).</summary>
    public static string GetPlatformName() => ResourceModule.GetBuildPlatformName();

    /// <summary>
    /// Stores the function called (without arguments) on each low-memory warning, releasing the one
    /// stored before; none unregisters.
    /// </summary>
    public static void RegisterLowMemoryCallback(LuaFunction? callback)
    {
        if (s_hooked)
        {
            Application.LowMemory -= CallLowMemoryCallback;
            s_hooked = false;
        }
        LuaFunction? old = lowMemoryCallback;
        lowMemoryCallback = callback;
        if (old is not null && !ReferenceEquals(old, callback))
            old.Dispose();
        if (callback is not null)
        {
            Application.LowMemory += CallLowMemoryCallback;
            s_hooked = true;
        }
    }

    private static void CallLowMemoryCallback()
    {
        ScriptCall.Call(lowMemoryCallback, "QUALITY");
    }

    private static void Reset()
    {
        if (s_hooked)
            Application.LowMemory -= CallLowMemoryCallback;
        s_hooked = false;
        lowMemoryCallback?.Dispose();
        lowMemoryCallback = null;
    }
}
