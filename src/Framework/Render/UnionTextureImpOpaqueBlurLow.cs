/*
 * Feeds the base class's recording, which blurs the full-size opaque copy into a half-size
 * texture.
 */
using static Framework.Render.UnionTextureConst;

namespace Framework.Render;

/// <summary>The low blur stage: strength 3, one blur.</summary>
public sealed class UnionTextureImpOpaqueBlurLow(CameraUnionTextureManager manager) : UnionTextureImpOpaqueBlurBase(manager)
{
    public override UnionTextureType URTType() => UnionTextureType.OPAQUE_BLUR_LOW;

    /// <summary>
    /// Gives spreads 3 / 1 = 3 and 3 / 2 = 1.5.
    /// </summary>
    public override float BlurStrength() => 3f;

    public override int GetBlurTimes() => 1;
}
