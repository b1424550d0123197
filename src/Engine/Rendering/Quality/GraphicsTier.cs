namespace Gorsel.Engine.Rendering;

/// <summary>The graphics tier the shaders are written against (the script numbers 0 to 2).</summary>
public enum GraphicsTier
{
    /// <summary>The lowest tier: shaders take their cheapest path.</summary>
    Tier1 = 0,

    /// <summary>The middle tier.</summary>
    Tier2 = 1,

    /// <summary>The full tier, a desktop GPU's.</summary>
    Tier3 = 2,
}
