using System.Collections;
using System.Numerics;
using Gorsel.Engine.Mathematics;
using Gorsel.Engine.Scene;
using Gorsel.Engine.Tasks;
using Gorsel.Engine.Timing;

namespace Framework.CameraSystem;

/// <summary>
/// The follow camera: keeps its object at a distance behind a target, facing it. Each frame it runs a timed
/// transition to a view state when one is set, otherwise follows (easing the distance in normal mode, or
/// backing out along a held pitch in smart-pivot mode, at most <see cref="followSpeed"/> units a second),
/// and on top of either a blend from the previous camera or a cross-fade between two targets. Nothing moves
/// before a target is given. Main thread.
/// </summary>
public sealed class CameraController : Component
{
    private static readonly Vector3 Forward = Vector3.UnitZ;

    public float followSpeed = 1f;
    public Transform? target;
    public Vector3 offsetVector;
    public bool smartPivot = true;
    public float zoomOutStepValue = 3f;
    public float zoomOutStepValuePerFrame = 0.1f;
    public bool cameraNormalMode = true;
    public float startingY;
    public Quaternion desiredRotation = Quaternion.Identity;
    public float desiredDistance = 5f;
    public bool initDone;
    public Vector3 dstPos;
    public float savedDistance;
    public Quaternion savedRotation = Quaternion.Identity;

    [NonCloned] private float distance;
    [NonCloned] private Vector3 prevTargetPos;
    [NonCloned] private Vector3 targetPosWithOffset;
    [NonCloned] private Vector3 offsetVectorTransformed;
    [NonCloned] private Vector3 distanceVec;
    [NonCloned] private Vector3 dirToTargetSmartPivot;
    [NonCloned] private float setElpasedTime, setDuration, setDestDistance;
    [NonCloned] private Quaternion setDestRotation = Quaternion.Identity, setStartRotation = Quaternion.Identity;
    [NonCloned] private Vector3 setStartPosition;
    [NonCloned] private Vector3 chaseStartPosition;
    [NonCloned] private Quaternion chaseStartRotation = Quaternion.Identity, chaseToRotation = Quaternion.Identity;
    [NonCloned] private float chaseDuration, chaseElpasedTime;
    [NonCloned] private bool switchMode;
    [NonCloned] private Vector3 preChaseTargetPosition;
    [NonCloned] private float preChaseDist;
    [NonCloned] private FrameTask? followSpeedIEnum;

    /// <summary>The current distance from the pivot.</summary>
    public float Distance => distance;

    /// <summary>True while a timed view-state transition runs.</summary>
    public bool IsInTransition => setElpasedTime < setDuration;

    /// <inheritdoc />
    protected override void OnCreate() => initDone = false;

    /// <summary>Follows <paramref name="tgtTrans"/> from now on (ignored for none), in normal mode at the desired distance.</summary>
    public void SetTarget(Transform? tgtTrans)
    {
        if (tgtTrans == null)
            return;
        target = tgtTrans;
        cameraNormalMode = true;
        distance = desiredDistance;
        prevTargetPos = tgtTrans.Position;
        initDone = true;
    }

    /// <summary>Keeps the desired distance and the current rotation for a later <see cref="SetCameraState(int, float, float, float, float, float)"/> of type 0.</summary>
    public void SaveCameraState()
    {
        savedDistance = desiredDistance;
        savedRotation = Transform.Rotation;
    }

    /// <summary>
    /// Starts a transition to a view state over <paramref name="duration"/> seconds (0: at once). Type 0 restores the
    /// saved state, 1 takes Euler angles (x, y, z) in degrees, 2 looks along the direction (x, y, z); another type
    /// keeps the previous goal. A positive <paramref name="destDistance"/> replaces the desired distance.
    /// </summary>
    public void SetCameraState(int type, float duration, float x, float y, float z, float destDistance)
    {
        if (type == 1 || type == 2)
        {
            setDestRotation = type == 2 ? Rotations.LookRotation(new Vector3(x, y, z)) : Rotations.FromEuler(x, y, z);
            setDestDistance = destDistance > 0f ? destDistance : desiredDistance;
        }
        else if (type == 0)
        {
            setDestRotation = savedRotation;
            setDestDistance = savedDistance;
        }
        StartTransition(duration);
    }

