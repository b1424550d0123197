using System.Collections;
using Brisle;
using Brisle.Binding;
using Gorsel.Engine.Scene;
using Gorsel.Engine.Tasks;

namespace Framework.CameraSystem;

/// <summary>
/// The follow camera node: its template carries a <see cref="CameraController"/> on its root (which moves the
/// camera group hung under it) and usually a <see cref="FreeForm"/> that turns and zooms it by touch. Activation
/// blends from the previous camera; the orbit input is hooked while active when <see cref="enableFreeform"/> is set.
/// </summary>
[LuaBind]
public sealed class TargetControllerNode : BaseControllerNode
{
    [NonCloned] private CameraController? cc;
    [NonCloned] private FreeForm? ff;

    /// <summary>Whether activating the node hooks the orbit component to touch input.</summary>
    public bool enableFreeform { get; set; }

    internal TargetControllerNode(string path, int key) : base(path, key)
    {
    }

    /// <summary>The node's camera controller, or null.</summary>
    [LuaIgnore]
    public CameraController? Controller => cc;

    /// <summary>The node's orbit component, or null.</summary>
    [LuaIgnore]
    public FreeForm? Orbit => ff;

    protected override void LoadPrefabFinish()
    {
        cc = nodeGo!.GetComponentInChildren<CameraController>(true);
        ff = nodeGo.GetComponentInChildren<FreeForm>(true);
    }

    /// <inheritdoc />
    public override void SetTarget(Transform? tf, bool immidiate) => AliveController()?.SetTarget(tf);

    /// <inheritdoc />
    public override void OnSetDefault()
    {
        if (AliveOrbit() is { } orbit)
            orbit.Transform.Rotation = System.Numerics.Quaternion.Identity;
    }

    /// <inheritdoc />
    public override void SaveCameraState() => RequireController().SaveCameraState();

    /// <inheritdoc />
    public override void SetCameraRotation(int type, float duration, float x, float y, float z, float distance)
    {
        CameraController c = RequireController();
        c.SetCameraState(type, duration, x, y, z, distance);
        c.offsetVector = System.Numerics.Vector3.Zero;
    }

    /// <inheritdoc />
    public override void SetCameraOffset(float x, float y, float z) => RequireController().offsetVector = new System.Numerics.Vector3(x, y, z);

    /// <inheritdoc />
    public override void active(Transform? preNodeTransform, float fixedTime)
    {
        base.active(preNodeTransform, fixedTime);
        CameraController? c = AliveController();
        bool hasPrevious = preNodeTransform != null && !preNodeTransform.IsDestroyed;
        if (c != null && hasPrevious)
        {
            if (fixedTime > 0f)
                c.ChaseToCamera(preNodeTransform!, fixedTime);
            else
                TakePose(c, preNodeTransform!);
        }
        HookAfter(c, fixedTime);
    }

    /// <inheritdoc />
    public override void deactive()
    {
        base.deactive();
        UnregEvent();
    }

    /// <summary>Activates this node straight from another target node, cross-fading from its pivot.</summary>
    public void TargetNodeSwitch(TargetControllerNode? preNode, Transform? preNodeTransform, float fixedTime)
    {
        inActive = true;
        SetNodeActive(true);
        CameraController? c = AliveController();
        if (c != null && preNodeTransform != null && !preNodeTransform.IsDestroyed)
        {
            if (fixedTime > 0f)
                c.TargetSwitch(preNode?.AliveController()?.getTargetPosWithOffset() ?? preNodeTransform.Position, preNodeTransform, fixedTime);
            else
                TakePose(c, preNodeTransform);
        }
        if (fixedTime > 0f && c != null && AliveOrbit() is { } orbit)
        {
            orbit.Enabled = false;
            c.StartTask(ReenableOrbit(fixedTime));
        }
    }

    /// <summary>Places the camera at <paramref name="cameraTransform"/>'s pose looking at <paramref name="lookTransform"/>.</summary>
    public void ForceSetConfig(Transform cameraTransform, Transform lookTransform)
    {
        CameraController? c = AliveController();
        if (c == null)
            return;
        c.SetTarget(lookTransform);
        c.SetCameraState(0f, cameraTransform.Rotation, cameraTransform.Position - lookTransform.Position);
    }

    /// <summary>Copies the horizontal limit into the orbit component.</summary>
    public void SetHorizAngelLimit(bool limit, float minAngel, float maxAngel) => AliveOrbit()?.SetHorizAngelLimit(limit, minAngel, maxAngel);

    /// <summary>Copies the distance limits into the orbit component.</summary>
    public void SetCameraDist(float minDist, float maxDist)
    {
        if (AliveOrbit() is { } orbit)
        {
            orbit.MinDistance = minDist;
            orbit.MaxDistance = maxDist;
        }
    }

    /// <summary>Hooks the orbit component to touch input for a finger, only while the node is active.</summary>
    public void RegEvent(int fingerIndex)
    {
        if (inActive)
            AliveOrbit()?.RegEvent(fingerIndex);
    }

    /// <summary>Unhooks the orbit component.</summary>
    public void UnregEvent() => AliveOrbit()?.UnregEvent();

    /// <summary>Enables the orbit component exactly when <paramref name="disable"/> is false.</summary>
    public void DisableOpera(bool disable)
    {
        if (AliveOrbit() is { } orbit)
            orbit.Enabled = !disable;
    }

    /// <summary>Starts the orbit component's auto-chase.</summary>
    public void StartChasePlayerBack() => AliveOrbit()?.startAutoChaseTarget();

    /// <summary>Stops the orbit component's auto-chase.</summary>
    public void StopChasePlayerBack() => AliveOrbit()?.stopAutoChaseTarget();

    /// <summary>Sets the orbit component's distance reports.</summary>
    public void SetMonitorEvent(LuaFunction? cb, float monitorMin, float monitorMax)
    {
        if (AliveOrbit() is { } orbit)
            orbit.SetMonitorEvent(cb, monitorMin, monitorMax);
        else
            cb?.Dispose();
    }

    private void HookAfter(CameraController? c, float fixedTime)
    {
        FreeForm? orbit = AliveOrbit();
        if (fixedTime > 0f && orbit != null && orbit.IsActiveAndEnabled && c != null)
        {
            orbit.Enabled = false;
            c.StartTask(ReenableOrbit(fixedTime));
        }
        else if (enableFreeform)
        {
            RegEvent(0);
        }
    }

    private IEnumerator ReenableOrbit(float delay)
    {
        yield return new WaitSeconds(delay);
        if (AliveOrbit() is not { } orbit)
            yield break;
        orbit.Enabled = true;
        if (enableFreeform)
            RegEvent(0);
    }

    private static void TakePose(CameraController c, Transform from)
    {
        c.Transform.Position = from.Position;
        c.Transform.Rotation = from.Rotation;
    }

    private CameraController? AliveController() => cc != null && !cc.IsDestroyed ? cc : null;

    private FreeForm? AliveOrbit() => ff != null && !ff.IsDestroyed ? ff : null;

    private CameraController RequireController() => AliveController()
        ?? throw new InvalidOperationException($"CameraManager: node {key} ('{path}') has no camera controller.");
}
