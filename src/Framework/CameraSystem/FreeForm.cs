/*
 * Turns swipes, stick input and an automatic chase into small rotation steps of the camera around
 * its target, and pinches and the wheel into distance changes. OnSwipe, ChaseStep and OnUpdate set
 * the shared yaw step x (swipes also set deltaAngle, the pitch step) and then call
 * OrbitCorrection, which limits the step and rotates the transform. Distance takes another route:
 * Pinch and OnUpdate write it to the controller's desiredDistance and mirror it in CurDistance.
 * EnsureStarted must have found the CameraController before HasTarget can be true, and the
 * rotation, update and chase paths wait on HasTarget. RegEvent and UnregEvent bound the time in
 * which gesture events reach the component.
 */
using System.Numerics;
using Brisle;
using Framework.Lua;
using Gorsel.Engine.Animation;
using Gorsel.Engine.Core;
using Gorsel.Engine.Input.Gestures;
using Gorsel.Engine.Mathematics;
using Gorsel.Engine.Rendering;
using Gorsel.Engine.Scene;
using Gorsel.Engine.Timing;
using EngineInput = Gorsel.Engine.Input.Input;

namespace Framework.CameraSystem;

/// <summary>
/// The orbit component of the follow camera, beside its <see cref="CameraController"/>: one-finger swipes yaw
/// the view around the target and pitch it within [<see cref="MinAngel"/>, <see cref="MaxAngel"/>] (angles from
/// straight up), pinches and the wheel change the distance within [<see cref="MinDistance"/>,
/// <see cref="MaxDistance"/>], an optional horizontal limit keeps the yaw in a sector, and the auto-chase swings
/// the view back behind a target moving steadily. Distance crossings are reported to a script function. It
/// receives gestures only while hooked (<see cref="RegEvent"/>). Main thread; steady frames allocate nothing.
/// </summary>
public sealed class FreeForm : Component
{
    private const string Area = "CAMERA";

    public bool cameraEnabled = true;
    public CameraMode cameraMode = CameraMode.Hold;
    public bool controllerEnabled = true;
    public bool controllerInvertY = true;
    public bool mouseInvertY;
    public bool lockMouseCursor;
    public bool ChaseTargetBack;
    public Vector2 controllerSensitivity = new(1f, 0.7f);
    public float MaxRotateDegreeX = 360f;
    public float MaxRotateDegreeY = 90f;
    public float ToNearDist;
    public float ToFarDist;
    /// <summary>
    /// The yaw step in degrees that the next OrbitCorrection applies; LimitYaw may rewrite it
    /// first.
    /// </summary>
    public float x;
    public bool EnableDistance = true;
    public float MinDistance = 12f;
    public float MaxDistance = 20f;
    public float CurDistance = 15f;
    public float MinAngel = 135f;
    public float MaxAngel = 150f;
    public float CurAngel = 140f;
    public bool AutoLook;
    /// <summary>
    /// Coefficients of the pitch that AutoLook derives from distance: Z + X·d² + Y·d, where d is
    /// the distance beyond MinDistance. With (0.1, 1, 135) and d = 5 the angle is 142.5.
    /// </summary>
    public Vector3 AutoSqrtRatio;
    /// <summary>
    /// The pitch step in degrees, positive towards MaxAngel. OrbitCorrection replaces it with the
    /// step left after limiting.
    /// </summary>
    public float deltaAngle;
    /// <summary>
    /// Pairs with chaseThresholdFirstTime by index, in seconds since the chase began. Threshold
    /// reads its last element, so it must not be empty, and Pick needs the delays in ascending
    /// order.
    /// </summary>
    public float[] chaseDelayFirstTime = [0.1f, 2f];
    public float[] chaseThresholdFirstTime = [100f, 60f];
    /// <summary>
    /// Seconds since detection last began, paired with chaseThresholdSubsequent. The longer the
    /// wait, the smaller the angle that starts a swing.
    /// </summary>
    public float[] chaseDelaySubsequent = [1.5f, 3f, 5f];
    public float[] chaseThresholdSubsequent = [60f, 45f, 30f];
    public float chaseRecoverTime = 3f;
    public float chaseStopResistance = 100f;
    public float chaseInitSpeed = 10f;
    public float chaseMaxSpeed = 55f;
    public float chaseAccSpeed = 10f;

