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
/// bool, whether a move ended by arriving (true) or by getting stuck twice (false); a get-close move ends
/// within a radius of its target, at a free spot around it. Also straight scripted moves, timed turns, facing,
/// path queries, a warp, pausing and a distance counter (<see cref="MoveRecorder"/>). Every watching task runs
/// on this component, so it stops with it; starting a move drops the previous move's callback uncalled (and
/// releases it). Main thread.
/// </summary>
[LuaBind]
public sealed partial class MovementAux : Component
{
    private const float offsetStuck = 0.00001f;
    private const float THRESHOLD_OPTIMIZE_FIT_POS = 20f;
    private const bool ENABLE_OPTIMIZE_FIT_POS = true;
    private const float GetCloseCheckInterval = 0.2f;

    [NonCloned] private NavMeshAgent? navComponent;
    [NonCloned] private NavMeshPath navPath = new();
    [NonCloned] private MoveRecorder? distanceRecorder;
    [NonCloned] private bool _inRunning;
    [NonCloned] private bool _pauseRunning;
    [NonCloned] private float _preTime;
    [NonCloned] private float _maxTime;
    [NonCloned] private float _nowTime;
    [NonCloned] private Vector3 moveDir;
    [NonCloned] private Vector3 targetVector3;
    [NonCloned] private FrameTask? moveTask;
    [NonCloned] private LuaFunction? moveCallback;
    [NonCloned] private FrameTask? turnTask;
    private bool moveAsync = true;
    private bool stuckDetectEnabled;
    private float stopDetectTolerance = 0.001f;

    /// <summary>The agent speed kept while paused (default 5).</summary>
    public float MoveSpeed
    {
        get;
        set => field = float.IsFinite(value) && value >= 0f ? value : throw new ArgumentOutOfRangeException(nameof(MoveSpeed), value, "MovementAux: a speed is a finite number, 0 or more.");
    } = 5f;

    /// <summary>Seconds between move-finish checks (default 0.2, above 0).</summary>
    public float MoveCheckInterval
    {
        get;
        set => field = float.IsFinite(value) && value > 0f ? value : throw new ArgumentOutOfRangeException(nameof(MoveCheckInterval), value, "MovementAux: a check interval is a finite number above 0.");
    } = 0.2f;

    /// <summary>The destination of the last navigation move.</summary>
    [LuaIgnore]
    public Vector3 TargetPosition => targetVector3;

    private NavMeshAgent? Agent => navComponent is { IsDestroyed: false } a ? a : navComponent = GetComponent<NavMeshAgent>();

    /// <inheritdoc/>
    protected override void OnStart() => InitNavMeshAgent();

    /// <summary>Looks the agent up again with a new path object.</summary>
    public void InitNavMeshAgent()
    {
        navComponent = GetComponent<NavMeshAgent>();
        navPath = new NavMeshPath();
    }

    /// <summary>As <see cref="InitNavMeshAgent"/>.</summary>
    public void Init() => InitNavMeshAgent();

    /// <summary>True: the agent finds its path to a destination; false: the path is computed first and handed over.</summary>
    public void SetMoveAsync(bool value) => moveAsync = value;

    /// <summary>Whether move watching also detects a stuck agent (taken when a move starts).</summary>
    public void SetMoveStuckStop(bool value) => stuckDetectEnabled = value;

