using System.Numerics;
using Brisle.Binding;
using Gorsel.Engine.Scene;

namespace Framework.CameraSystem;

/// <summary>A fixed camera pose (its anchor's); activated with a time, it blends from the previous camera pose to it.</summary>
[LuaBind]
public sealed class FreeControllerNode : BaseControllerNode
{
    private TransformLerpComp? lerpComp;

    internal FreeControllerNode(string path, int key) : base(path, key)
    {
    }

    /// <summary>The blend component, once a timed activation added it.</summary>
    [LuaIgnore]
    public TransformLerpComp? LerpComp => lerpComp;

    /// <inheritdoc />
    public override void SetCameraPosition(Vector3 cameraPosition)
    {
        if (Alive(nodeGo) is { } go)
            go.Transform.Position = cameraPosition;
    }

    /// <inheritdoc />
    public override void active(Transform? preNodeTransform, float fixedTime)
    {
        base.active(preNodeTransform, fixedTime);
        if (fixedTime <= 0f || preNodeTransform == null || preNodeTransform.IsDestroyed || Alive(nodeGo) is not { } go)
            return;
        lerpComp ??= go.GetOrAddComponent<TransformLerpComp>();
        lerpComp.StartLerpWithPos(preNodeTransform, fixedTime, go.Transform.Position, go.Transform.Rotation);
        go.Transform.Position = preNodeTransform.Position;
        go.Transform.Rotation = preNodeTransform.Rotation;
    }
}
