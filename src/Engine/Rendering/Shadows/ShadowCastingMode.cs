namespace Gorsel.Engine.Rendering;

/// <summary>Whether a renderer casts shadows, and whether it is drawn at all besides.</summary>
public enum ShadowCastingMode
{
    /// <summary>No shadow.</summary>
    Off = 0,

    /// <summary>Drawn and casting.</summary>
    On = 1,

    /// <summary>Casting from both faces.</summary>
    TwoSided = 2,

    /// <summary>Casting, but not drawn in the view.</summary>
    ShadowsOnly = 3,
}
