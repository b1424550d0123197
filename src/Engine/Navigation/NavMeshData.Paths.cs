using System.Numerics;

namespace Gorsel.Engine.Navigation;

public sealed partial class NavMeshData
{
    private const float SnapDistance = 2f;

    private readonly float[] _g;
    private readonly int[] _parent;
    private readonly int[] _stamp;
    private readonly Vector3[] _entry;
    private readonly PriorityQueue<int, float> _open = new();
    private readonly List<int> _corridor = [];
    private readonly List<(Vector3 Left, Vector3 Right)> _portals = [];
    private int _visit;
    private int _search;

    /// <summary>
    /// Computes a path from <paramref name="from"/> to <paramref name="to"/> into <paramref name="path"/>: both
    /// points are first moved to the mesh (within 2 units); A* over the polygons (at most
    /// <see cref="MaxSearchNodes"/> expanded) finds the corridor and the funnel pulls its corners tight.
    /// Complete when the target's polygon is reached; partial (ending at the reachable point nearest the
    /// target) when it cannot be or the search ran out of nodes; invalid (no corners) when the start is off the
    /// mesh. Returns whether a path (complete or partial) was found.
    /// </summary>
    public bool CalculatePath(Vector3 from, Vector3 to, NavMeshPath path)
    {
        ArgumentNullException.ThrowIfNull(path);
        path.ClearCorners();
        NavMeshHit start = SamplePosition(from, SnapDistance);
        if (!start.Hit)
            return false;
        NavMeshHit end = SamplePosition(to, SnapDistance);
        int goal = end.Hit ? end.Polygon : -1;
        Vector3 target = end.Hit ? end.Position : to;
        int reached = Search(start.Polygon, goal, target, out bool complete);
        _corridor.Clear();
        for (int p = reached; p >= 0; p = _parent[p])
            _corridor.Add(p);
        _corridor.Reverse();
        Vector3 last = complete ? target : ClosestPointOnPolygon(reached, target);
        Funnel(start.Position, last, path.CornerList);
        path.Status = complete ? NavMeshPathStatus.PathComplete : NavMeshPathStatus.PathPartial;
        return true;
    }

    // A* from polygon to polygon through edge midpoints; returns the goal, or the expanded polygon nearest the target.
    private int Search(int startPolygon, int goal, Vector3 target, out bool complete)
    {
        int search = ++_search;
        _open.Clear();
        _stamp[startPolygon] = search;
        _g[startPolygon] = 0f;
        _parent[startPolygon] = -1;
        _entry[startPolygon] = _centres[startPolygon];
        _open.Enqueue(startPolygon, Vector3.Distance(_centres[startPolygon], target));
        int best = startPolygon;
        float bestH = float.PositiveInfinity;
        int expanded = 0;
        while (_open.TryDequeue(out int p, out float f))
        {
            if (f - Vector3.Distance(_entry[p], target) > _g[p] + 1e-4f)
                continue;
            if (p == goal)
            {
                complete = true;
                return p;
            }
            float h = Vector3.Distance(ClosestPointOnPolygon(p, target), target);
            if (h < bestH)
            {
                bestH = h;
                best = p;
            }
            if (++expanded >= MaxSearchNodes)
                break;
            int[] poly = _polygons[p];
            int[] neighbours = _neighbours[p];
            for (int e = 0; e < neighbours.Length; e++)
            {
                int n = neighbours[e];
                if (n < 0)
                    continue;
                Vector3 mid = (_vertices[poly[e]] + _vertices[poly[(e + 1) % poly.Length]]) * 0.5f;
                float g = _g[p] + Vector3.Distance(_entry[p], mid);
                if (_stamp[n] == search && _g[n] <= g)
                    continue;
                _stamp[n] = search;
                _g[n] = g;
                _parent[n] = p;
                _entry[n] = mid;
                _open.Enqueue(n, g + Vector3.Distance(mid, target));
            }
        }
        complete = false;
        return best;
    }

    // The simple funnel over the corridor's shared edges, on the ground plane.
    private void Funnel(Vector3 start, Vector3 end, List<Vector3> corners)
    {
        _portals.Clear();
        _portals.Add((start, start));
        for (int i = 0; i + 1 < _corridor.Count; i++)
        {
            int a = _corridor[i], b = _corridor[i + 1];
            int[] poly = _polygons[a];
            int e = Array.IndexOf(_neighbours[a], b);
            Vector3 u = _vertices[poly[e]], v = _vertices[poly[(e + 1) % poly.Length]];
            // The edge's ends ordered by the side they lie on as one walks from polygon a into b, as the funnel takes them.
            Vector3 dir = _centres[b] - _centres[a];
            bool uFirst = dir.X * (u.Z - _centres[a].Z) - dir.Z * (u.X - _centres[a].X) <= 0f;
            _portals.Add(uFirst ? (u, v) : (v, u));
        }
        _portals.Add((end, end));
        corners.Add(start);
        Vector3 apex = start, left = start, right = start;
        int apexIndex = 0, leftIndex = 0, rightIndex = 0;
        for (int i = 1; i < _portals.Count; i++)
        {
            var (pl, pr) = _portals[i];
            // Tighten the right side.
            if (Area2(apex, right, pr) <= 0f)
            {
                if (apex == right || Area2(apex, left, pr) > 0f)
                {
                    right = pr;
                    rightIndex = i;
                }
                else
                {
                    AddCorner(corners, left);
                    apex = left;
                    apexIndex = leftIndex;
                    left = right = apex;
                    leftIndex = rightIndex = apexIndex;
                    i = apexIndex;
                    continue;
                }
            }
            // Tighten the left side.
            if (Area2(apex, left, pl) >= 0f)
            {
                if (apex == left || Area2(apex, right, pl) < 0f)
                {
                    left = pl;
                    leftIndex = i;
                }
                else
                {
                    AddCorner(corners, right);
                    apex = right;
                    apexIndex = rightIndex;
                    left = right = apex;
                    leftIndex = rightIndex = apexIndex;
                    i = apexIndex;
                    continue;
                }
            }
        }
        AddCorner(corners, end);
    }

    private static void AddCorner(List<Vector3> corners, Vector3 p)
    {
        if (corners.Count == 0 || Vector3.DistanceSquared(corners[^1], p) > 1e-10f)
            corners.Add(p);
    }

    // Twice the signed area of (a, b, c) on the ground plane: positive when c lies left of a→b.
    private static float Area2(Vector3 a, Vector3 b, Vector3 c) => (b.X - a.X) * (c.Z - a.Z) - (b.Z - a.Z) * (c.X - a.X);
}
