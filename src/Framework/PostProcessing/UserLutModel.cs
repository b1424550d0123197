using Gorsel.Engine.Assets;

namespace Framework.PostProcessing;

/// <summary>
/// A colour lookup strip of height² × height texels; runs when the texture is set, the contribution is above
/// 0 and the height is the integer square root of the width.
/// </summary>
public sealed class UserLutModel : PostProcessingModel
{
    public Texture? lut;
    public float contribution = 1f;

    public override bool activeIfEnabled => IsValidLut(lut) && contribution > 0f;

    public override bool canExcludeActors => true;

    /// <summary>True for a strip whose height is the integer part of the square root of its width.</summary>
    public static bool IsValidLut(Texture? texture) =>
        texture != null && !texture.IsDestroyed && texture.Height == (int)MathF.Sqrt(texture.Width);

    public override void Reset()
    {
        lut = null;
        contribution = 1f;
    }
}
