using System.Collections;
using System.Numerics;
using Brisle.Binding;
using Gorsel.Engine.Core;
using Gorsel.Engine.Scene;
using Gorsel.Engine.Tasks;
using Gorsel.Engine.Timing;
using Gorsel.Engine.Tweening;

// The scripts and templates know this type under the namespace the game's engine package gave it.
#pragma warning disable IDE0130
namespace GamePlay;
#pragma warning restore IDE0130

/// <summary>
/// Rolls a 3D die to a face the script has already chosen. The component sits on the die's holder;
/// <see cref="DiceTransform"/> is the die's body. A roll turns the holder to the face's angles over
/// <see cref="DurationTime"/>, circles the holder about its resting point until the circling speed
/// has run down (<see cref="DurationTime"/> + 0.5 s) and spins the body about
/// <see cref="RotationAxle"/> until it settles back into its rest orientation. Uses the tweening
/// library and one frame task. Main thread only; a roll allocates its tweens, a frame allocates nothing.
/// </summary>
[LuaBind]
public sealed class DiceRoller : Component
{
    static DiceRoller()
    {
        ResetRegistry.Register("DiceRoller.StartPoint", static () => StartPoint = RandomStartPoint);
    }

    /// <summary>Seconds for the holder to turn to the face.</summary>
    [LuaIgnore] public float DurationTime;

    /// <summary>Radius of the circling about the resting point.</summary>
    [LuaIgnore] public float RevolutionRadius;

    /// <summary>Starting angular speed of the circling, radians per second.</summary>
    [LuaIgnore] public float RevolutionSpeed;

    /// <summary>False: the circling angle decreases; true: it increases.</summary>
    [LuaIgnore] public bool RevolutionInverse;

    /// <summary>Starting spin speed of the body, degrees per second.</summary>
    [LuaIgnore] public float RotationSpeed;

    /// <summary>Spin speed at and below which the body settles, degrees per second.</summary>
    [LuaIgnore] public float StopRotationSpeed = 300f;

    /// <summary>Seconds the body takes to settle.</summary>
    [LuaIgnore] public float StopRotationDuration = 1f;

    /// <summary>The body's spin axis, in its own space.</summary>
    [LuaIgnore] public Vector3 RotationAxle = Vector3.One;

    /// <summary>The face of the latest roll (1-based).</summary>
    [LuaIgnore] public int TargetNum;

    /// <summary>The die's body.</summary>
    [LuaIgnore] public Transform? DiceTransform;

    /// <summary>Holder Euler angles (degrees) per face: face n uses entry n − 1.</summary>
    [LuaIgnore]
    public List<Vector3> Num2Rotation =
    [
        new(270f, 0f, 0f),
        new(0f, 0f, 0f),
        new(0f, 0f, 270f),
        new(0f, 0f, 90f),
        new(180f, 0f, 0f),
        new(90f, 0f, 0f),
    ];

    /// <summary>The current circling speed, radians per second.</summary>
    public float curRevolutionSpeed;

    [NonCloned] private float curRotationSpeed;
    [NonCloned] private Vector3 center;
    [NonCloned] private float startTime;
    [NonCloned] private float rotationAngle;
    [NonCloned] private bool isStopping;
    [NonCloned] private readonly List<Tween> tweeners = [];
    [NonCloned] private FrameTask? revolutionTask;

    /// <summary>Picks the starting point on the circle (0-999 radians); tests replace it.</summary>
    internal static Func<int> StartPoint { get; set; } = RandomStartPoint;

    /// <summary>The body's current spin speed, degrees per second.</summary>
    internal float CurrentRotationSpeed => curRotationSpeed;

    /// <summary>Whether the body's settling tween has been started.</summary>
    internal bool IsStopping => isStopping;

    /// <summary>Whether the circling task runs.</summary>
    internal bool IsRevolving => revolutionTask != null;

    /// <inheritdoc />
    protected override void OnCreate()
    {
        center = Transform.LocalPosition;
        curRevolutionSpeed = RevolutionSpeed;
        curRotationSpeed = RotationSpeed;
    }