    [NonCloned] private LuaFunction? MonitorEvent;
    [NonCloned] private string rightAxisXName = "Right_3", rightAxisYName = "Right_4";
    [NonCloned] public bool limitHorizAngel;
    [NonCloned] public float horizMinAngel, horizMaxAngel;
    [NonCloned] private Vector3 upVector = Vector3.UnitY;
    /// <summary>
    /// True while no smart pivot is in progress, so that OrbitCorrection calls InitSmartPivot once
    /// per stretch.
    /// </summary>
    [NonCloned] private bool smartPivotInit;
    [NonCloned] private CameraController? cameraController;
    /// <summary>
    /// The width of the distance range as it was at start. It is only compared with zero, where
    /// AutoLook is ignored.
    /// </summary>
    [NonCloned] private float clampDistance;
    [NonCloned] private float preControllerDistance;
    [NonCloned] private float targetLastAngle;
    [NonCloned] private Vector3 targetLastPos;
    [NonCloned] private bool isTargetMovingAndStable;
    /// <summary>
    /// Zero marks that no baseline exists yet, so the next stability check only records one.
    /// </summary>
    [NonCloned] private float lastUpdateChaseStableTime;
    [NonCloned] private float stableAngleThreshold = 10f;
    [NonCloned] private float speedChaseCamera;
    [NonCloned] private float chaseStartTime, chaseDetectTime;
    [NonCloned] private ChaseState chaseState = ChaseState.Stop;
    [NonCloned] private bool alreadyRegEvent;
    [NonCloned] private int fingerIndex = -1;
    /// <summary>
    /// Arms the near report. RegEvent sets it when the view is already nearer than ToNearDist, and
    /// a pinch that moves the view away clears it until the next hook.
    /// </summary>
    [NonCloned] private bool canNearCallBack;
    [NonCloned] private Action<Gesture>? _onSwipe, _onSwipeStart, _onPinchIn, _onPinchOut;
    [NonCloned] private bool _started;

    /// <summary>The chase state.</summary>
    public ChaseState ChaseState => chaseState;

    /// <summary>The chase speed, degrees per second.</summary>
    public float ChaseSpeed => speedChaseCamera;

    /// <summary>The finger the component listens to (−1 when not hooked).</summary>
    public int FingerIndex => fingerIndex;

    /// <summary>Whether the gesture handlers are subscribed.</summary>
    public bool IsHooked => alreadyRegEvent;

    /// <summary>Whether the target's direction was found stable at the last check.</summary>
    public bool IsTargetMovingAndStable => isTargetMovingAndStable;

    private static float Now => Time.TimeSinceStart;

    /// <summary>
    /// cameraController is null until EnsureStarted runs, so this is false before then, and a swipe
    /// or a chase request made that early does nothing.
    /// </summary>
    private bool HasTarget => cameraController != null && !cameraController.IsDestroyed
        && cameraController.target != null && !cameraController.target.IsDestroyed && cameraController.initDone;

    /// <inheritdoc />
    protected override void OnEnable() => chaseState = ChaseState.Stop;

    /// <inheritdoc />
    protected override void OnStart() => EnsureStarted();

