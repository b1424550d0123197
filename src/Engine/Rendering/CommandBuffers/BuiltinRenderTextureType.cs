namespace Gorsel.Engine.Rendering;

/// <summary>Render targets a <see cref="CommandBuffer"/> names without holding a texture.</summary>
public enum BuiltinRenderTextureType
{
    /// <summary>None: the identifier names a texture or a temporary by id.</summary>
    None = 0,

    /// <summary>Whatever target is bound when the command runs (at first the camera's own target).</summary>
    CurrentActive = 1,

    /// <summary>The camera's own target: its target texture, or the screen.</summary>
    CameraTarget = 2,
}
