using Framework.Resource;
using Framework.Resource.Loaders;
using Framework.Settings;
using Framework.UI;
using Gorsel.Engine.Assets;
using Gorsel.Engine.Assets.Scenes;
using Gorsel.Engine.Rendering;
using Gorsel.Engine.Scene;

namespace Framework.Render;

/// <summary>
/// Baked lighting of a template shown in a running scene (a model stage): several data sets
/// (<see cref="PrefabLightData"/>), of which one is applied. Applying a set appends its lightmaps to the engine's
/// global list and points every <see cref="PrefabLightmapSetting"/> below at the appended block; reverting takes
/// them out again and trims the list. The environment (probes, fog, ambient, stage shadows, light bake data) of
/// data set 0 is applied while the component is enabled, and the stage's validity is reported to
/// <see cref="UIModelStageManager"/>, which also tells when an active-scene change has replaced the lightmaps.
/// Lightmap textures load synchronously through the loader factory and are released at the revert. Main thread.
/// </summary>
public sealed class PrefabLightDataHelper : Component
{
    public bool lightmapChanged;
    public bool envChanged;
    public string realName = "";
    public int curDataIndex;
    public PrefabLightData?[] LightDatas = new PrefabLightData?[2];
    public bool lightmapModeChanged;
    public LightmapsMode oldLightmapMode;
    public int lightmapIndexOffset = -1;
    public int nowLightmapIndex = -1;
    [NonCloned]
    public List<TextureLoader> loaderList = [];

    private readonly List<PrefabLightmapSetting> _settings = [];

    /// <summary>Environment on (apply data set <paramref name="index"/>'s probes, environment and bake data once, mark the stage valid, make sure the lightmaps are there) or off (mark it invalid; the lightmaps stay).</summary>
    public void EnvEnable(bool isEnable, int index)
    {
        if (realName.Length == 0)
            realName = SceneObject.Name;
        if (!isEnable)
        {
            if (!envChanged)
                return;
            UIModelStageManager.SetStageValid(realName, false);
            envChanged = false;
            return;
        }
        if (!envChanged)
        {
            RuntimeApplyLightProbe(index);
            RuntimeApplyEnv(index);
            RuntimeApplyLightBakeData();
            UIModelStageManager.SetStageValid(realName, true);
            envChanged = true;
        }
        CheckLightMap();
    }

    /// <summary>Applies data set 0's environment again and makes sure the lightmaps are present.</summary>
    public void CheckEnv()
    {
        envChanged = false;
        EnvEnable(true, 0);
    }

    /// <summary>Selects another data set: its lightmaps, lights and environment; nothing for an unknown set or the current one while its lightmaps are valid.</summary>
    public void SwitchDataSet(int index)
    {
        if ((uint)index >= (uint)LightDatas.Length || (index == curDataIndex && lightmapValid()))
            return;
        curDataIndex = index;
        lightmapChanged = false;
        LightmapEnable(true, index);
        envChanged = false;
        EnvEnable(true, index);
    }

    /// <summary>Applies a data set's stage shadow distance ("ModelStage"), resolution and near-plane offset.</summary>
    public void RuntimeResetShadow(int index)
    {
        if (getData(index) is { } data)
            ApplyShadow(data);
    }

    /// <summary>On: apply the lightmaps and lights of a set once; off: revert them and switch the lights off.</summary>
    public void LightmapEnable(bool isEnable, int index)
    {
        if (isEnable)
        {
            if (lightmapChanged)
                return;
            RuntimeApplyLightmap(index);
            RuntimeTurnOnLight(index);
            if (realName.Length == 0)
                realName = SceneObject.Name;
            UIModelStageManager.ApplyLightMapEnd(realName);
            lightmapChanged = true;
            return;
        }
        if (!lightmapChanged)
            return;
        RuntimeRevertLightmap();
        RuntimeTurnOffLight();
        lightmapChanged = false;
    }