    /// <summary>
    /// Called from several entry points because a caller such as AutoCorrectCamera may come before
    /// OnStart; the flag makes later calls free.
    /// </summary>
    private void EnsureStarted()
    {
        if (_started)
            return;
        _started = true;
        cameraController = GetComponent<CameraController>();
        x = 0f;
        smartPivotInit = true;
        clampDistance = MaxDistance - MinDistance;
        upVector = Vector3.UnitY;
        bool desktop = OperatingSystem.IsWindows() || OperatingSystem.IsLinux();
        rightAxisXName = desktop ? "Right_4" : "Right_3";
        rightAxisYName = desktop ? "Right_5" : "Right_4";
        // Without both stick axes the stick fallback in OnSwipe is switched off for good, unless
        // controllerEnabled is set again from outside.
        if (!EngineInput.TryGetAxis(rightAxisXName, out _) || !EngineInput.TryGetAxis(rightAxisYName, out _))
            controllerEnabled = false;
        // Stores the gap between the configured and the actual pitch, so a first OrbitCorrection
        // closes it. With CurAngel 140 and the view at 120 the step is 20, and the goal becomes
        // 120 + 20 = 140.
        deltaAngle = CurAngel - Rotations.Angle(Transform.Forward, upVector);
    }

    /// <summary>Hooks the component to the recogniser's swipes and pinches for finger <paramref name="fIndex"/> (again: only the finger changes).</summary>
    public void RegEvent(int fIndex)
    {
        fingerIndex = fIndex;
        if (alreadyRegEvent)
            return;
        // The delegates are kept so that hooking again after an unhook creates no new ones.
        _onSwipe ??= OnSwipe;
        _onSwipeStart ??= OnSwipeStart;
        _onPinchIn ??= OnPinchIn;
        _onPinchOut ??= OnPinchOut;
        Gestures.PinchIn += _onPinchIn;
        Gestures.PinchOut += _onPinchOut;
        Gestures.Swipe += _onSwipe;
        Gestures.SwipeStart += _onSwipeStart;
        Gestures.AlwaysSendSwipe = true;
        alreadyRegEvent = true;
        // Evaluated only on a real hook; a repeated call that just changes the finger returns
        // before it.
        canNearCallBack = ToNearDist > 0f && CurDistance < ToNearDist;
    }

    /// <summary>Unhooks the component.</summary>
    public void UnregEvent()
    {
        if (!alreadyRegEvent)
            return;
        Gestures.PinchIn -= _onPinchIn;
        Gestures.PinchOut -= _onPinchOut;
        Gestures.Swipe -= _onSwipe;
        Gestures.SwipeStart -= _onSwipeStart;
        Gestures.AlwaysSendSwipe = false;
        fingerIndex = -1;
        alreadyRegEvent = false;
    }

    /// <summary>Sets the horizontal limit: yaws within [min, max], or wrapping through 0 when max ≤ min.</summary>
    public void SetHorizAngelLimit(bool limitHoriz, float minAngel, float maxAngel)
    {
        limitHorizAngel = limitHoriz;
        horizMinAngel = minAngel;
        horizMaxAngel = maxAngel;
    }

    /// <summary>Sets the near and far report distances (each only when ≥ 0) and the function they call with (distance, 0 near / 1 far).</summary>
    public void SetMonitorEvent(LuaFunction? cb, float monitorMin, float monitorMax)
    {
        if (monitorMin >= 0f)
            ToNearDist = monitorMin;
        if (monitorMax >= 0f)
            ToFarDist = monitorMax;
        ScriptCall.Replace(ref MonitorEvent, cb);
    }

    /// <summary>Runs the orbit correction once.</summary>
    public void AutoCorrectCamera()
    {
        EnsureStarted();
        OrbitCorrection();
    }

    /// <summary>Starts watching the target for a chase (when allowed, with a target, and stopped).</summary>
    public void startAutoChaseTarget()
    {
        if (!ChaseTargetBack || !HasTarget || chaseState != ChaseState.Stop)
            return;
        // The state change must come first: leaving Stop clears the baseline time, so the check
        // that follows records the target's present direction and position at once.
        SetChaseState(ChaseState.Detecting);
        UpdateChaseStableAngle();
    }

