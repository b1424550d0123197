using System.Numerics;

namespace Gorsel.Engine.Navigation;

/// <summary>A computed path: its corner points from start to end and its status. Reused by queries; corners are rewritten in place.</summary>
public sealed class NavMeshPath
{
    private readonly List<Vector3> _corners = [];

    /// <summary>How far the path gets.</summary>
    public NavMeshPathStatus Status { get; internal set; } = NavMeshPathStatus.PathInvalid;

    /// <summary>The corners, start first (empty for an invalid path).</summary>
    public IReadOnlyList<Vector3> Corners => _corners;

    /// <summary>Length of the polyline through the corners.</summary>
    public float Length
    {
        get
        {
            float sum = 0f;
            for (int i = 1; i < _corners.Count; i++)
                sum += Vector3.Distance(_corners[i - 1], _corners[i]);
            return sum;
        }
    }

    /// <summary>Forgets the corners (status invalid).</summary>
    public void ClearCorners()
    {
        _corners.Clear();
        Status = NavMeshPathStatus.PathInvalid;
    }

    internal List<Vector3> CornerList => _corners;
}
