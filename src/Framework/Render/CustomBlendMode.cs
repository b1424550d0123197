namespace Framework.Render;

/// <summary>How a material blends: opaque, alpha-tested cut-out, or alpha-blended transparent.</summary>
public enum CustomBlendMode
{
    Opaque = 0,
    Cutout = 1,
    Transparent = 2,
}
