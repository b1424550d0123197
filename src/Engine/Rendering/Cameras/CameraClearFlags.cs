namespace Gorsel.Engine.Rendering;

/// <summary>What a camera clears before it draws.</summary>
public enum CameraClearFlags
{
    /// <summary>Colour, depth and stencil, with the background colour (there is no sky box here).</summary>
    Skybox = 1,

    /// <summary>Colour, depth and stencil, with the background colour.</summary>
    SolidColor = 2,

    /// <summary>Depth and stencil only: the camera draws over what the cameras before it drew.</summary>
    Depth = 3,

    /// <summary>Nothing.</summary>
    Nothing = 4,
}
