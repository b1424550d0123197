using System.Numerics;
using Gorsel.Engine.Assets;

namespace Framework.Resource;

/// <summary>
/// The warm-up target until a UI camera takes the draws: it prepares the shader variant each
/// draw would use, which is the work a first draw would otherwise do.
/// </summary>
public sealed class VariantWarmUpTarget : IShaderWarmUpTarget
{
    public bool TryGetDrawPosition(out Vector3 position)
    {
        position = Vector3.Zero;
        return true;
    }

    public void Draw(Material material, Vector3 position) => material.GetVariant();
}