    /// <summary>
    /// Starts an animated roll that ends showing <paramref name="face"/> (1-based). Returns the roll's
    /// length in seconds (<see cref="DurationTime"/> + 0.5), or −1 when the die is not active and
    /// enabled or the face is not in the face table; nothing moves then. Allocates the roll's tweens.
    /// </summary>
    public float RollDice(int face)
    {
        if (!IsActiveAndEnabled || !TryGetFace(face, out Vector3 angles))
            return -1f;
        StopRoll();
        rotationAngle = 0f;
        startTime = StartPoint();
        isStopping = false;
        TargetNum = face;

        tweeners.Add(Tweens.Rotate(Transform, angles, Seconds(DurationTime), local: true));
        curRevolutionSpeed = RevolutionSpeed;
        curRotationSpeed = RotationSpeed;
        tweeners.Add(Tweens.To(() => curRevolutionSpeed, v => curRevolutionSpeed = v, 0f, Seconds(DurationTime + 0.5f)));
        // NOTE: with the default settings DurationTime − StopRotationDuration is negative; the speed then jumps at once.
        tweeners.Add(Tweens.To(() => curRotationSpeed, v => curRotationSpeed = v, StopRotationSpeed - 1f, Seconds(DurationTime - StopRotationDuration)));
        revolutionTask = StartTask(Revolve());
        return DurationTime + 0.5f;
    }

    /// <summary>
    /// Shows <paramref name="face"/> at once: a running roll stops where it is and the holder's rotation
    /// snaps to the face. Nothing happens when the die is not active and enabled or the face is not in
    /// the face table.
    /// </summary>
    public void RollDiceImmediate(int face)
    {
        if (!IsActiveAndEnabled || !TryGetFace(face, out Vector3 angles))
            return;
        StopRoll();
        TargetNum = face;
        Transform.LocalEulerAngles = angles;
    }

    /// <inheritdoc />
    protected override void OnDisable() => StopRoll();

    /// <inheritdoc />
    protected override void OnDestroy() => StopRoll();

    private bool TryGetFace(int face, out Vector3 angles)
    {
        if (face >= 1 && face <= Num2Rotation.Count)
        {
            angles = Num2Rotation[face - 1];
            return true;
        }
        angles = default;
        EngineLog.Warning($"DICE: [{SceneObject.Name}] face {face} is not in the face table (1-{Num2Rotation.Count}); the die stays as it is", this);
        return false;
    }

    private static int RandomStartPoint() => Random.Shared.Next(0, 1000);

    private static float Seconds(float seconds) => float.IsFinite(seconds) ? MathF.Max(0f, seconds) : 0f;

    private void StopRoll()
    {
        for (int i = 0; i < tweeners.Count; i++)
            tweeners[i].Kill();
        tweeners.Clear();
        if (revolutionTask != null)
        {
            StopTask(revolutionTask);
            revolutionTask = null;
        }
    }

    private IEnumerator Revolve()
    {
        while (true)
        {
            if (!(curRevolutionSpeed > 0f))
            {
                revolutionTask = null;
                yield break;
            }
            float dt = Time.DeltaTime;
            startTime += RevolutionInverse ? curRevolutionSpeed * dt : -curRevolutionSpeed * dt;
            Transform.LocalPosition = center + new Vector3(MathF.Cos(startTime) * RevolutionRadius, 0f, MathF.Sin(startTime) * RevolutionRadius);
            rotationAngle = (rotationAngle + curRotationSpeed * dt) % 360f;
            if (curRotationSpeed > StopRotationSpeed)
            {
                SpinBody(rotationAngle);
            }
            else if (!isStopping)
            {
                isStopping = true;
                tweeners.Add(Tweens.To(() => rotationAngle, SpinBody, 360f, Seconds(StopRotationDuration)));
            }
            yield return null;
        }
    }

    private void SpinBody(float degrees)
    {
        if (DiceTransform == null)
            return;
        float length = RotationAxle.Length();
        DiceTransform.LocalRotation = length > 0f && float.IsFinite(length)
            ? Quaternion.CreateFromAxisAngle(RotationAxle / length, degrees * (MathF.PI / 180f))
            : Quaternion.Identity;
    }
}
