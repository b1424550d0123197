using System.Numerics;
using Gorsel.Engine.Scene;
using Gorsel.Engine.Timing;

namespace Framework.CameraSystem;

/// <summary>
/// Blends its object from a start pose to a destination over a time: to a fixed pose (then it switches
/// itself off) or to a target it keeps following once there.
/// </summary>
public sealed class TransformLerpComp : Component
{
    public Transform? Target;
    public Vector3 startPos;
    public Quaternion startRot = Quaternion.Identity;
    public Vector3 dstPos;
    public Quaternion dstRot = Quaternion.Identity;
    public float totalTime;
    public float lerpTime;

    /// <summary>Blends from <paramref name="startTransform"/>'s pose to <paramref name="animTrans"/>, following it.</summary>
    public void StartLerp(Transform startTransform, float needTime, Transform? animTrans)
    {
        Target = animTrans;
        Begin(startTransform, needTime);
    }

    /// <summary>Blends from <paramref name="startTransform"/>'s pose to a fixed pose.</summary>
    public void StartLerpWithPos(Transform startTransform, float needTime, Vector3 dstPosition, Quaternion dstRotation)
    {
        Target = null;
        dstPos = dstPosition;
        dstRot = dstRotation;
        Begin(startTransform, needTime);
    }

    /// <summary>One step of the blend by <paramref name="deltaTime"/> seconds.</summary>
    public void updatePos(float deltaTime)
    {
        if (Target != null && !Target.IsDestroyed)
        {
            dstPos = Target.Position;
            dstRot = Target.Rotation;
        }
        if (lerpTime >= totalTime)
        {
            Transform.Position = dstPos;
            Transform.Rotation = dstRot;
            if (Target == null)
                Enabled = false;
            return;
        }
        lerpTime += deltaTime;
        float t = totalTime > 0f ? Math.Clamp(lerpTime / totalTime, 0f, 1f) : 1f;
        Transform.Position = Vector3.Lerp(startPos, dstPos, t);
        Transform.Rotation = Quaternion.Slerp(startRot, dstRot, t);
    }

    /// <inheritdoc />
    protected override void OnUpdate() => updatePos(Time.DeltaTime);

    private void Begin(Transform start, float needTime)
    {
        startPos = start.Position;
        startRot = start.Rotation;
        totalTime = needTime;
        lerpTime = 0f;
        Enabled = true;
    }
}
