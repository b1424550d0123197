namespace Gorsel.Engine.Rendering;

/// <summary>What baking recorded about one light; set again after loading so the light behaves as it was baked.</summary>
public struct LightBakingOutput
{
    /// <summary>The light's slot in the probes' occlusion data, or -1.</summary>
    public int ProbeOcclusionLightIndex;

    /// <summary>The shadow-mask channel of the light, or -1.</summary>
    public int OcclusionMaskChannel;

    /// <summary>How the light took part in baking.</summary>
    public LightmapBakeType LightmapBakeType;

    /// <summary>What a mixed light baked.</summary>
    public MixedLightingMode MixedLightingMode;

    /// <summary>True when the light was baked.</summary>
    public bool IsBaked;
}
