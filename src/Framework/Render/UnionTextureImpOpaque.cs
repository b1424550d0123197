using Gorsel.Engine.Rendering;
using static Framework.Render.UnionTextureConst;

namespace Framework.Render;

/// <summary>The full-size copy of the camera's image after its opaque geometry and sky.</summary>
public sealed class UnionTextureImpOpaque(CameraUnionTextureManager manager) : UnionTextureImp(manager)
{
    public override UnionTextureType URTType() => UnionTextureType.OPAQUE;

    protected override void DoSetupCommand(CommandBuffer cmd) => cmd.Blit(BuiltinRenderTextureType.CurrentActive, textureID);
}