    /// <summary>Stops the chase; a remaining swing brakes to rest.</summary>
    public void stopAutoChaseTarget()
    {
        // The speed is left as it is, because ChaseStep brakes it down in any state but
        // CameraMoving.
        if (chaseState != ChaseState.Stop)
            chaseState = ChaseState.Stop;
    }

    private void OnSwipeStart(Gesture gesture)
    {
    }

    private void OnSwipe(Gesture g)
    {
        // A finger index of −1 shuts swipes out, while Pinch requires exactly that value, so a
        // hook serves either swipes or pinches.
        if (!IsActiveAndEnabled || g.TouchCount > 2 || !HasTarget || !cameraEnabled || fingerIndex == -1 || fingerIndex != g.FingerIndex)
            return;
        EnsureStarted();
        if (cameraMode is CameraMode.Always or CameraMode.Hold)
        {
            // Dividing by the screen size makes the turn independent of resolution. At the default
            // 360, a 192 pixel swipe on a 1920 pixel wide screen yaws 36 degrees.
            x = g.DeltaPosition.X * MaxRotateDegreeX / Screen.Width;
            deltaAngle = -g.DeltaPosition.Y * MaxRotateDegreeY / Screen.Height;
            if (mouseInvertY)
                deltaAngle = -deltaAngle;
        }
        else
        {
            x = deltaAngle = 0f;
        }
        // The stick is read only when the swipe itself gave no movement, so a moving finger wins.
        if (controllerEnabled && x == 0f && deltaAngle == 0f)
        {
            EngineInput.TryGetAxis(rightAxisXName, out float h);
            EngineInput.TryGetAxis(rightAxisYName, out float v);
            x = h * controllerSensitivity.X;
            deltaAngle = -v * controllerSensitivity.Y;
            if (controllerInvertY)
                deltaAngle = -deltaAngle;
        }
        // A swipe takes over from a running swing: the speed drops to zero at once instead of
        // braking, so the chase does not pull against the finger.
        if (chaseState == ChaseState.CameraMoving)
        {
            SetChaseState(ChaseState.Detecting);
            speedChaseCamera = 0f;
        }
        // Puts the chase start in the future. Until that moment Threshold returns 360, which a
        // deviation wrapped to ±180 does not reach from rest, so no swing begins for
        // chaseRecoverTime seconds.
        if (chaseState != ChaseState.Stop)
            chaseStartTime = Now + chaseRecoverTime;
        OrbitCorrection();
    }

    private void OnPinchOut(Gesture g) => Pinch(g, nearer: true);

    private void OnPinchIn(Gesture g) => Pinch(g, nearer: false);

    private void Pinch(Gesture g, bool nearer)
    {
        // Distance changes by pinch only while the target idles, and only under finger index −1.
        if (!EnableDistance || !IsTargetIdle() || fingerIndex != -1 || cameraController == null)
            return;
        float s = g.DeltaPinch * 0.003f;
        EngineInput.TryGetAxis("Mouse ScrollWheel", out float wheel);
        if (nearer)
        {
            if (s > 0f)
                cameraController.desiredDistance -= s * cameraController.zoomOutStepValue;
            if (wheel > 0f)
                cameraController.desiredDistance -= cameraController.zoomOutStepValue;
            // Only the near bound can be crossed in this direction; the other branch checks only
            // the far one. OnUpdate applies both on its next run.
            cameraController.desiredDistance = CurDistance = MathF.Max(MinDistance, cameraController.desiredDistance);
            if (canNearCallBack && MonitorEvent != null && ToNearDist > 0f && CurDistance < ToNearDist)
                ScriptCall.Call(MonitorEvent, Area, CurDistance, 0);
        }
        else
        {
            if (s > 0f)
                cameraController.desiredDistance += s * cameraController.zoomOutStepValue;
            if (wheel < 0f)
                cameraController.desiredDistance += cameraController.zoomOutStepValue;
            canNearCallBack = false;
            cameraController.desiredDistance = CurDistance = MathF.Min(MaxDistance, cameraController.desiredDistance);
        }
    }

