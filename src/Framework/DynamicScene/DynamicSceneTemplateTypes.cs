using System.Numerics;
using System.Text.Json;
using Framework.PostProcessing;
using Framework.Render;
using Framework.UI;
using Gorsel.Engine.Assets.Scenes;
using Gorsel.Engine.Assets.Templates;
using Gorsel.Engine.Rendering;
using Gorsel.Engine.Scene;

namespace Framework.DynamicScene;

/// <summary>
/// The baked-lighting and dynamic-scene components templates may name: "RendererLightMapSetting" ("lightmapIndex",
/// "lightmapScaleOffset"), "SceneLightMapSetting", "DynamicSceneLoader" ("dynamicScenes" as a list of paths,
/// "asyncScene", "curSceneLMLength"), "DynamicStage", "DynamicStageEventReceiver" and "LightBakeData" ("isBaked",
/// "lightmapBakeType", "mixedLightingMode", "occlusionMaskChannel", "probeOcclusionLightIndex"), and a template's
/// baked lighting sets: "PrefabLightmapSetting" ("lightmapIndex" as a list of integers, "lightmapScaleOffset" as a
/// list of [x, y, z, w], slot i for set i) and "PrefabLightDataHelper" ("realName", "curDataIndex" (0 or more) and
/// "LightDatas", a list of sets, each null or an object of optional members "StageShadowResolution",
/// "StageShadowDistance", "StageShadowOffset", "ProbesData" (a ".probes" asset), "LightmapColorPath" and
/// "LightmapDirPath" (lists of asset paths, index for index; "" or null for no texture), "LightmapMode", "FogData"
/// (null or {"isEnable", "fogColor", "mode", "startDistance", "endDistance", "density"}), "EnvironmentLightingData"
/// (null or {"ambientMode", "ambientColor", "skyColor", "equatorColor", "groundColor"}) and "LightRoot" (an object
/// of the template, {"$ref": path}); members left out keep their defaults, unknown ones are errors). The helper's
/// run-time bookkeeping (what it has applied to the engine's lightmap list) starts empty and is not written.
/// </summary>
public static class DynamicSceneTemplateTypes
{
    private static readonly string[] s_lightDataMembers =
    [
        "StageShadowResolution", "StageShadowDistance", "StageShadowOffset", "ProbesData", "LightmapColorPath",
        "LightmapDirPath", "LightmapMode", "FogData", "EnvironmentLightingData", "LightRoot",
    ];

    private static readonly string[] s_fogMembers = ["isEnable", "fogColor", "mode", "startDistance", "endDistance", "density"];