    /// <summary>Lower bound of the squared arrival distance (default 0.001).</summary>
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
        if (!SceneObject.ActiveInHierarchy || !SimpleMoveToPos(x, y, z))
        {
            Finish(callback, false);
            return false;
        }
        moveCallback = callback;
        moveTask = StartTask(WatchMove(new Vector3(x, y, z), targetTransform));
        return true;
    }

    /// <summary>
    /// Walks to a free spot within <paramref name="radius"/> of the point (<see cref="GetFitPosAroundHole"/> with
    /// the radius less the stopping distance) and calls back true once the entity is within the (adjusted) radius;
    /// false at once without an agent, without a free spot, or when the move cannot start.
    /// </summary>
    public bool GetCloseToPos(float x, float y, float z, float radius, LuaFunction? callback)
    {
        Vector3 target = EntityController.Checked(x, y, z, "GetCloseToPos");
        Finite(radius, "radius");
        ClearMoveCallback();
        if (Agent is not { } agent || !SceneObject.ActiveInHierarchy)
        {
            Finish(callback, false);
            return false;
        }
        if (!GetFitPosAroundHole(x, y, z, radius - agent.StoppingDistance, out float fx, out float fy, out float fz, out float adjusted)
            || !SimpleMoveToPos(fx, fy, fz))
        {
            Finish(callback, false);
            return false;
        }
        moveCallback = callback;
        moveTask = StartTask(WatchGetClose(target, adjusted));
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
                if (dx * dx + dz * dz <= MathF.Max(agent.StoppingDistance * agent.StoppingDistance, stopDetectTolerance) || (!agent.HasPath && !detect && Arrived(agent)))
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
                        Transform.Position = p - new Vector3(offsetStuck, 0f, offsetStuck);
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
            for (float waited = 0f; waited < MoveCheckInterval; waited += Time.DeltaTime)
                yield return null;
        }
    }

    private IEnumerator WatchGetClose(Vector3 target, float radius)
    {
        var centre = new Vector2(target.X, target.Z);
        Vector2 initialDir = Direction(Flat(Transform.Position), centre);
        Vector2 lastDir = Vector2.Zero;
        bool refit = false;
        NavMeshAgent agent = Agent!;
        yield return null;
        while (true)
        {
            if (agent.IsDestroyed)
                yield break;
            if (agent.IsOnNavMesh)
            {
                Vector2 here = Flat(Transform.Position);
                float d = Vector2.Distance(here, centre);
                if (d <= radius)
                {
                    agent.Stop();
                    EndMove(true);
                    yield break;
                }
                if (ENABLE_OPTIMIZE_FIT_POS && d < 50f)
                {
                    Vector2 dir = Direction(here, centre);
                    if (refit)
                    {
                        // Re-fit once the way to the target has settled after a turn.
                        if (AngleBetween(lastDir, dir) < 5f)
                        {
                            GetFitPosAroundHole(target.X, target.Y, target.Z, radius, out float fx, out float fy, out float fz, out radius);
                            SimpleMoveToPos(fx, fy, fz);
                            initialDir = dir;
                            refit = false;
                        }
                    }
                    else if (AngleBetween(initialDir, dir) > THRESHOLD_OPTIMIZE_FIT_POS)
                        refit = true;
                    lastDir = dir;
                }
            }
            for (float waited = 0f; waited < GetCloseCheckInterval; waited += Time.DeltaTime)
                yield return null;
        }
    }

    private static Vector2 Flat(Vector3 v) => new(v.X, v.Z);

    private static Vector2 Direction(Vector2 from, Vector2 to)
    {
        Vector2 d = to - from;
        return d.LengthSquared() > 0f ? Vector2.Normalize(d) : Vector2.Zero;
    }

    // Degrees between two directions; a zero direction is 90 degrees from anything.
    private static float AngleBetween(Vector2 a, Vector2 b)
    {
        if (a == Vector2.Zero || b == Vector2.Zero)
            return 90f;
        return MathF.Acos(Math.Clamp(Vector2.Dot(a, b), -1f, 1f)) * (180f / MathF.PI);
    }

    // An agent that finished its (complete) path where the mesh let it stand counts as arrived.
    private static bool Arrived(NavMeshAgent agent) =>
        agent.PathStatus == NavMeshPathStatus.PathComplete && Vector3.Distance(agent.Transform.Position, agent.Destination) <= agent.StoppingDistance + 0.05f;

    private void EndMove(bool arrived)
    {
        LuaFunction? cb = moveCallback;
        moveCallback = null;
        moveTask = null;
        Finish(cb, arrived);
    }

    private static void Finish(LuaFunction? callback, bool arrived) => ScriptCall.CallOnce(callback, "ENTITY", arrived);

    /// <summary>True while the agent is under way: a path pending, distance left, or (with a path) a velocity.</summary>
    public bool IsMoving()
    {
        if (Agent is not { IsOnNavMesh: true } agent)
            return false;
        if (agent.PathPending || agent.RemainingDistance > agent.StoppingDistance)
            return true;
        return agent.HasPath && agent.Velocity != Vector3.Zero;
    }

    /// <summary>True when the agent finds a path (complete or stopping short) to the point.</summary>
    public bool IsPosReachable(float x, float y, float z)
    {
        Vector3 target = EntityController.Checked(x, y, z, "IsPosReachable");
        return Agent is { Enabled: true, IsOnNavMesh: true } && NavMesh.Active is { } mesh && mesh.CalculatePath(Transform.Position, target, navPath);
    }

    /// <summary>Whether a complete path leads to the point, and its last corner (zeros otherwise).</summary>
    public bool GetPathDest(float x, float y, float z, out float destX, out float destY, out float destZ)
    {
        Vector3 target = EntityController.Checked(x, y, z, "GetPathDest");
        (destX, destY, destZ) = (0f, 0f, 0f);
        if (Agent is not { Enabled: true } || NavMesh.Active is not { } mesh || !mesh.CalculatePath(Transform.Position, target, navPath)
            || navPath.Status != NavMeshPathStatus.PathComplete)
            return false;
        if (navPath.Corners.Count > 0)
        {
            Vector3 end = navPath.Corners[^1];
            (destX, destY, destZ) = (end.X, end.Y, end.Z);
        }
        return true;
    }

    /// <summary>
    /// Warps the agent to the point of the mesh nearest the entity that can be reached from the mesh point
    /// nearest (within 10 units) the given one; false without an agent, without mesh near the point, or without a path.
    /// </summary>
    public bool WarpToNearestValidLocation(float x, float y, float z)
    {
        Vector3 point = EntityController.Checked(x, y, z, "WarpToNearestValidLocation");
        if (Agent is not { } agent || NavMesh.Active is not { } mesh)
            return false;
        NavMeshHit hit = mesh.SamplePosition(point, 10f);
        if (!hit.Hit || !mesh.CalculatePath(hit.Position, Transform.Position, navPath) || navPath.Corners.Count == 0)
            return false;
        return agent.Warp(navPath.Corners[^1]);
    }

    /// <summary>Pauses: the agent's speed is kept in <see cref="MoveSpeed"/> and set to 0; a second pause keeps the speed saved first.</summary>
    public void PauseOn()
    {
        if (Agent is { } a)
        {
            if (!_pauseRunning)
                MoveSpeed = a.Speed;
            a.Speed = 0f;
        }
        _pauseRunning = true;
    }

    /// <summary>Gives the agent <see cref="MoveSpeed"/> back and walks on; a straight move's clock restarts now.</summary>
    public void PauseOff()
    {
        if (Agent is { } a)
        {
            a.Speed = MoveSpeed;
            if (a.IsOnNavMesh && a.RemainingDistance != 0f)
                a.IsStopped = false;
        }
        _pauseRunning = false;
        _preTime = Time.TimeSinceStart;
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
