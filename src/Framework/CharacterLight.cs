using System.Numerics;
using Framework.CameraSystem;
using Framework.Tools;
using Gorsel.Engine.Scene;

namespace Framework;

/// <summary>Keeps its light at the camera's followed target, <see cref="Offset"/> above it; without a camera group, controller or target it stays put.</summary>
public sealed class CharacterLight : Component
{
    /// <summary>Offset from the target.</summary>
    public Vector3 Offset;

    /// <inheritdoc />
    protected override void OnUpdate()
    {
        if (!CameraManager.HasInstance || CameraManager.CameraGrp?.groupGo is not { IsDestroyed: false } group)
            return;
        CameraController? controller = EngineUtils.GetComponentInParent<CameraController>(group, true, true);
        if (controller?.target is { IsDestroyed: false } target)
            Transform.Position = target.Position + Offset;
    }
}
