using System.Collections;
using System.Numerics;
using Brisle;
using Brisle.Binding;
using Gorsel.Engine.Navigation;
using Gorsel.Engine.Scene;
using Gorsel.Engine.Tasks;
using Gorsel.Engine.Timing;

namespace Framework.Entity;

/// <summary>
/// Moves an entity over the navigation mesh with its agent and tells the script, through a callback taking a
/// bool, whether a move ended by arriving (true) or by getting stuck twice (false). Also path queries, a warp,
/// pausing and timed turns. Every watching task runs on this component, so it stops with it; starting a move
/// drops the previous move's callback uncalled (and releases it). Main thread.
/// </summary>
[LuaBind]
public sealed class MovementAux : Component
{
    private const float OffsetStuck = 0.00001f;

    [NonCloned] private NavMeshAgent? navComponent;
    [NonCloned] private NavMeshPath navPath = new();
    [NonCloned] private FrameTask? moveTask;
    [NonCloned] private LuaFunction? moveCallback;
    [NonCloned] private FrameTask? turnTask;
    [NonCloned] private bool _pauseRunning;
    private Vector3 targetVector3;
    private bool moveAsync = true;
    private bool stuckDetectEnabled;
    private float stopDetectTolerance = 0.001f;

    /// <summary>The agent speed kept while paused (default 5).</summary>
    public float MoveSpeed { get; set; } = 5f;

    /// <summary>Seconds between move-finish checks (default 0.2, above 0).</summary>
    public float MoveCheckInterval
    {
        get;
        set => field = float.IsFinite(value) && value > 0f ? value : throw new ArgumentOutOfRangeException(nameof(MoveCheckInterval), value, "MovementAux: a check interval is a finite number above 0.");
    } = 0.2f;

    private NavMeshAgent? Agent => navComponent is { IsDestroyed: false } a ? a : navComponent = GetComponent<NavMeshAgent>();

    /// <summary>Looks the agent up again with a new path object.</summary>
    public void InitNavMeshAgent()
    {
        navComponent = GetComponent<NavMeshAgent>();
        navPath = new NavMeshPath();
    }

    public void Init() => InitNavMeshAgent();

    public void SetMoveAsync(bool value) => moveAsync = value;

    public void SetMoveStuckStop(bool value) => stuckDetectEnabled = value;

    public void SetStopDetectTolerance(float value) => stopDetectTolerance = Finite(value, "tolerance");

    /// <summary>Issues a navigation move without watching it; false off the mesh, without an agent or with the parent switched off.</summary>
    public bool SimpleMoveToPos(float x, float y, float z)
    {
        Vector3 target = EntityController.Checked(x, y, z, "SimpleMoveToPos");
        NavMeshAgent? agent = Agent;
        if (agent == null || !agent.IsOnNavMesh || (Transform.Parent is { } parent && !parent.SceneObject.ActiveSelf))
            return false;
        targetVector3 = target;
        agent.Enabled = true;
        if (moveAsync)
        {
            if (!agent.SetDestination(target))
                return false;
            agent.IsStopped = false;
            return true;
        }
        if (NavMesh.Active is not { } mesh || !mesh.CalculatePath(Transform.Position, target, navPath))
            return false;
        agent.SetPath(navPath);
        agent.IsStopped = false;
        return true;
    }

    /// <summary>
    /// Moves to the point (following <paramref name="targetTransform"/> when given) and watches the move: the
    /// callback gets true on arrival, false when the agent was stuck twice; false at once when the move cannot start.
    /// </summary>
    public bool MoveToPos(float x, float y, float z, Transform? targetTransform, LuaFunction? callback)
    {
        ClearMoveCallback();
        if (!SimpleMoveToPos(x, y, z))
        {
            Finish(callback, false);
            return false;
        }
        moveCallback = callback;
        moveTask = StartTask(WatchMove(new Vector3(x, y, z), targetTransform));
        return true;
    }

    /// <summary>Stops watching the current move; its callback is released uncalled.</summary>
    public void ClearMoveCallback()
    {
        if (moveTask != null)
            StopTask(moveTask);
        moveTask = null;
        moveCallback?.Dispose();
        moveCallback = null;
    }

