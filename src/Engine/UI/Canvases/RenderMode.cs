namespace Gorsel.Engine.UI.Canvases;

/// <summary>Where a root canvas is drawn.</summary>
public enum RenderMode
{
    /// <summary>Over everything, in screen pixels, after all cameras.</summary>
    ScreenSpaceOverlay = 0,
    /// <summary>Facing a camera at its plane distance, covering its view, drawn by that camera.</summary>
    ScreenSpaceCamera = 1,
    /// <summary>An object in the world, drawn by the cameras that see its layer.</summary>
    WorldSpace = 2,
}