    /// <summary>Starts a transition to <paramref name="lookAt"/> with the camera at <paramref name="pivotToCam"/> from the target.</summary>
    public void SetCameraState(float duration, Quaternion lookAt, Vector3 pivotToCam)
    {
        Vector3 f = Vector3.Transform(Forward, lookAt);
        setDestDistance = Vector3.Dot(f, -pivotToCam);
        setDestRotation = lookAt;
        offsetVector = pivotToCam + f * setDestDistance;
        StartTransition(duration);
    }

    private void StartTransition(float duration)
    {
        setStartPosition = Transform.Position;
        setStartRotation = Transform.Rotation;
        if (duration == 0f)
        {
            distance = desiredDistance = setDestDistance;
            desiredRotation = setDestRotation;
            Transform.Rotation = setDestRotation;
            if (HasTarget)
            {
                offsetVectorTransformed = Vector3.Transform(offsetVector, desiredRotation);
                targetPosWithOffset = target!.Position + offsetVectorTransformed;
                dstPos = Vector3.Transform(new Vector3(0, 0, -distance), desiredRotation) + targetPosWithOffset;
                Transform.Position = dstPos;
                prevTargetPos = target.Position;
            }
        }
        setElpasedTime = 0f;
        setDuration = duration;
    }

    /// <summary>Enters smart-pivot mode, holding the current pitch.</summary>
    public void InitSmartPivot()
    {
        cameraNormalMode = false;
        startingY = Transform.EulerAngles.X;
    }

    /// <summary>Back to normal mode, at the held pitch.</summary>
    public void DisableSmartPivot()
    {
        cameraNormalMode = true;
        Vector3 e = Transform.EulerAngles;
        Transform.Rotation = Rotations.FromEuler(startingY, e.Y, e.Z);
    }

    /// <summary>Starts the blend from the previous camera (<paramref name="start"/>) over <paramref name="duration"/> seconds.</summary>
    public void ChaseToCamera(Transform start, float duration)
    {
        chaseStartPosition = start.Position;
        chaseStartRotation = start.Rotation;
        chaseDuration = duration;
        chaseElpasedTime = 0f;
        chaseToRotation = Transform.Rotation;
        Transform.Position = start.Position;
        Transform.Rotation = start.Rotation;
        switchMode = false;
    }

    /// <summary>Starts a cross-fade from the previous target's pivot <paramref name="preChasePos"/> and camera <paramref name="start"/>.</summary>
    public void TargetSwitch(Vector3 preChasePos, Transform start, float duration)
    {
        preChaseTargetPosition = preChasePos;
        chaseStartRotation = start.Rotation;
        chaseDuration = duration;
        chaseElpasedTime = 0f;
        chaseToRotation = Transform.Rotation;
        preChaseDist = Vector3.Distance(preChasePos, start.Position);
        switchMode = true;
        Transform.Position = start.Position;
        Transform.Rotation = start.Rotation;
    }

    /// <summary>The pivot of the current frame.</summary>
    public Vector3 getTargetPosWithOffset() => targetPosWithOffset;

    /// <summary>Sets the follow speed; with a delay, the speed before this call comes back after that many seconds of game time.</summary>
    public void SetFollowSpeed(float speed, float delayTime)
    {
        float before = followSpeed;
        followSpeed = speed;
        if (followSpeedIEnum != null)
        {
            StopTask(followSpeedIEnum);
            followSpeedIEnum = null;
        }
        if (delayTime > 0f)
            followSpeedIEnum = StartTask(RestoreFollowSpeed(before, delayTime));
    }

    private IEnumerator RestoreFollowSpeed(float speed, float delay)
    {
        yield return new WaitSeconds(delay);
        followSpeed = speed;
        followSpeedIEnum = null;
    }

