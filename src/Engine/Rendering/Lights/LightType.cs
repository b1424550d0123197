namespace Gorsel.Engine.Rendering;

/// <summary>The shape of a light.</summary>
public enum LightType
{
    /// <summary>A cone from a point.</summary>
    Spot = 0,

    /// <summary>Parallel rays along the light's forward axis (the sun); the kind the scene renderer shades with.</summary>
    Directional = 1,

    /// <summary>All directions from a point.</summary>
    Point = 2,
}