    /// <summary>
    /// A missing target or one without an Animator counts as idle, so neither blocks zooming.
    /// </summary>
    private bool IsTargetIdle()
    {
        if (cameraController?.target is not { } t || t.IsDestroyed)
            return true;
        Animator? animator = t.SceneObject.GetComponent<Animator>();
        return animator == null || animator.IsInState("idle");
    }

    /// <inheritdoc />
    protected override void OnUpdate()
    {
        if (!HasTarget || !cameraEnabled)
            return;
        EnsureStarted();
        CameraController cc = cameraController!;
        if (EnableDistance && EngineInput.TryGetAxis("Mouse ScrollWheel", out float wheel))
        {
            if (wheel < 0f)
                cc.desiredDistance += cc.zoomOutStepValue;
            else if (wheel > 0f)
                cc.desiredDistance -= cc.zoomOutStepValue;
        }
        // The range must satisfy MinDistance ≤ MaxDistance, since Math.Clamp throws otherwise.
        // This line also picks up desiredDistance values written by others.
        cc.desiredDistance = CurDistance = Math.Clamp(cc.desiredDistance, MinDistance, MaxDistance);
        // OrbitCorrection stores the distance it used, so the pitch is derived again only after
        // the controller's distance has changed. Yaw is zeroed to keep an old step from being
        // applied again.
        if (AutoLook && clampDistance != 0f && preControllerDistance != cc.Distance)
        {
            x = 0f;
            OrbitCorrection();
            chaseStartTime = Now + chaseRecoverTime;
        }
        ChaseStep();
        // Repeats on every update while the view is beyond ToFarDist. As CurDistance was just
        // clamped, ToFarDist must lie below MaxDistance for a report to occur.
        if (MonitorEvent != null && ToFarDist > 0f && CurDistance > ToFarDist)
            ScriptCall.Call(MonitorEvent, Area, CurDistance, 1);
    }

    /// <summary>
    /// Applies x and then deltaAngle to the transform. Yaw goes first because the pitch is measured
    /// from the forward direction that results, and desiredRotation is brought level with the
    /// transform after each turn.
    /// </summary>
    private void OrbitCorrection()
    {
        if (!HasTarget)
            return;
        CameraController cc = cameraController!;
        Transform t = Transform;
        Transform target = cc.target!;
        Vector3 pivot = target.Position + Vector3.Transform(cc.offsetVector, target.Rotation);
        if (limitHorizAngel)
            LimitYaw(t.EulerAngles.Y);
        t.RotateAround(pivot, upVector, x);
        cc.desiredRotation = t.Rotation;
        CurAngel = Rotations.Angle(t.Forward, upVector);
        float goal;
        if (!AutoLook || clampDistance == 0f)
        {
            // Each direction is checked against its own bound. From 148 a step of 5 gives min(153,
            // 150) = 150, so the applied step shrinks to 2.
            goal = deltaAngle > 0f ? MathF.Min(CurAngel + deltaAngle, MaxAngel) : MathF.Max(CurAngel + deltaAngle, MinAngel);
        }
        else
        {
            preControllerDistance = cc.Distance;
            float d = cc.Distance - MinDistance;
            // This goal comes from distance alone and is not held to MinAngel and MaxAngel, so the
            // coefficients decide the range.
            goal = AutoSqrtRatio.Z + AutoSqrtRatio.X * d * d + AutoSqrtRatio.Y * d;
        }
        deltaAngle = goal - CurAngel;
        CurAngel = goal;
        // Without a smart pivot the camera circles the pivot, changing both its position and its
        // tilt. With one, the code below turns the view by Rotate and does not move it around the
        // pivot.
        if (!cc.smartPivot || cc.cameraNormalMode)
        {
            t.RotateAround(pivot, t.Right, deltaAngle);
            cc.desiredRotation = t.Rotation;
            return;
        }
        if (smartPivotInit)
        {
            smartPivotInit = false;
            cc.InitSmartPivot();
        }
        t.Rotate(Vector3.UnitX, deltaAngle);
        cc.desiredRotation = t.Rotation;
        float pitch = t.EulerAngles.X;
        // Leaving the smart pivot rearms the flag, so the next entry initialises it afresh.
        if (pitch > cc.startingY || (pitch >= 0f && pitch < 90f))
        {
            smartPivotInit = true;
            cc.DisableSmartPivot();
        }
    }

