using Gorsel.Engine.Rendering;
using Gorsel.Engine.Scene;

namespace Framework.Render;

/// <summary>The baked state of the light on the same object, kept so that it can be put back after loading. Main thread.</summary>
public sealed class LightBakeData : Component
{
    public bool isBaked;
    public MixedLightingMode mixedLightingMode;
    public LightmapBakeType lightmapBakeType = LightmapBakeType.Realtime;
    public int occlusionMaskChannel = -1;
    public int probeOcclusionLightIndex = -1;

    /// <summary>Sets the baking output of the light on this object from the fields; nothing without a light.</summary>
    public void ApplyLightBakeData()
    {
        if (GetComponent<Light>() is not { } light)
            return;
        light.BakingOutput = new LightBakingOutput
        {
            ProbeOcclusionLightIndex = probeOcclusionLightIndex,
            OcclusionMaskChannel = occlusionMaskChannel,
            LightmapBakeType = lightmapBakeType,
            MixedLightingMode = mixedLightingMode,
            IsBaked = isBaked,
        };
    }

    /// <summary>Bake time: copies the five values from a light's baking output.</summary>
    public void SetLightBakeData(Light light)
    {
        ArgumentNullException.ThrowIfNull(light);
        LightBakingOutput o = light.BakingOutput;
        probeOcclusionLightIndex = o.ProbeOcclusionLightIndex;
        occlusionMaskChannel = o.OcclusionMaskChannel;
        lightmapBakeType = o.LightmapBakeType;
        mixedLightingMode = o.MixedLightingMode;
        isBaked = o.IsBaked;
    }
}
