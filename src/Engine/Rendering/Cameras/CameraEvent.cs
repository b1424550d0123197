namespace Gorsel.Engine.Rendering;

/// <summary>Points in a camera's render where attached <see cref="CommandBuffer"/>s run.</summary>
public enum CameraEvent
{
    /// <summary>After the camera's clear (and sky), before its opaque geometry.</summary>
    BeforeForwardOpaque = 0,

    /// <summary>After the opaque geometry and the sky, before transparent geometry and the camera's canvases.</summary>
    BeforeForwardAlpha = 1,
}
