using System.Collections;
using System.Numerics;
using Gorsel.Engine.Navigation;
using Gorsel.Engine.Physics;
using Gorsel.Engine.Rendering;
using Gorsel.Engine.Scene;
using Gorsel.Engine.Timing;

namespace Framework.Entity;

public sealed partial class MovementAux
{
    private const float CITY_SAMPLE_DIR = 20f;
    private const float DETECT_HEIGHT = 3f;
    private const float FitRingStep = 1.5f;
    private const int FitRingCount = 4;
    // A candidate counts as on the mesh when the mesh lies this near it.
    private const float FitMeshDistance = 0.5f;

    [NonCloned] private readonly List<RaycastHit> _probeHits = [];

    /// <summary>
    /// A free spot to stand within reach of a point: the entity's own position when it is within
    /// <paramref name="radius"/> of the point in x and z (true, radius unchanged); else the first candidate on
    /// rings at radius + 0, 1.5, 3 and 4.5 around the point, nearest the entity's side first (turned by 0, ±20, …
    /// 180 degrees), that lies on the mesh and whose downward probe from 3 units above meets no collider other
    /// than the entity's own (true, the ring's radius); otherwise the point itself with radius + 4.5 (false).
    /// </summary>
    public bool GetFitPosAroundHole(float x, float y, float z, float radius, out float fitX, out float fitY, out float fitZ, out float adjustedRadius)
    {
        Vector3 target = EntityController.Checked(x, y, z, "GetFitPosAroundHole");
        Finite(radius, "radius");
        Vector3 own = Transform.Position;
        Vector2 away = new(own.X - target.X, own.Z - target.Z);
        if (away.Length() <= radius)
        {
            (fitX, fitY, fitZ, adjustedRadius) = (own.X, own.Y, own.Z, radius);
            return true;
        }
        float baseAngle = away.LengthSquared() > 0f ? MathF.Atan2(away.X, away.Y) : 0f;
        NavMeshData? mesh = NavMesh.Active;
        for (int ring = 0; ring < FitRingCount && mesh != null; ring++)
        {
            float ringRadius = radius + ring * FitRingStep;
            float r = MathF.Max(ringRadius, 0f);
            for (int step = 0; step * CITY_SAMPLE_DIR <= 180f; step++)
            {
                for (int sign = 1; sign >= -1; sign -= 2)
                {
                    if (sign < 0 && (step == 0 || step * CITY_SAMPLE_DIR >= 180f))
                        continue;
                    float angle = baseAngle + sign * step * CITY_SAMPLE_DIR * (MathF.PI / 180f);
                    var candidate = new Vector3(target.X + MathF.Sin(angle) * r, target.Y, target.Z + MathF.Cos(angle) * r);
                    if (IsFitSpot(mesh, candidate, out Vector3 spot))
                    {
                        (fitX, fitY, fitZ, adjustedRadius) = (spot.X, spot.Y, spot.Z, ringRadius);
                        return true;
                    }
                }
            }
        }
        (fitX, fitY, fitZ, adjustedRadius) = (target.X, target.Y, target.Z, radius + (FitRingCount - 1) * FitRingStep);
        return false;
    }

    private bool IsFitSpot(NavMeshData mesh, Vector3 candidate, out Vector3 spot)
    {
        NavMeshHit hit = mesh.SamplePosition(candidate, FitMeshDistance);
        spot = hit.Position;
        if (!hit.Hit)
            return false;
        var probe = new Ray(new Vector3(spot.X, spot.Y + DETECT_HEIGHT, spot.Z), -Vector3.UnitY);
        int count = Physics.RaycastAll(probe, _probeHits, DETECT_HEIGHT);
        for (int i = 0; i < count; i++)
        {
            if (!_probeHits[i].Transform.IsChildOf(Transform))
                return false;
        }
        return true;
    }

    /// <summary>
    /// Runs toward a target object, stopping <paramref name="range"/> short of it, arriving in
    /// <paramref name="runTime"/> seconds (at once for 0 or less). With mode 0 nothing happens when the target
    /// is within range; an entity standing on the target does not move.
    /// </summary>
    public void RunToTarget(Transform? targetObject, float range, float runTime, int mode)
    {
        Finite(range, "range");
        Finite(runTime, "runTime");
        if (Agent is not { } agent || targetObject is not { IsDestroyed: false })
            return;
        Vector3 own = Transform.Position, to = targetObject.Position;
        float d = Vector3.Distance(own, to);
        if ((mode == 0 && range >= d) || d <= 0f)
            return;
        Vector3 destination = Vector3.Lerp(own, to, (d - range) / d);
        Transform.LookAt(to);
        TimedMove(agent, destination, MathF.Abs(d - range), runTime);
    }

    /// <summary>Walks at <paramref name="speed"/> toward (x, own height, z).</summary>
    public void MoveBySpeed(float x, float z, float speed)
    {
        Vector3 destination = EntityController.Checked(x, Transform.Position.Y, z, "MoveBySpeed");
        if (!float.IsFinite(speed) || speed < 0f)
            throw new ArgumentOutOfRangeException(nameof(speed), speed, "MovementAux.MoveBySpeed: a speed is a finite number, 0 or more.");
        if (Agent is not { } agent)
            return;
        agent.Speed = speed;
        agent.ResetPath();
        agent.SetDestination(destination);
    }

