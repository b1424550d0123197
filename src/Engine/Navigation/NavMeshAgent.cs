using System.Numerics;
using Gorsel.Engine.Scene;

namespace Gorsel.Engine.Navigation;

/// <summary>
/// Walks its object over the active navigation mesh (<see cref="NavMesh.Active"/>): setting a destination
/// computes a path at once (so <see cref="PathPending"/> is always false), and each frame the object moves along
/// the path's corners at <see cref="Speed"/> units per second, turning to face the way it goes, until it is
/// within <see cref="StoppingDistance"/> of the end. Main thread; a frame allocates nothing.
/// </summary>
public sealed class NavMeshAgent : Component
{
    private const float OnMeshDistance = 0.5f;

    [NonCloned]
    private readonly NavMeshPath _path = new();
    [NonCloned]
    private int _corner;
    [NonCloned]
    private bool _hasPath;

    /// <summary>Walking speed in units per second (finite, 0 or more).</summary>
    public float Speed
    {
        get;
        set => field = float.IsFinite(value) && value >= 0f ? value : throw new ArgumentOutOfRangeException(nameof(Speed), value, "NAVAGENT: a speed is finite and 0 or more.");
    } = 3.5f;

    /// <summary>How near the end of the path the agent stops (finite, 0 or more).</summary>
    public float StoppingDistance
    {
        get;
        set => field = float.IsFinite(value) && value >= 0f ? value : throw new ArgumentOutOfRangeException(nameof(StoppingDistance), value, "NAVAGENT: a stopping distance is finite and 0 or more.");
    }

    /// <summary>Turns the object to face the way it walks.</summary>
    public bool UpdateRotation { get; set; } = true;

    /// <summary>True while stopped by <see cref="Stop"/> (a new destination or path walks again).</summary>
    public bool IsStopped { get; set; }

    /// <summary>Always false: paths are computed when asked for.</summary>
    public bool PathPending => false;

    /// <summary>True while the agent holds a path it has not finished.</summary>
    public bool HasPath => _hasPath;

    /// <summary>The status of the last path.</summary>
    public NavMeshPathStatus PathStatus => _path.Status;

    /// <summary>The last path's corners (start first).</summary>
    public IReadOnlyList<Vector3> PathCorners => _path.Corners;

    /// <summary>The movement of the last frame, in units per second.</summary>
    public Vector3 Velocity { get; private set; }

    /// <summary>The end of the current path (the object's position without one).</summary>
    public Vector3 Destination
    {
        get => _hasPath && _path.Corners.Count > 0 ? _path.Corners[^1] : Transform.Position;
        set => SetDestination(value);
    }

    /// <summary>True when the object stands on (within half a unit of) the active mesh.</summary>
    public bool IsOnNavMesh => NavMesh.Active is { } mesh && mesh.SamplePosition(Transform.Position, OnMeshDistance).Hit;

    /// <summary>Distance left along the path (0 without one).</summary>
    public float RemainingDistance
    {
        get
        {
            if (!_hasPath)
                return 0f;
            IReadOnlyList<Vector3> c = _path.Corners;
            float sum = _corner < c.Count ? Vector3.Distance(Transform.Position, c[_corner]) : 0f;
            for (int i = _corner + 1; i < c.Count; i++)
                sum += Vector3.Distance(c[i - 1], c[i]);
            return sum;
        }
    }

    /// <summary>Computes a path to <paramref name="target"/> and walks it; false (and no path) when none is found.</summary>
    public bool SetDestination(Vector3 target)
    {
        CheckFinite(target, nameof(target));
        IsStopped = false;
        if (NavMesh.Active is not { } mesh || !mesh.CalculatePath(Transform.Position, target, _path))
        {
            ResetPath();
            return false;
        }
        _corner = 1;
        _hasPath = true;
        return true;
    }

    /// <summary>Walks a path computed elsewhere (its corners are copied); false for an invalid one.</summary>
    public bool SetPath(NavMeshPath path)
    {
        ArgumentNullException.ThrowIfNull(path);
        IsStopped = false;
        if (path.Status == NavMeshPathStatus.PathInvalid || path.Corners.Count == 0)
        {
            ResetPath();
            return false;
        }
        if (!ReferenceEquals(path, _path))
        {
            _path.CornerList.Clear();
            _path.CornerList.AddRange(path.Corners);
            _path.Status = path.Status;
        }
        _corner = 1;
        _hasPath = true;
        return true;
    }

    /// <summary>Stops walking where it stands (the path is kept until a new one).</summary>
    public void Stop()
    {
        IsStopped = true;
        Velocity = Vector3.Zero;
    }

    /// <summary>Forgets the path.</summary>
    public void ResetPath()
    {
        _path.ClearCorners();
        _hasPath = false;
        Velocity = Vector3.Zero;
    }

    /// <summary>Puts the object at the mesh point nearest <paramref name="position"/> (within 2 units) and forgets the path; false, leaving it where it was, when there is none.</summary>
    public bool Warp(Vector3 position)
    {
        CheckFinite(position, nameof(position));
        if (NavMesh.Active is not { } mesh || mesh.SamplePosition(position, 2f) is not { Hit: true } hit)
            return false;
        Transform.Position = hit.Position;
        ResetPath();
        return true;
    }

    /// <summary>Moves along the path by <paramref name="deltaTime"/> seconds (the frame update calls this with the frame time).</summary>
    public void Step(float deltaTime)
    {
        if (!_hasPath || IsStopped || deltaTime <= 0f)
        {
            Velocity = Vector3.Zero;
            return;
        }
        IReadOnlyList<Vector3> corners = _path.Corners;
        Vector3 position = Transform.Position, start = position;
        float budget = Speed * deltaTime;
        while (_corner < corners.Count && budget > 0f)
        {
            Vector3 to = corners[_corner];
            float d = Vector3.Distance(position, to);
            if (d <= budget)
            {
                position = to;
                budget -= d;
                _corner++;
            }
            else
            {
                position += (to - position) * (budget / d);
                budget = 0f;
            }
        }
        Transform.Position = position;
        Velocity = (position - start) / deltaTime;
        Vector3 flat = new(Velocity.X, 0f, Velocity.Z);
        if (UpdateRotation && flat.LengthSquared() > 1e-8f)
            Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Atan2(flat.X, flat.Z));
        if (_corner >= corners.Count || RemainingDistance <= StoppingDistance)
        {
            _hasPath = false;
            Velocity = Vector3.Zero;
        }
    }

    /// <inheritdoc/>
    protected internal override void OnUpdate() => Step(Timing.Time.DeltaTime);

    private static void CheckFinite(Vector3 v, string name)
    {
        if (!float.IsFinite(v.X) || !float.IsFinite(v.Y) || !float.IsFinite(v.Z))
            throw new ArgumentOutOfRangeException(name, v, "NAVAGENT: a position is finite.");
    }
}
