namespace Gorsel.Engine.Rendering;

/// <summary>What a camera clears before drawing.</summary>
public enum CameraClearFlags
{
    /// <summary>Clears colour to the background (there is no sky), depth and stencil.</summary>
    Skybox = 1,
    /// <summary>Clears colour to the background, depth and stencil.</summary>
    SolidColor = 2,
    /// <summary>Keeps the colour drawn so far; clears depth and stencil.</summary>
    Depth = 3,
    /// <summary>Clears nothing.</summary>
    Nothing = 4,
}