    private IEnumerator WatchMove(Vector3 target, Transform? follow)
    {
        Vector3 lastPosition = Transform.Position - Vector3.One;
        float lastRemaining = -1f;
        int stuck = 0;
        NavMeshAgent agent = Agent!;
        float expectedSpeed = agent.Speed;
        bool detect = stuckDetectEnabled;
        yield return null;
        while (true)
        {
            if (agent.IsDestroyed)
                yield break;
            if (agent.IsOnNavMesh)
            {
                Vector3 p = Transform.Position;
                float dx = target.X - p.X, dz = target.Z - p.Z;
                if (dx * dx + dz * dz <= MathF.Max(agent.StoppingDistance * agent.StoppingDistance, stopDetectTolerance) || (!agent.HasPath && !detect && Arrived(agent, target)))
                {
                    agent.Stop();
                    EndMove(true);
                    yield break;
                }
                if (detect)
                {
                    bool stuckNow = false;
                    float remaining = agent.RemainingDistance;
                    if (float.IsFinite(remaining))
                    {
                        if (lastRemaining > 0f && expectedSpeed * MoveCheckInterval * 0.5f > lastRemaining - remaining)
                            stuckNow = true;
                        lastRemaining = remaining;
                    }
                    if (p == lastPosition)
                        stuckNow = true;
                    lastPosition = p;
                    if (stuckNow && ++stuck >= 2)
                    {
                        agent.Stop();
                        EndMove(false);
                        yield break;
                    }
                    if (stuckNow)
                    {
                        // A tiny nudge frees an agent caught on a polygon edge.
                        Transform.Position = p - new Vector3(OffsetStuck, 0f, OffsetStuck);
                        SimpleMoveToPos(target.X, target.Y, target.Z);
                    }
                }
                if (follow is { IsDestroyed: false })
                {
                    Vector3 f = follow.Position;
                    if (MathF.Abs(f.X - target.X) > 0.1f || MathF.Abs(f.Z - target.Z) > 0.01f)
                    {
                        target = f;
                        SimpleMoveToPos(f.X, f.Y, f.Z);
                    }
                }
            }
            float waited = 0f;
            while (waited < MoveCheckInterval)
            {
                waited += Time.DeltaTime;
                yield return null;
            }
        }
    }

    // An agent that finished its (complete) path where the mesh let it stand counts as arrived.
    private static bool Arrived(NavMeshAgent agent, Vector3 target) =>
        agent.PathStatus == NavMeshPathStatus.PathComplete && Vector3.Distance(agent.Transform.Position, agent.Destination) <= agent.StoppingDistance + 0.05f;

    private void EndMove(bool arrived)
    {
        LuaFunction? cb = moveCallback;
        moveCallback = null;
        moveTask = null;
        Finish(cb, arrived);
    }

    private static void Finish(LuaFunction? callback, bool arrived)
    {
        if (callback == null)
            return;
        if (!callback.IsDisposed)
            callback.Call(arrived);
        callback.Dispose();
    }

    /// <summary>True while the agent walks a path.</summary>
    public bool IsMoving() => Agent is { HasPath: true, IsStopped: false };

    /// <summary>True when a complete path leads there.</summary>
    public bool IsPosReachable(float x, float y, float z) =>
        NavMesh.Active is { } mesh && mesh.CalculatePath(Transform.Position, EntityController.Checked(x, y, z, "IsPosReachable"), navPath) && navPath.Status == NavMeshPathStatus.PathComplete;

    /// <summary>Whether a path (complete or partial) leads towards the point, and where it ends.</summary>
    public bool GetPathDest(float x, float y, float z, out float destX, out float destY, out float destZ)
    {
        (destX, destY, destZ) = (x, y, z);
        if (NavMesh.Active is not { } mesh || !mesh.CalculatePath(Transform.Position, EntityController.Checked(x, y, z, "GetPathDest"), navPath))
            return false;
        Vector3 end = navPath.Corners[^1];
        (destX, destY, destZ) = (end.X, end.Y, end.Z);
        return true;
    }

    /// <summary>Warps the agent to the mesh point nearest the given one.</summary>
    public bool WarpToNearestValidLocation(float x, float y, float z) => Agent is { } a && a.Warp(EntityController.Checked(x, y, z, "WarpToNearestValidLocation"));

    /// <summary>Pauses: the agent's speed is kept in <see cref="MoveSpeed"/> and set to 0.</summary>
    public void PauseOn()
    {
        if (_pauseRunning || Agent is not { } a)
            return;
        _pauseRunning = true;
        MoveSpeed = a.Speed;
        a.Speed = 0f;
    }

    public void PauseOff()
    {
        if (!_pauseRunning || Agent is not { } a)
            return;
        _pauseRunning = false;
        a.Speed = MoveSpeed;
    }

    /// <summary>Turns to yaw <paramref name="dir"/> degrees the short way over <paramref name="time"/> seconds (at once for 0 or less).</summary>
    public void TurnToDir(float dir, float time)
    {
        Finite(dir, "dir");
        Finite(time, "time");
        if (turnTask != null)
            StopTask(turnTask);
        turnTask = StartTask(Turn(dir, time));
    }

    private IEnumerator Turn(float dir, float time)
    {
        float from = Transform.EulerAngles.Y;
        // The short way: 10 to 350 turns by -20, not +340.
        float delta = ((dir - from) % 360f + 540f) % 360f - 180f;
        float elapsed = 0f;
        while (time > 0f && elapsed < time)
        {
            elapsed += Time.DeltaTime;
            Transform.EulerAngles = Transform.EulerAngles with { Y = from + delta * Math.Clamp(elapsed / time, 0f, 1f) };
            yield return null;
        }
        Transform.EulerAngles = Transform.EulerAngles with { Y = from + delta };
        turnTask = null;
    }

    /// <inheritdoc/>
    protected override void OnDestroy()
    {
        moveCallback?.Dispose();
        moveCallback = null;
    }

    private static float Finite(float value, string name) =>
        float.IsFinite(value) ? value : throw new ArgumentOutOfRangeException(name, value, $"MovementAux: {name} must be a finite number.");
}
