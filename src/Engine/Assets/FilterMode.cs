namespace Gorsel.Engine.Assets;

/// <summary>How a texture is sampled between texels.</summary>
public enum FilterMode : byte
{
    /// <summary>Nearest texel.</summary>
    Point = 0,
    /// <summary>Linear between texels.</summary>
    Bilinear = 1,
}
