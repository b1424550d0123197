namespace Gorsel.Engine.Rendering;

/// <summary>How a light took part in baking.</summary>
public enum LightmapBakeType
{
    /// <summary>Both baked and real-time.</summary>
    Mixed = 1,

    /// <summary>Only in the light maps and probes.</summary>
    Baked = 2,

    /// <summary>Only at run time.</summary>
    Realtime = 4,
}
