using System.Numerics;
using Brisle.Binding;
using Gorsel.Engine.Animation;
using Gorsel.Engine.Scene;
using Gorsel.Engine.Timing;

namespace Framework.Entity;

/// <summary>
/// Turns a model's head toward a target through its animator's look-at step, damped: each frame yaw and pitch
/// each cover at most a fifth of what is left and never more than <see cref="TurnToSpeed"/> degrees per
/// second; with the target cleared the head turns back at <see cref="TurnBackSpeed"/> and the component
/// switches itself off within 1 degree of the body's facing. Needs a controller layer with IK on. Main thread.
/// </summary>
[LuaBind]
public sealed class HeadLook : Component, IAnimatorIKReceiver
{
    [NonCloned] private Animator? animator;
    [NonCloned] private Transform? headTrans;
    [NonCloned] private Quaternion lookRot = Quaternion.Identity;
    [NonCloned] private int _lastFrame = -1;

    /// <summary>What the head looks at; none turns it back.</summary>
    public Transform? target { get; set; }

    public float TurnToSpeed { get; set; } = 100f;
    public float TurnBackSpeed { get; set; } = 300f;
    public float Weight { get; set; } = 0.8f;
    public float BodyWeight { get; set; } = 0.3f;
    public float HeadWeight { get; set; } = 0.9f;
    public float EyesWeight { get; set; } = 1f;
    public float ClampWeight { get; set; } = 0.5f;

    /// <summary>The smoothed look direction (world).</summary>
    [LuaIgnore]
    public Quaternion LookRotation => lookRot;

    /// <summary>Switches on and looks at <paramref name="newTarget"/>.</summary>
    public void SetLookAt(Transform? newTarget)
    {
        Enabled = true;
        target = newTarget;
    }

    /// <summary>Clears the target; the head turns back and the component then switches off.</summary>
    public void CancelLookAt() => target = null;

    /// <inheritdoc/>
    protected override void OnEnable()
    {
        animator = GetComponent<Animator>();
        headTrans = animator?.HeadBone;
        lookRot = Transform.Rotation;
    }

    /// <inheritdoc/>
    protected override void OnDisable()
    {
        lookRot = Quaternion.Identity;
        animator?.SetLookAtWeight(0f);
    }

    void IAnimatorIKReceiver.OnAnimatorIK(int layerIndex)
    {
        if (!IsActiveAndEnabled || animator == null || headTrans == null || headTrans.IsDestroyed)
            return;
        // Several IK layers run the step once a frame.
        if (_lastFrame == Time.FrameCount && Time.FrameCount != 0)
            return;
        _lastFrame = Time.FrameCount;
        Vector3 head = headTrans.Position;
        if (target is { IsDestroyed: false } t)
        {
            Vector3 to = t.Position - head;
            Quaternion desired = to.LengthSquared() > 1e-8f ? LookAlong(to, Vector3.Transform(Vector3.UnitY, headTrans.Rotation)) : lookRot;
            lookRot = TurnHead(lookRot, desired, TurnToSpeed);
        }
        else
        {
            lookRot = TurnHead(lookRot, Transform.Rotation, TurnBackSpeed);
            if (Angle(lookRot, Transform.Rotation) < 1f)
            {
                Enabled = false;
                return;
            }
        }
        animator.SetLookAtWeight(Weight, BodyWeight, HeadWeight, EyesWeight, ClampWeight);
        animator.SetLookAtPosition(head + Vector3.Transform(Vector3.UnitZ, lookRot));
    }

    /// <summary>The damped step: yaw and pitch each turn by at most min(a fifth of the angle left, frame time × speed) degrees; roll 0.</summary>
    [LuaIgnore]
    public static Quaternion TurnHead(Quaternion from, Quaternion to, float speed)
    {
        Vector3 f = Euler.FromQuaternion(from), t = Euler.FromQuaternion(to);
        float step = Time.DeltaTime * speed;
        float yaw = Towards(f.Y, t.Y, step);
        float pitch = Towards(f.X, t.X, step);
        return Euler.ToQuaternion(new Vector3(pitch, yaw, 0f));
    }

    private static float Towards(float from, float to, float step)
    {
        float delta = ((to - from) % 360f + 540f) % 360f - 180f;
        float move = MathF.Min(MathF.Abs(delta) * 0.2f, step);
        return from + MathF.Sign(delta) * move;
    }

    private static float Angle(Quaternion a, Quaternion b)
    {
        float dot = MathF.Min(MathF.Abs(Quaternion.Dot(Quaternion.Normalize(a), Quaternion.Normalize(b))), 1f);
        return 2f * MathF.Acos(dot) * 180f / MathF.PI;
    }

    // The rotation whose forward (+z) runs along the direction, with up as near to the given one as it can.
    private static Quaternion LookAlong(Vector3 forward, Vector3 up)
    {
        forward = Vector3.Normalize(forward);
        Vector3 right = Vector3.Cross(up, forward);
        if (right.LengthSquared() < 1e-8f)
            right = Vector3.Cross(Vector3.UnitX, forward);
        right = Vector3.Normalize(right);
        Vector3 realUp = Vector3.Cross(forward, right);
        var m = new Matrix4x4(right.X, right.Y, right.Z, 0f, realUp.X, realUp.Y, realUp.Z, 0f, forward.X, forward.Y, forward.Z, 0f, 0f, 0f, 0f, 1f);
        return Quaternion.CreateFromRotationMatrix(m);
    }
}
