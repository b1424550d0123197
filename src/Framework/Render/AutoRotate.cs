using System.Collections;
using System.Numerics;
using Brisle.Binding;
using Gorsel.Engine.Scene;
using Gorsel.Engine.Tasks;
using Gorsel.Engine.Timing;

namespace Framework.Render;

/// <summary>
/// Turns its object about its own vertical axis at <see cref="Speed"/> degrees per second, once
/// <see cref="StartRotate"/>'s delay of <see cref="DelayTime"/> seconds of game time has passed. Main
/// thread only; a frame allocates nothing.
/// </summary>
[LuaBind]
public sealed class AutoRotate : Component
{
    /// <summary>Seconds of game time between <see cref="StartRotate"/> and the turning (finite).</summary>
    public float DelayTime
    {
        get;
        set => field = Finite(value, nameof(DelayTime));
    }

    /// <summary>Degrees per second (finite).</summary>
    public float Speed
    {
        get;
        set => field = Finite(value, nameof(Speed));
    }

    [NonCloned] private bool turnOn;
    [NonCloned] private float oriRotate;
    [NonCloned] private readonly List<FrameTask> delayStartRotate = [];

    /// <summary>Whether it turns now.</summary>
    internal bool IsTurning => turnOn;

    /// <summary>Starts turning after <see cref="DelayTime"/> (nothing while the object is inactive).</summary>
    public void StartRotate()
    {
        if (SceneObject.ActiveInHierarchy)
            delayStartRotate.Add(StartTask(DelayStartRotate()));
    }

    /// <summary>Stops turning, and every delayed start that has not begun.</summary>
    public void EndRotate()
    {
        for (int i = 0; i < delayStartRotate.Count; i++)
            StopTask(delayStartRotate[i]);
        delayStartRotate.Clear();
        turnOn = false;
    }

    /// <summary>Stops, then turns the object back to its start angle (about the vertical axis only).</summary>
    public void ResetRotate()
    {
        EndRotate();
        Transform.LocalEulerAngles = new Vector3(0f, oriRotate, 0f);
    }

    protected override void OnStart() => oriRotate = Transform.LocalEulerAngles.Y;

    protected override void OnUpdate()
    {
        if (!turnOn)
            return;
        float degrees = Speed * Time.DeltaTime;
        Transform.LocalRotation = Quaternion.Normalize(Transform.LocalRotation * Quaternion.CreateFromAxisAngle(Vector3.UnitY, degrees * (MathF.PI / 180f)));
    }

    protected override void OnDestroy() => EndRotate();

    private static float Finite(float value, string name) =>
        float.IsFinite(value) ? value : throw new ArgumentOutOfRangeException(name, value, $"AutoRotate.{name} must be a finite number");

    private IEnumerator DelayStartRotate()
    {
        yield return new WaitSeconds(DelayTime);
        turnOn = true;
    }
}
