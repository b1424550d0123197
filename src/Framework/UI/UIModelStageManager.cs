using Gorsel.Engine.Core;
using Gorsel.Engine.Scene;

namespace Framework.UI;

/// <summary>
/// Book-keeping of the model stages' baked lighting: per lighting-data name, whether the stage's environment is
/// applied (valid) and whether its lightmaps must be applied again. An active-scene change replaces the engine's
/// lightmap list, so it marks every known name as needing its lightmaps. Main thread; not script-bound.
/// </summary>
public static class UIModelStageManager
{
    private static readonly Dictionary<string, bool> stageValidDict = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, bool> needApplyLightmap = new(StringComparer.Ordinal);
    private static readonly List<string> s_names = [];
    private static bool s_hooked;

    static UIModelStageManager()
    {
        ResetRegistry.Register("UIModelStageManager.Reset", Reset);
    }

    /// <summary>Creates the tables and listens for active-scene changes; repeating it changes nothing.</summary>
    public static void Init()
    {
        if (s_hooked)
            return;
        SceneManager.ActiveSceneChanged += OnActiveSceneChanged;
        s_hooked = true;
    }

    /// <summary>Records whether the stage known as <paramref name="name"/> has its environment applied.</summary>
    public static void SetStageValid(string name, bool isValid)
    {
        ArgumentNullException.ThrowIfNull(name);
        stageValidDict[name] = isValid;
    }

    /// <summary>True when a stage is recorded as valid.</summary>
    public static bool IsStageValid(string name) => name != null && stageValidDict.TryGetValue(name, out bool v) && v;

    /// <summary>Whether the stage must (re)apply its lightmaps; a name seen for the first time is recorded as needing them.</summary>
    public static bool NeedApplyLightMap(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        Init();
        if (needApplyLightmap.TryGetValue(name, out bool need))
            return need;
        needApplyLightmap[name] = true;
        return true;
    }

    /// <summary>Records that the stage's lightmaps are applied.</summary>
    public static void ApplyLightMapEnd(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        Init();
        needApplyLightmap[name] = false;
    }

    private static void OnActiveSceneChanged(Gorsel.Engine.Scene.Scene? previous, Gorsel.Engine.Scene.Scene now)
    {
        s_names.Clear();
        s_names.AddRange(needApplyLightmap.Keys);
        foreach (string name in s_names)
            needApplyLightmap[name] = true;
    }

    private static void Reset()
    {
        if (s_hooked)
            SceneManager.ActiveSceneChanged -= OnActiveSceneChanged;
        s_hooked = false;
        stageValidDict.Clear();
        needApplyLightmap.Clear();
    }
}
