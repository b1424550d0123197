using Framework.PostProcessing;
using Gorsel.Engine.Assets.Scenes;
using Gorsel.Engine.Rendering;
using Gorsel.Engine.Scene;

namespace Framework.Render;

/// <summary>
/// One baked lighting set of a template: the stage shadow settings it wants, its light probes, the asset paths of
/// its colour and directional lightmaps (index for index; an empty entry means no texture), the lightmap mode,
/// fog and ambient records, and the object holding its real-time lights. Every member may be none.
/// </summary>
public sealed class PrefabLightData
{
    public ShadowResolution StageShadowResolution = ShadowResolution.Medium;
    public float StageShadowDistance = 40f;
    public float StageShadowOffset = 30f;
    public LightProbes? ProbesData;
    public string[]? LightmapColorPath;
    public string[]? LightmapDirPath;
    public LightmapsMode LightmapMode = LightmapsMode.NonDirectional;
    public PrefabFogData? FogData;
    public PrefabEnvironmentData? EnvironmentLightingData;
    public SceneObject? LightRoot;

    /// <summary>A shallow copy (the arrays and records are shared; they are not changed at run time).</summary>
    internal PrefabLightData Copy() => (PrefabLightData)MemberwiseClone();

    /// <summary>A bake-time hook; it does nothing at run time.</summary>
    public void SetLightData(int index, string templateName)
    {
    }
}
