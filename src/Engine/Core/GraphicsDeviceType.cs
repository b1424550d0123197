namespace Gorsel.Engine.Core;

/// <summary>
/// The kind of graphics API the game draws with. It decides the GPU's clip-space conventions: the OpenGL kinds keep
/// depth from -1 (near) to 1 (far), the others from 1 (near) to 0 (far). Both renderers here draw with OpenGL's.
/// </summary>
public enum GraphicsDeviceType
{
    /// <summary>Desktop OpenGL, core profile (the window's renderer and the CPU renderer).</summary>
    OpenGLCore = 0,

    /// <summary>OpenGL ES 2.</summary>
    OpenGLES2 = 1,

    /// <summary>OpenGL ES 3.</summary>
    OpenGLES3 = 2,

    /// <summary>Vulkan.</summary>
    Vulkan = 3,

    /// <summary>Metal.</summary>
    Metal = 4,

    /// <summary>Direct3D 11.</summary>
    Direct3D11 = 5,
}
