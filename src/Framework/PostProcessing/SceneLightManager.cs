using Brisle.Binding;
using Gorsel.Engine.Core;
using Gorsel.Engine.Rendering;
using Gorsel.Engine.Scene;

namespace Framework.PostProcessing;

/// <summary>
/// What scripts switch a scene's lighting with: the scene's own set or an alternative one, the scene's light and
/// environment put back, the main light's shadows, a profile by name and the scene's videos. Without a scene
/// configuration every operation does nothing. Main thread.
/// </summary>
[LuaBind]
public sealed class SceneLightManager
{
    private static int curLightIndex = -1;
    private static LightShadows preShadowType = LightShadows.Hard;

    static SceneLightManager()
    {
        ResetRegistry.Register("SceneLightManager.curLightIndex", () =>
        {
            curLightIndex = -1;
            preShadowType = LightShadows.Hard;
        });
    }

    /// <summary>-1 for the scene's own set, else the index of the alternative set last applied.</summary>
    [LuaIgnore]
    public static int CurrentLightIndex => curLightIndex;

    public static void ApplySceneMainLight()
    {
        if (SceneConfig.Find() is not { } config)
            return;
        config.ApplyCharLighting();
        curLightIndex = -1;
    }

    public static void ApplySceneExtraLight(int index)
    {
        if (SceneConfig.Find() is not { } config)
            return;
        config.ApplyExtraCharLighting(index);
        curLightIndex = index;
    }

    public static PostProcessingProfile? GetScenePostProcessing(string name) => SceneConfig.Find()?.GetPostFxProfile(name);

    public static void RevertSceneCurrentLight()
    {
        if (SceneConfig.Find() is not { } config)
            return;
        if (curLightIndex == -1)
        {
            if (config.charLighting is { } own)
            {
                config.SetMainLight(own);
                SceneConfig.ApplyEnvLight(own);
                config.SetExtraLight(false, "");
            }
        }
        else if ((uint)curLightIndex < (uint)config.extraCharLighting.Count)
        {
            SceneCharLighting set = config.extraCharLighting[curLightIndex];
            config.SetMainLight(set);
            config.SetExtraLight(true, set.mainLightPath);
        }
    }

    public static void RevertSceneEnv()
    {
        if (SceneConfig.Find() is not { } config)
            return;
        config.fogData?.ApplyFogData();
        Gorsel.Engine.Assets.Scenes.SceneLighting.Active.LightProbes = config.probes;
    }

    public static Light? GetSceneCurLight()
    {
        if (SceneConfig.Find() is { } config)
            return config.GetLight();
        return SceneObject.Find("Directional Light")?.GetComponent<Light>();
    }

    /// <summary>
    /// Switches the main light's shadows. Switching off remembers the light's shadow type only when it is not none,
    /// so switching off twice and on again gives the shadows back (remembering "none" left the light shadowless).
    /// </summary>
    public static void EnableMainLightShadow(bool enable)
    {
        if (GetSceneCurLight() is not { } light)
            return;
        if (enable)
        {
            if (light.Shadows == LightShadows.None)
                light.Shadows = preShadowType;
            return;
        }
        if (light.Shadows != LightShadows.None)
            preShadowType = light.Shadows;
        light.Shadows = LightShadows.None;
    }

    public static void EnableSceneVideos(int index, bool enable)
    {
        if (SceneConfig.Find()?.GetComponent<SceneVideoConfig>() is { } videos)
            videos.TurnVideo(index, enable);
    }
}
