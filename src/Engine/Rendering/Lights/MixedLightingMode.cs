namespace Gorsel.Engine.Rendering;

/// <summary>What a mixed light baked.</summary>
public enum MixedLightingMode
{
    /// <summary>Indirect light only; direct light and shadows stay real-time.</summary>
    IndirectOnly = 0,

    /// <summary>Direct and indirect light baked for static objects; moving ones get real-time light.</summary>
    Subtractive = 1,

    /// <summary>Indirect light plus a shadow mask.</summary>
    Shadowmask = 2,
}
