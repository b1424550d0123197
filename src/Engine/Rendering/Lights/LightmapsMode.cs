namespace Gorsel.Engine.Rendering;

/// <summary>What the global light maps hold.</summary>
public enum LightmapsMode
{
    /// <summary>Colour only.</summary>
    NonDirectional = 0,

    /// <summary>Colour plus a directional texture per entry.</summary>
    CombinedDirectional = 1,
}
