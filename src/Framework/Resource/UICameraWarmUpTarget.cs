using System.Numerics;
using Gorsel.Engine.Assets;
using Gorsel.Engine.Rendering;

namespace Framework.Resource;

/// <summary>
/// The shader warm-up's draws go to the UI's 2D camera, just inside its far plane: the camera is
/// usable when it exists, is enabled and its object is active, and it is looked up again at every
/// check, so a camera replaced meanwhile takes the next draws. The UI layer above gives the lookup.
/// </summary>
public sealed class UICameraWarmUpTarget : IShaderWarmUpTarget
{
    private readonly Func<Camera?> _findCamera;
    private Camera? _camera;

    /// <param name="findCamera">Finds the UI's 2D camera, or null while there is none.</param>
    public UICameraWarmUpTarget(Func<Camera?> findCamera)
    {
        ArgumentNullException.ThrowIfNull(findCamera);
        _findCamera = findCamera;
    }

    public bool TryGetDrawPosition(out Vector3 position)
    {
        Camera? camera = _findCamera();
        if (camera is null || camera.IsDestroyed || !camera.Enabled || !camera.SceneObject.ActiveInHierarchy)
        {
            _camera = null;
            position = default;
            return false;
        }
        _camera = camera;
        position = camera.Transform.Position + camera.Transform.Forward * (camera.FarClipPlane - 1);
        return true;
    }

    public void Draw(Material material, Vector3 position)
    {
        if (_camera is not null)
            MeshDrawQueue.DrawMesh(ShaderModule.DummyMesh, position, Quaternion.Identity, material, 0, _camera);
    }
}