    /// <summary>Walks <paramref name="distance"/> along its own forward in <paramref name="runTime"/> seconds (at once for 0 or less).</summary>
    public void OffsetBySelf(float distance, float runTime)
    {
        Finite(distance, "distance");
        Finite(runTime, "runTime");
        if (Agent is not { } agent)
            return;
        TimedMove(agent, Transform.Position + Transform.Forward * distance, MathF.Abs(distance), runTime);
    }

    // Covers the distance in the time; no time left means being there now.
    private void TimedMove(NavMeshAgent agent, Vector3 destination, float distance, float runTime)
    {
        agent.ResetPath();
        if (runTime <= 0f)
        {
            if (!agent.Warp(destination))
                Transform.Position = destination;
            return;
        }
        agent.SetDestination(destination);
        agent.Speed = distance / runTime;
    }

    /// <summary>Turns to yaw <paramref name="dir"/> degrees the short way over <paramref name="time"/> seconds, easing out (at once for 0 or less).</summary>
    public void TurnToDir(float dir, float time)
    {
        Finite(dir, "dir");
        Finite(time, "time");
        if (turnTask != null)
            StopTask(turnTask);
        turnTask = null;
        float yaw = Transform.EulerAngles.Y;
        float amount = dir - yaw;
        // Into [-180, 180): 10 to 350 turns by -20, not +340.
        amount -= 360f * MathF.Floor((amount + 180f) / 360f);
        if (SceneObject.ActiveInHierarchy)
            turnTask = StartTask(Turn(amount, time));
    }

    private IEnumerator Turn(float amount, float time)
    {
        yield return null;
        float start = Time.TimeSinceStart;
        float from = Transform.EulerAngles.Y, to = from + amount;
        while (true)
        {
            float elapsed = Time.TimeSinceStart - start;
            if (time <= 0f || elapsed >= time)
                break;
            float s = MathF.Sin(elapsed / time * MathF.PI * 0.5f);
            Transform.EulerAngles = Transform.EulerAngles with { Y = from * (1f - s) + to * s };
            yield return null;
        }
        Transform.EulerAngles = Transform.EulerAngles with { Y = to };
        turnTask = null;
    }

    /// <summary>Turns toward the point (x, z) over <paramref name="time"/> seconds.</summary>
    public void TurnToPos(float x, float z, float time)
    {
        Finite(x, "x");
        Finite(z, "z");
        Vector3 own = Transform.Position;
        TurnToDir(MathF.Atan2(x - own.X, z - own.Z) * (180f / MathF.PI), time);
    }

    /// <summary>Faces the point at once, staying upright.</summary>
    public void FaceTo(float x, float y, float z)
    {
        EntityController.Checked(x, y, z, "FaceTo");
        Vector3 own = Transform.Position;
        if (MathF.Abs(x - own.X) + MathF.Abs(z - own.Z) > 0f)
            Transform.LookAt(new Vector3(x, own.Y, z));
    }

    /// <summary>Faces a target object at once; none does nothing.</summary>
    public void FaceToTarget(Transform? targetObject)
    {
        if (targetObject is { IsDestroyed: false })
        {
            Vector3 p = targetObject.Position;
            FaceTo(p.X, p.Y, p.Z);
        }
    }

    /// <summary>
    /// Starts a straight move that ignores the mesh: the entity moves by (x, y, z) units per second for
    /// <paramref name="maxTime"/> seconds of game time (the agent stops first).
    /// </summary>
    public void startMoving(float x, float y, float z, float maxTime)
    {
        Vector3 velocity = EntityController.Checked(x, y, z, "startMoving");
        Finite(maxTime, "maxTime");
        Agent?.Stop();
        moveDir = velocity;
        _inRunning = true;
        _preTime = Time.TimeSinceStart;
        _maxTime = maxTime;
        _nowTime = 0f;
    }

    /// <summary>Ends a straight move; with <paramref name="noSetPos"/> 0 or less the entity is put at (x, y, z).</summary>
    public void stopMoving(float x, float y, float z, int noSetPos)
    {
        Vector3 position = EntityController.Checked(x, y, z, "stopMoving");
        _inRunning = false;
        if (noSetPos <= 0)
            Transform.Position = position;
    }

    /// <summary>True while a straight move is marked running (it stays marked when its time is used up).</summary>
    internal bool IsStraightMoveRunning => _inRunning;

    /// <inheritdoc/>
    protected override void OnUpdate()
    {
        if (!_inRunning || _pauseRunning || _nowTime >= _maxTime)
            return;
        float now = Time.TimeSinceStart;
        float step = now - _preTime;
        Transform.Position += moveDir * MathF.Min(_maxTime - _nowTime, step);
        _nowTime += step;
        _preTime = now;
    }

    /// <summary>Starts counting the distance moved from here (a <see cref="MoveRecorder"/> on the object, from 0).</summary>
    public void StartRecordMoveDistance()
    {
        distanceRecorder = GetComponent<MoveRecorder>() ?? SceneObject.AddComponent<MoveRecorder>();
        distanceRecorder.Reset();
        distanceRecorder.StartRecord();
    }

    /// <summary>Stops counting and returns the distance moved (0 when never started).</summary>
    public float StopRecordMoveDistance() => distanceRecorder is { IsDestroyed: false } r ? r.StopRecord() : 0f;

    /// <summary>The distance counted so far (0 when never started).</summary>
    public float GetMoveDistance() => distanceRecorder is { IsDestroyed: false } r ? r.MoveDistance : 0f;
}