    // A step that would leave the allowed yaws ends at their nearer edge.
    internal void LimitYaw(float a)
    {
        // The yaw after the step, brought into [0, 360) so that it compares with the limits.
        float b = (a + x) % 360f;
        if (b < 0f)
            b += 360f;
        float min = horizMinAngel, max = horizMaxAngel;
        if (max > min)
        {
            // Compares the way to min with the way round to max. For limits 30 to 90, yaw 40 and
            // step −20, b is 20; 10 is less than 290, so x becomes −10 and the view stops at 30.
            // The result may go the long way in number: from 350 to a min of 10 it is −340, the
            // same yaw as +20.
            if (b < min)
                x = (min - b) < (b + 360f - max) ? min - a : max - a;
            else if (b > max)
                x = (b - max) < (min + 360f - b) ? max - a : min - a;
        }
        else if (max <= b && b <= min)
        {
            // Here the band from max to min is the forbidden one. For min 300, max 60, yaw 50 and
            // step 30, b is 80, which is 20 past max and 220 short of min, so x becomes 10.
            if (min - b > b - max)
                x = max - a;
            else if (min - b < b - max)
                x = min - a;
        }
    }

    private void SetChaseState(ChaseState next)
    {
        // Timers restart only when a chase leaves Stop. Going from CameraMoving back to Detecting
        // keeps chaseStartTime, so the later set of thresholds can apply.
        if (chaseState == ChaseState.Stop && next != ChaseState.Stop)
        {
            chaseStartTime = Now;
            isTargetMovingAndStable = false;
            lastUpdateChaseStableTime = 0f;
        }
        if (next == ChaseState.Detecting)
            chaseDetectTime = Now;
        chaseState = next;
    }

    /// <summary>One stable-direction check of the target (at most every 0.5 seconds).</summary>
    public void UpdateChaseStableAngle()
    {
        if (!HasTarget)
            return;
        Transform target = cameraController!.target!;
        float now = Now;
        if (lastUpdateChaseStableTime == 0f)
        {
            targetLastAngle = target.EulerAngles.Y;
            targetLastPos = target.Position;
            lastUpdateChaseStableTime = now;
            isTargetMovingAndStable = false;
            return;
        }
        if (now - lastUpdateChaseStableTime <= 0.5f)
            return;
        lastUpdateChaseStableTime = now;
        Vector3 diff = Vector3.Abs(target.Position - targetLastPos);
        bool moved = diff.X > 0.01f || diff.Y > 0.01f || diff.Z > 0.01f;
        // Measured against the baseline, not the previous check, so a slow turn adds up. At 4
        // degrees per check the deviations are 4, 8 and 12; the third passes the 10 degree
        // threshold, marks the target unstable and sets a new baseline.
        float dev = WrapDegrees(target.EulerAngles.Y - targetLastAngle);
        if (moved && MathF.Abs(dev) <= stableAngleThreshold)
        {
            isTargetMovingAndStable = true;
            return;
        }
        targetLastAngle = target.EulerAngles.Y;
        targetLastPos = target.Position;
        isTargetMovingAndStable = false;
    }

