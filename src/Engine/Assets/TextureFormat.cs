namespace Gorsel.Engine.Assets;

/// <summary>Pixel layout of a texture's CPU copy; stored as one byte in bundles.</summary>
public enum TextureFormat : byte
{
    /// <summary>One byte per pixel: alpha.</summary>
    Alpha8 = 1,
    /// <summary>Three bytes per pixel: red, green, blue.</summary>
    RGB24 = 3,
    /// <summary>Four bytes per pixel: red, green, blue, alpha.</summary>
    RGBA32 = 4,
}