    /// <summary>The signed angle in degrees from <paramref name="from"/> to <paramref name="to"/> about <paramref name="n"/>.</summary>
    public static float AngleSigned(Vector3 from, Vector3 to, Vector3 n) =>
        MathF.Atan2(Vector3.Dot(n, Vector3.Cross(from, to)), Vector3.Dot(from, to)) * 57.29578f;

    private bool HasTarget => target != null && !target.IsDestroyed;

    /// <inheritdoc />
    protected override void OnUpdate()
    {
        if (!initDone || !HasTarget)
            return;
        float dt = Time.DeltaTime;
        Transform t = Transform;
        Vector3 targetPos = target!.Position;
        if (setElpasedTime < setDuration)
        {
            float k = setElpasedTime / setDuration;
            desiredDistance = distance = setDestDistance;
            desiredRotation = setDestRotation;
            t.Rotation = Quaternion.Slerp(setStartRotation, setDestRotation, k);
            offsetVectorTransformed = Vector3.Transform(offsetVector, desiredRotation);
            targetPosWithOffset = targetPos + offsetVectorTransformed;
            dstPos = Vector3.Transform(new Vector3(0, 0, -distance), desiredRotation) + targetPosWithOffset;
            t.Position = Vector3.Lerp(setStartPosition, dstPos, k);
            setElpasedTime += dt;
            prevTargetPos = targetPos;
        }
        else
        {
            Follow(t, targetPos, dt);
        }
        Chase(t);
    }

    private void Follow(Transform t, Vector3 targetPos, float dt)
    {
        t.Rotation = desiredRotation;
        if (distance < 0f)
            distance = 0f;
        Vector3 o = Vector3.Transform(offsetVector, target!.Rotation);
        distanceVec = Vector3.Transform(new Vector3(0, 0, -distance), desiredRotation);
        t.Position = distanceVec + prevTargetPos + o;
        if (cameraNormalMode || !smartPivot)
        {
            float step = zoomOutStepValuePerFrame * dt * 30f;
            if (distance <= desiredDistance)
                distance = MathF.Min(distance + step, desiredDistance);
            if (distance >= desiredDistance)
                distance = MathF.Max(distance - step, desiredDistance);
        }
        dstPos = t.Position + (targetPos - prevTargetPos);
        targetPosWithOffset = targetPos + o;
        if (cameraNormalMode)
        {
            dstPos = Vector3.Transform(new Vector3(0, 0, -distance), desiredRotation) + targetPosWithOffset;
        }
        else if (smartPivot)
        {
            Vector3 e = Rotations.ToEuler(desiredRotation);
            Quaternion q = Rotations.FromEuler(startingY, e.Y, e.Z);
            dirToTargetSmartPivot = Vector3.Transform(new Vector3(0, 0, -distance), q);
            float reach = dirToTargetSmartPivot.Length();
            if (Vector3.Distance(t.Position, targetPosWithOffset) + zoomOutStepValuePerFrame < reach && reach > 0f)
                dstPos += dirToTargetSmartPivot / reach * zoomOutStepValuePerFrame;
        }
        prevTargetPos = targetPos;
        Vector3 d = dstPos - t.Position;
        float max = followSpeed * dt;
        t.Position = d.Length() > max ? t.Position + Vector3.Normalize(d) * max : dstPos;
    }

    private void Chase(Transform t)
    {
        if (!(chaseDuration > 0f) || chaseElpasedTime >= chaseDuration)
            return;
        float k = chaseElpasedTime / chaseDuration;
        if (!switchMode)
        {
            t.Rotation = Quaternion.Slerp(chaseStartRotation, t.Rotation, k);
            t.Position = Rotations.SlerpVector(chaseStartPosition, t.Position, k);
        }
        else
        {
            Vector3 pivot = Rotations.SlerpVector(preChaseTargetPosition, targetPosWithOffset, k);
            Quaternion rotation = Quaternion.Slerp(chaseStartRotation, chaseToRotation, k);
            float dist = k * distance + (1f - k) * preChaseDist;
            t.Position = Vector3.Transform(new Vector3(0, 0, -dist), rotation) + pivot;
            t.LookAt(pivot);
        }
        chaseElpasedTime += Time.DeltaTime;
    }
}
