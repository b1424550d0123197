using Brisle.Binding;
using Gorsel.Engine.Rendering;

namespace Framework.Render;

/// <summary>
/// Registers its object's camera as the view camera of the shadow map; <see cref="enableYConstrain"/> and
/// <see cref="y"/> (set on the template) switch ground mode on with <see cref="y"/> as the camera's height above the
/// ground. Disabling withdraws the camera but leaves ground mode as it is.
/// </summary>
[LuaBind]
public sealed class ShadowRegisterCamera : ShadowRegisterBase
{
    private Camera? _camera;

    /// <summary>Ground mode: fit where the view meets the ground plane <see cref="y"/> below the camera.</summary>
    public bool enableYConstrain;

    /// <summary>The camera's height above the ground, in world units.</summary>
    public float y;

    protected override void _OnEnable()
    {
        _camera = GetComponent<Camera>();
        if (_camera is null)
            return;
        ShadowMapManager.SetViewCamera(_camera, true);
        ShadowMapManager.SetViewCameraLand(enableYConstrain, y);
    }

    protected override void _OnDisable()
    {
        if (_camera is not null)
            ShadowMapManager.SetViewCamera(_camera, false);
    }
}
