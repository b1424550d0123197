namespace Gorsel.Engine.Rendering;

/// <summary>How a <see cref="LODGroup"/> blends from one level to the next.</summary>
public enum LODFadeMode
{
    /// <summary>Levels switch at once.</summary>
    None = 0,

    /// <summary>The outgoing and incoming levels cross-fade over the transition width.</summary>
    CrossFade = 1,

    /// <summary>Vegetation-style geometry morphing; treated as a cross-fade here.</summary>
    SpeedTree = 2,
}
