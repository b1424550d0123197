using Framework.PostProcessing;
using Framework.Settings;
using Gorsel.Engine.Core;
using Gorsel.Engine.Scene;

namespace Framework.UI;

/// <summary>
/// Which model stages have applied their baked lighting to the scene, by the name of their lighting data, and
/// which must apply their lightmaps again. When the last stage withdraws its lighting, the scene's own character
/// light, environment and stage shadow settings come back, once. The maps live for the whole run and entries are
/// never removed; a scene load only raises the lightmap flags. Main thread only; not bound to scripts.
/// </summary>
public static class UIModelStageManager
{
    /// <summary>The shadow usage a stage's lighting data sets its shadow distance under.</summary>
    public const string ShadowUsage = "ModelStage";

    private static Dictionary<string, bool> stageValidDict = new(StringComparer.Ordinal);
    private static Dictionary<string, bool> needApplyLightmap = new(StringComparer.Ordinal);
    private static bool s_subscribed;

    static UIModelStageManager()
    {
        ResetRegistry.Register("UIModelStageManager.maps", Reset);
    }

    /// <summary>Raised each time the scene's lighting is put back because no stage needs its own any more.</summary>
    public static event Action? SceneReverted;

    /// <summary>Creates both maps empty and follows active-scene changes (once, however often it is called).</summary>
    public static void Init()
    {
        stageValidDict = new Dictionary<string, bool>(StringComparer.Ordinal);
        needApplyLightmap = new Dictionary<string, bool>(StringComparer.Ordinal);
        if (s_subscribed)
            return;
        SceneManager.ActiveSceneChanged += OnActiveSceneChanged;
        s_subscribed = true;
    }

    /// <summary>
    /// Records whether the named stage's lighting is applied. Withdrawing the last applied one reverts the scene:
    /// its current character light, its environment, and the "ModelStage" shadow distance, resolution and near-plane offset.
    /// </summary>
    public static void SetStageValid(string name, bool isValid)
    {
        ArgumentNullException.ThrowIfNull(name);
        stageValidDict[name] = isValid;
        if (isValid)
            return;
        foreach (bool valid in stageValidDict.Values)
        {
            if (valid)
                return;
        }
        SceneLightManager.RevertSceneCurrentLight();
        SceneLightManager.RevertSceneEnv();
        GameSettingHelper.ResetLogicShadowDistance(ShadowUsage);
        GameSettingHelper.ResetShadowResolution();
        GameSettingHelper.ResetShadowNearPlaneOffset();
        SceneReverted?.Invoke();
    }

    /// <summary>True when the named stage's lighting is recorded as applied.</summary>
    public static bool IsStageValid(string name) => name != null && stageValidDict.TryGetValue(name, out bool v) && v;

    /// <summary>Whether the named stage must apply its lightmaps again (a new name: yes).</summary>
    public static bool NeedApplyLightMap(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (!needApplyLightmap.TryGetValue(name, out bool need))
            needApplyLightmap[name] = need = true;
        return need;
    }

    /// <summary>The named stage has applied its lightmaps.</summary>
    public static void ApplyLightMapEnd(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        needApplyLightmap[name] = false;
    }

    // Lightmaps belong to the scene they were applied in: a new scene needs them again.
    private static void OnActiveSceneChanged(Scene? previous, Scene next)
    {
        if (needApplyLightmap.Count == 0)
            return;
        var names = new List<string>(needApplyLightmap.Keys);
        foreach (string name in names)
            needApplyLightmap[name] = true;
    }

    private static void Reset()
    {
        if (s_subscribed)
            SceneManager.ActiveSceneChanged -= OnActiveSceneChanged;
        s_subscribed = false;
        stageValidDict = new Dictionary<string, bool>(StringComparer.Ordinal);
        needApplyLightmap = new Dictionary<string, bool>(StringComparer.Ordinal);
        SceneReverted = null;
    }
}
