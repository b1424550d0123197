/*
 * Feeds the base class's recording, which blurs the low texture into a quarter-size one.
 */
using static Framework.Render.UnionTextureConst;

namespace Framework.Render;

/// <summary>The mid blur stage: strength 8, one blur.</summary>
public sealed class UnionTextureImpOpaqueBlurMid(CameraUnionTextureManager manager) : UnionTextureImpOpaqueBlurBase(manager)
{
    public override UnionTextureType URTType() => UnionTextureType.OPAQUE_BLUR_MID;

    /// <summary>
    /// Gives spreads 8 / 2 = 4 and 8 / 4 = 2.
    /// </summary>
    public override float BlurStrength() => 8f;

    public override int GetBlurTimes() => 1;
}
