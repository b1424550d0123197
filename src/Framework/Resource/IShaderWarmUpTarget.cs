using System.Numerics;
using Gorsel.Engine.Assets;

namespace Framework.Resource;

/// <summary>Where the shader warm-up draws: the UI camera, just inside its far plane.</summary>
public interface IShaderWarmUpTarget
{
    /// <summary>True when the UI camera exists, is enabled and active; <paramref name="position"/> is then the draw position.</summary>
    bool TryGetDrawPosition(out Vector3 position);

    /// <summary>Draws the warm-up triangle once with <paramref name="material"/> at <paramref name="position"/>, for the UI camera only.</summary>
    void Draw(Material material, Vector3 position);
}
