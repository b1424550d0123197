using Framework.Render;
using Framework.UI;

namespace Framework.DynamicScene;

/// <summary>
/// The baked-lighting and dynamic-scene components templates may name: "RendererLightMapSetting" ("lightmapIndex",
/// "lightmapScaleOffset"), "SceneLightMapSetting", "DynamicSceneLoader" ("dynamicScenes" as a list of paths,
/// "asyncScene", "curSceneLMLength"), "DynamicStage", "DynamicStageEventReceiver" and "LightBakeData" ("isBaked",
/// "lightmapBakeType", "mixedLightingMode", "occlusionMaskChannel", "probeOcclusionLightIndex").
/// </summary>
public static class DynamicSceneTemplateTypes
{
    public static void Register()
    {
        TemplateTypeRegistration.Add<RendererLightMapSetting>(nameof(RendererLightMapSetting), t => t
            .Int("lightmapIndex", (c, v) => c.lightmapIndex = v)
            .Vector4("lightmapScaleOffset", (c, v) => c.lightmapScaleOffset = v));
        TemplateTypeRegistration.Add<SceneLightMapSetting>(nameof(SceneLightMapSetting));
        TemplateTypeRegistration.Add<DynamicSceneLoader>(nameof(DynamicSceneLoader), t => t
            .Field("dynamicScenes", (c, v) =>
            {
                c.DynamicScenes.Clear();
                foreach (string? path in v.GetStrings())
                    c.DynamicScenes.Add(path ?? "");
            })
            .String("asyncScene", (c, v) => c.AsyncScene = v ?? "")
            .Int("curSceneLMLength", (c, v) => c.curSceneLMLength = v));
        TemplateTypeRegistration.Add<DynamicStage>(nameof(DynamicStage));
        TemplateTypeRegistration.Add<DynamicStageEventReceiver>(nameof(DynamicStageEventReceiver));
        TemplateTypeRegistration.Add<LightBakeData>(nameof(LightBakeData), t => t
            .Bool("isBaked", (c, v) => c.isBaked = v)
            .Enum<Gorsel.Engine.Rendering.LightmapBakeType>("lightmapBakeType", (c, v) => c.lightmapBakeType = v)
            .Enum<Gorsel.Engine.Rendering.MixedLightingMode>("mixedLightingMode", (c, v) => c.mixedLightingMode = v)
            .Int("occlusionMaskChannel", (c, v) => c.occlusionMaskChannel = v)
            .Int("probeOcclusionLightIndex", (c, v) => c.probeOcclusionLightIndex = v));
    }
}
