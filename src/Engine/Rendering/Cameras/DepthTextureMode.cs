namespace Gorsel.Engine.Rendering;

/// <summary>Which depth textures a camera draws before its scene (by a replacement pass) and publishes globally.</summary>
[Flags]
public enum DepthTextureMode
{
    None = 0,

    /// <summary>Depth (0 near, 1 far) in red, published as "_CameraDepthTexture".</summary>
    Depth = 1,

    /// <summary>View-space normal (xy mapped to 0-1) and depth, published as "_CameraDepthNormalsTexture".</summary>
    DepthNormals = 2,
}
