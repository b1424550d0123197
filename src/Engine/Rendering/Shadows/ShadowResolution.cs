namespace Gorsel.Engine.Rendering;

/// <summary>Size class of the engine's shadow maps (the script numbers 0 to 3).</summary>
public enum ShadowResolution
{
    Low = 0,
    Medium = 1,
    High = 2,
    VeryHigh = 3,
}