    private static readonly string[] s_environmentMembers = ["ambientMode", "ambientColor", "skyColor", "equatorColor", "groundColor"];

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
        TemplateTypeRegistration.Add<PrefabLightmapSetting>(nameof(PrefabLightmapSetting), t => t
            .Field("lightmapIndex", (c, v) => c.lightmapIndex = v.GetInts())
            .Field("lightmapScaleOffset", (c, v) =>
            {
                var list = new Vector4[v.Count];
                for (int i = 0; i < list.Length; i++)
                    list[i] = v[i].GetVector4();
                c.lightmapScaleOffset = list;
            }));
        TemplateTypeRegistration.Add<PrefabLightDataHelper>(nameof(PrefabLightDataHelper), t => t
            .String("realName", (c, v) => c.realName = v ?? "")
            .Int("curDataIndex", (c, v) => c.curDataIndex = v >= 0 ? v : throw new InvalidDataException($"must be 0 or more, not {v}"))
            .Field("LightDatas", (c, v) =>
            {
                var sets = new PrefabLightData?[v.Count];
                for (int i = 0; i < sets.Length; i++)
                    sets[i] = LightData(v[i], $"LightDatas[{i}]");
                c.LightDatas = sets;
            }));
    }

    // One data set: null, or an object whose members are all optional (defaults otherwise).
    private static PrefabLightData? LightData(TemplateValue v, string at)
    {
        if (!IsRecord(v, at, s_lightDataMembers))
            return null;
        var data = new PrefabLightData();
        if (Member(v, "StageShadowResolution", out var m))
            data.StageShadowResolution = m.GetEnum<ShadowResolution>();
        if (Member(v, "StageShadowDistance", out m))
            data.StageShadowDistance = m.GetFloat();
        if (Member(v, "StageShadowOffset", out m))
            data.StageShadowOffset = m.GetFloat();
        if (Member(v, "ProbesData", out m))
            data.ProbesData = m.GetObject<LightProbes>();
        if (Member(v, "LightmapColorPath", out m))
            data.LightmapColorPath = Paths(m);
        if (Member(v, "LightmapDirPath", out m))
            data.LightmapDirPath = Paths(m);
        if (data.LightmapColorPath is { } colors && data.LightmapDirPath is { } dirs && colors.Length != dirs.Length)
        {
            throw new InvalidDataException(
                $"{at}.LightmapDirPath has {dirs.Length} entries and LightmapColorPath {colors.Length}; they go index for index");
        }
        if (Member(v, "LightmapMode", out m))
            data.LightmapMode = m.GetEnum<LightmapsMode>();
        if (Member(v, "FogData", out m))
            data.FogData = Fog(m, at + ".FogData");
        if (Member(v, "EnvironmentLightingData", out m))
            data.EnvironmentLightingData = Environment(m, at + ".EnvironmentLightingData");
        if (Member(v, "LightRoot", out m))
            data.LightRoot = m.GetObject<SceneObject>();
        return data;
    }

    private static PrefabFogData? Fog(TemplateValue v, string at)
    {
        if (!IsRecord(v, at, s_fogMembers))
            return null;
        var fog = new PrefabFogData();
        if (Member(v, "isEnable", out var m))
            fog.isEnable = m.GetBool();
        if (Member(v, "fogColor", out m))
            fog.fogColor = m.GetColor();
        if (Member(v, "mode", out m))
            fog.mode = m.GetEnum<FogMode>();
        if (Member(v, "startDistance", out m))
            fog.startDistance = m.GetFloat();
        if (Member(v, "endDistance", out m))
            fog.endDistance = m.GetFloat();
        if (Member(v, "density", out m))
            fog.density = m.GetFloat();
        return fog;
    }

    private static PrefabEnvironmentData? Environment(TemplateValue v, string at)
    {
        if (!IsRecord(v, at, s_environmentMembers))
            return null;
        var env = new PrefabEnvironmentData();
        if (Member(v, "ambientMode", out var m))
            env.ambientMode = m.GetEnum<AmbientMode>();
        if (Member(v, "ambientColor", out m))
            env.ambientColor = m.GetColor();
        if (Member(v, "skyColor", out m))
            env.skyColor = m.GetColor();
        if (Member(v, "equatorColor", out m))
            env.equatorColor = m.GetColor();
        if (Member(v, "groundColor", out m))
            env.groundColor = m.GetColor();
        return env;
    }

    // False for null; true for an object whose members are all known; an error otherwise.
    private static bool IsRecord(TemplateValue v, string at, string[] members)
    {
        if (v.IsNull)
            return false;
        if (v.Json.ValueKind != JsonValueKind.Object)
            throw new InvalidDataException($"{at} must be null or an object with members among {string.Join(", ", members)}, not {v.Json.ValueKind}");
        foreach (JsonProperty p in v.Json.EnumerateObject())
        {
            if (Array.IndexOf(members, p.Name) < 0)
                throw new InvalidDataException($"{at} has no member '{p.Name}' (it has: {string.Join(", ", members)})");
        }
        return true;
    }

    private static bool Member(TemplateValue v, string name, out TemplateValue member)
    {
        bool found = v.Json.TryGetProperty(name, out _);
        member = found ? v[name] : default;
        return found;
    }

    // Asset paths; a null entry is written for "no texture", like an empty one.
    private static string[] Paths(TemplateValue v)
    {
        string?[] read = v.GetStrings();
        var paths = new string[read.Length];
        for (int i = 0; i < read.Length; i++)
            paths[i] = read[i] ?? "";
        return paths;
    }
}