    /// <summary>Appends a set's lightmaps to the engine's list (reverting the applied ones first) and points the renderers below at them.</summary>
    public void RuntimeApplyLightmap(int index)
    {
        if (lightmapValid())
            RuntimeRevertLightmap();
        PrefabLightData? data = getData(index);
        if (data?.LightmapColorPath is not { Length: > 0 } colors)
            return;
        nowLightmapIndex = index;
        if (!lightmapModeChanged)
        {
            oldLightmapMode = LightmapSettings.LightmapsMode;
            lightmapModeChanged = true;
        }
        LightmapSettings.LightmapsMode = data.LightmapMode;
        int offset = LightmapSettings.Count;
        lightmapIndexOffset = offset;
        int total = offset + colors.Length;
        var list = new LightmapData[total];
        for (int i = 0; i < offset; i++)
        {
            LightmapData current = LightmapSettings.Get(i)!;
            list[i] = new LightmapData { LightmapColor = current.LightmapColor, LightmapDir = current.LightmapDir };
        }
        string[] dirs = data.LightmapDirPath ?? [];
        for (int i = 0; i < colors.Length; i++)
        {
            list[offset + i] = new LightmapData
            {
                LightmapColor = LoadLightmap(colors[i]),
                LightmapDir = i < dirs.Length ? LoadLightmap(dirs[i]) : null,
            };
        }
        LightmapSettings.Lightmaps = list;
        CollectSettings();
        foreach (PrefabLightmapSetting setting in _settings)
            setting.LoadSettings(offset, index);
    }

    /// <summary>Takes the applied lightmaps out again: renderers back to set 0's values, entries cleared, loaders released, the list trimmed.</summary>
    public void RuntimeRevertLightmap()
    {
        if (nowLightmapIndex < 0)
            return;
        if (lightmapModeChanged)
        {
            LightmapSettings.LightmapsMode = oldLightmapMode;
            lightmapModeChanged = false;
        }
        PrefabLightData? data = getData(nowLightmapIndex);
        if (data?.LightmapColorPath is not { Length: > 0 } colors)
            return;
        CollectSettings();
        foreach (PrefabLightmapSetting setting in _settings)
            setting.ReleaseSettings();
        int count = colors.Length;
        if (LightmapSettings.Count >= lightmapIndexOffset + count)
        {
            for (int i = lightmapIndexOffset; i < lightmapIndexOffset + count; i++)
            {
                LightmapData entry = LightmapSettings.Get(i)!;
                entry.LightmapColor = null;
                entry.LightmapDir = null;
            }
        }
        ReleaseLightmapLoaders();
        int length = LightmapSettings.Count, last = -1;
        for (int i = 0; i < length; i++)
        {
            if (LightmapSettings.Get(i)!.LightmapColor != null)
                last = i;
        }
        int keep = last < 0 ? length : last + 1;
        if (keep != length)
        {
            var trimmed = new LightmapData[keep];
            for (int i = 0; i < keep; i++)
            {
                LightmapData e = LightmapSettings.Get(i)!;
                trimmed[i] = new LightmapData { LightmapColor = e.LightmapColor, LightmapDir = e.LightmapDir };
            }
            LightmapSettings.Lightmaps = trimmed;
        }
        lightmapIndexOffset = -1;
        nowLightmapIndex = -1;
    }

    /// <summary>Switches the light roots of every set off, then that of set <paramref name="index"/> on.</summary>
    public void RuntimeTurnOnLight(int index)
    {
        RuntimeTurnOffLight();
        if (getData(index)?.LightRoot is { IsDestroyed: false } root)
            root.SetActive(true);
    }

    /// <summary>Switches the light root of every set off.</summary>
    public void RuntimeTurnOffLight()
    {
        foreach (PrefabLightData? data in LightDatas)
        {
            if (data?.LightRoot is { IsDestroyed: false } root)
                root.SetActive(false);
        }
    }

    /// <summary>The engine's light probes := the set's (also none), when the set exists.</summary>
    public void RuntimeApplyLightProbe(int index)
    {
        if (getData(index) is { } data)
            SceneLighting.Active.LightProbes = data.ProbesData;
    }

    /// <summary>Applies a set's fog and ambient records when present, then its stage shadow settings.</summary>
    public void RuntimeApplyEnv(int index)
    {
        if (getData(index) is not { } data)
            return;
        data.FogData?.ApplyFogData();
        data.EnvironmentLightingData?.ApplyAmbientData();
        ApplyShadow(data);
    }