    /// <summary>
    /// Runs one frame of the chase: decides the state from the angle left, updates the speed, and
    /// hands the resulting yaw step to OrbitCorrection.
    /// </summary>
    private void ChaseStep()
    {
        if (!HasTarget)
            return;
        UpdateChaseStableAngle();
        float dt = Time.DeltaTime;
        float v = speedChaseCamera;
        float dev = WrapDegrees(cameraController!.target!.EulerAngles.Y - Transform.EulerAngles.Y);
        // The angle that would remain after braking from the present speed, using v²/(2a) as the
        // braking distance. At 50 degrees per second and resistance 100 that is 12.5, so a
        // deviation of 30 predicts 17.5. chaseStopResistance must not be zero, as 0/0 at rest
        // gives NaN and no swing would start.
        float predicted = dev - v * MathF.Abs(v) / (2f * chaseStopResistance);
        if (chaseState == ChaseState.CameraMoving)
        {
            // A sign change in the prediction means braking must begin now to stop at the target's
            // direction: deviation 10 less 12.5 gives −2.5. The second test ends a swing that is
            // moving away from it.
            if (dev * predicted < 0f || dev * v < 0f)
                SetChaseState(ChaseState.Detecting);
        }
        else if (chaseState == ChaseState.Detecting)
        {
            if (MathF.Abs(predicted) > Threshold() && isTargetMovingAndStable)
            {
                v += (predicted >= 0f ? 1f : -1f) * chaseInitSpeed;
                SetChaseState(ChaseState.CameraMoving);
            }
        }
        bool moving = chaseState == ChaseState.CameraMoving;
        if (v == 0f && !moving)
            return;
        if (moving)
        {
            // Acceleration grows with the root of the angle left, and the added 2 keeps it from
            // fading out near the goal. With 25 degrees predicted and the default 10 it is 10 · (5
            // + 2) = 70 degrees per second squared.
            v += chaseAccSpeed * dt * MathF.Sign(predicted) * (MathF.Sqrt(MathF.Abs(predicted)) + 2f);
            v = Math.Clamp(v, -chaseMaxSpeed, chaseMaxSpeed);
        }
        else
        {
            float braked = v - dt * MathF.Sign(v) * chaseStopResistance;
            // A brake step that would reverse the direction ends at zero. A speed of 1 with a
            // brake of 2 would give −1, and the view would swing back and forth.
            v = MathF.Sign(braked) != MathF.Sign(v) ? 0f : braked;
        }
        speedChaseCamera = v;
        x = v * dt;
        OrbitCorrection();
    }

    /// <summary>The angle the view may miss the target's direction by before a chase starts, by the time since the chase and detection began.</summary>
    internal float Threshold()
    {
        float now = Now;
        float sinceStart = now - chaseStartTime;
        // With the default arrays the angle is 100 at first and 60 at exactly 2 seconds; after
        // that it follows the time since detection began: 60, then 45 from 3 seconds and 30 from
        // 5.
        if (sinceStart <= chaseDelayFirstTime[^1])
            return sinceStart < 0f ? 360f : Pick(chaseDelayFirstTime, chaseThresholdFirstTime, sinceStart);
        return Pick(chaseDelaySubsequent, chaseThresholdSubsequent, now - chaseDetectTime);
    }

    /// <summary>
    /// Takes the last delay already reached, or index 0 when none is. An index without a matching
    /// threshold falls back to 30.
    /// </summary>
    private static float Pick(float[] delays, float[] thresholds, float since)
    {
        int k = 0;
        for (int i = 0; i < delays.Length; i++)
        {
            if (delays[i] <= since)
                k = i;
        }
        return k < thresholds.Length ? thresholds[k] : 30f;
    }

    /// <summary>
    /// Maps an angle to [−180, 180), the signed short way round: 350 becomes −10, and 180 becomes
    /// −180.
    /// </summary>
    private static float WrapDegrees(float d) => d - MathF.Floor((d + 180f) / 360f) * 360f;

    /// <inheritdoc />
    protected override void OnDestroy()
    {
        // The gesture events are static and would go on calling a destroyed component if it stayed
        // subscribed.
        UnregEvent();
        MonitorEvent = ScriptCall.Release(MonitorEvent);
    }
}
