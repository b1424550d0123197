/*
 * Feeds the base class's recording, which blurs the mid texture into one an eighth of the camera's
 * size.
 */
using static Framework.Render.UnionTextureConst;

namespace Framework.Render;

/// <summary>The high blur stage: strength 16, one blur.</summary>
public sealed class UnionTextureImpOpaqueBlurHigh(CameraUnionTextureManager manager) : UnionTextureImpOpaqueBlurBase(manager)
{
    public override UnionTextureType URTType() => UnionTextureType.OPAQUE_BLUR_HIGH;

    /// <summary>
    /// Gives spreads 16 / 4 = 4 and 16 / 8 = 2.
    /// </summary>
    public override float BlurStrength() => 16f;

    public override int GetBlurTimes() => 1;
}