    /// <summary>Puts back the baked state of every light below, inactive ones included.</summary>
    public void RuntimeApplyLightBakeData()
    {
        var lights = new List<Light>();
        SceneObject.GetComponentsInChildren(true, lights);
        foreach (Light light in lights)
            light.GetComponent<LightBakeData>()?.ApplyLightBakeData();
    }

    /// <summary>When the lightmaps are no longer valid, applies those of the selected set again.</summary>
    public void CheckLightMap()
    {
        if (lightmapValid())
            return;
        lightmapChanged = false;
        LightmapEnable(true, curDataIndex);
    }

    /// <summary>True while this component's lightmaps stand in the engine's list and the active scene has not replaced it.</summary>
    public bool lightmapValid()
    {
        if (realName.Length == 0)
            realName = SceneObject.Name;
        return nowLightmapIndex >= 0 && lightmapIndexOffset >= 0 && LightmapSettings.Count > 0 && !UIModelStageManager.NeedApplyLightMap(realName);
    }

    /// <summary>The data set at an index (an empty slot gets one with the defaults), or none outside the sets.</summary>
    public PrefabLightData? getData(int index)
    {
        if ((uint)index >= (uint)LightDatas.Length)
            return null;
        return LightDatas[index] ??= new PrefabLightData();
    }

    /// <summary>Releases every loader holding an applied lightmap texture.</summary>
    public void ReleaseLightmapLoaders()
    {
        foreach (TextureLoader loader in loaderList)
            LoaderFactory.ReleaseLoader(loader);
        loaderList.Clear();
    }

    /// <inheritdoc/>
    protected override void OnEnable() => EnvEnable(true, 0);

    /// <inheritdoc/>
    protected override void OnStart() => LightmapEnable(true, 0);

    /// <inheritdoc/>
    protected override void OnDisable() => EnvEnable(false, 0);

    /// <inheritdoc/>
    protected override void OnDestroy() => LightmapEnable(false, 0);

    /// <inheritdoc/>
    protected override void OnCloned(Component original)
    {
        // Each clone gets its own records, with light roots found at the same place in its own tree.
        var source = (PrefabLightDataHelper)original;
        for (int i = 0; i < LightDatas.Length; i++)
        {
            if (LightDatas[i] is not { } data)
                continue;
            PrefabLightData copy = data.Copy();
            copy.LightRoot = Remap(source.SceneObject, data.LightRoot);
            LightDatas[i] = copy;
        }
    }

    private SceneObject? Remap(SceneObject originalRoot, SceneObject? target)
    {
        if (target == null)
            return null;
        var path = new List<string>();
        for (Transform? t = target.Transform; t != null; t = t.Parent)
        {
            if (t == originalRoot.Transform)
            {
                path.Reverse();
                return path.Count == 0 ? SceneObject : Transform.Find(string.Join('/', path))?.SceneObject;
            }
            path.Add(t.SceneObject.Name);
        }
        return target;
    }

    private Texture2D? LoadLightmap(string? path)
    {
        if (string.IsNullOrEmpty(path))
            return null;
        TextureLoader loader = LoaderFactory.LoadTexture(path, LoaderMode.Sync);
        loaderList.Add(loader);
        return loader.IsSuccess && loader.Asset is Texture2D texture ? texture : null;
    }

    // The enabled settings on objects that are active below this one. Whether this object itself is active does
    // not count: the lists are taken while it is being activated or destroyed.
    private void CollectSettings()
    {
        _settings.Clear();
        SceneObject.GetComponentsInChildren(true, _settings);
        for (int i = _settings.Count - 1; i >= 0; i--)
        {
            if (!_settings[i].Enabled || _settings[i].IsDestroyed || !IsActiveBelow(_settings[i].Transform))
                _settings.RemoveAt(i);
        }
    }

    private bool IsActiveBelow(Transform t)
    {
        for (; t != null && t != Transform; t = t.Parent!)
        {
            if (!t.SceneObject.ActiveSelf)
                return false;
        }
        return true;
    }

    private static void ApplyShadow(PrefabLightData data)
    {
        GameSettingHelper.SetLogicShadowDistance(data.StageShadowDistance, "ModelStage");
        GameSettingHelper.SetShadowResolution((int)data.StageShadowResolution);
        GameSettingHelper.SetShadowNearPlaneOffset(data.StageShadowOffset);
    }
}
