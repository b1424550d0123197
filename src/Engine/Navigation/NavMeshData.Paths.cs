using System.Numerics;

namespace Gorsel.Engine.Navigation;

public sealed partial class NavMeshData
{
    private const float SnapDistance = 2f;

    // The search favours polygons toward the target by this much over the straight-line estimate: a few percent
    // longer corridors at worst (the funnel straightens them), for a small fraction of the polygons expanded.
    private const float HeuristicWeight = 1.1f;

    private readonly NavSearchNode[] _nodes;
    private readonly PriorityQueue<int, float> _open = new();
    private readonly List<int> _corridor = [];
    private readonly List<int> _expanded = [];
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
        int reached = Search(start.Polygon, start.Position, goal, target, out bool complete);
        _corridor.Clear();
        for (int p = reached; p >= 0; p = _nodes[p].Parent)
            _corridor.Add(p);
        _corridor.Reverse();
        Vector3 last = complete ? target : ClosestPointOnPolygon(reached, target);
        Funnel(start.Position, last, path.CornerList);
        path.Status = complete ? NavMeshPathStatus.PathComplete : NavMeshPathStatus.PathPartial;
        return true;
    }

    // A* from polygon to polygon. Each polygon is entered at a point of the shared edge: where the line from the
    // previous entry point toward the target crosses it, or its nearer end, so a way across open ground costs about
    // its straight length. Returns the goal, or the expanded polygon nearest the target.
    private int Search(int startPolygon, Vector3 startPoint, int goal, Vector3 target, out bool complete)
    {
        int search = ++_search;
        _open.Clear();
        float startF = HeuristicWeight * Vector3.Distance(startPoint, target);
        _nodes[startPolygon] = new NavSearchNode { Search = search, Parent = -1, Edge = -1, G = 0f, F = startF, Entry = startPoint };
        _open.Enqueue(startPolygon, startF);
        _expanded.Clear();
        int expanded = 0;
        while (_open.TryDequeue(out int p, out float f))
        {
            ref NavSearchNode node = ref _nodes[p];
            if (f != node.F)
                continue; // queued again since, at a better cost
            if (p == goal)
            {
                complete = true;
                return p;
            }
            _expanded.Add(p);
            if (++expanded >= MaxSearchNodes)
                break;
            Vector3 entry = node.Entry;
            float gp = node.G;
            int parent = node.Parent;
            for (int e = _firstEdge[p], last = _firstEdge[p + 1]; e < last; e++)
            {
                int n = _edgeNeighbour[e];
                if (n < 0 || n == parent)
                    continue;
                Vector3 cross = PortalPoint(entry, target, _edgeFrom[e], _edgeTo[e]);
                float g = gp + Vector3.Distance(entry, cross);
                ref NavSearchNode next = ref _nodes[n];
                if (next.Search == search && next.G <= g)
                    continue;
                float fn = g + HeuristicWeight * Vector3.Distance(cross, target);
                next = new NavSearchNode { Search = search, Parent = p, Edge = e, G = g, F = fn, Entry = cross };
                _open.Enqueue(n, fn);
            }
        }
        complete = false;
        return NearestExpanded(target);
    }

    // Of the polygons the failed search expanded, the one nearest the target; the box around each bounds its
    // distance from below, so most skip the exact test.
    private int NearestExpanded(Vector3 target)
    {
        int best = _expanded[0];
        float bestH = float.PositiveInfinity;
        foreach (int p in _expanded)
        {
            if (DistanceToBox(p, target) >= bestH)
                continue;
            float h = Vector3.Distance(ClosestPointOnPolygon(p, target), target);
            if (h < bestH)
            {
                bestH = h;
                best = p;
            }
        }
        return best;
    }

    // Where the line from a toward b crosses the edge u-v on the ground plane, clamped to the edge.
    private static Vector3 PortalPoint(Vector3 a, Vector3 b, Vector3 u, Vector3 v)
    {
        float dx = b.X - a.X, dz = b.Z - a.Z, ex = v.X - u.X, ez = v.Z - u.Z;
        float den = dx * ez - dz * ex;
        float t = MathF.Abs(den) < 1e-12f ? 0.5f : ((u.X - a.X) * dz - (u.Z - a.Z) * dx) / den;
        return u + (v - u) * Math.Clamp(t, 0f, 1f);
    }

    // The simple funnel over the corridor's shared edges, on the ground plane.
    private void Funnel(Vector3 start, Vector3 end, List<Vector3> corners)
    {
        _portals.Clear();
        _portals.Add((start, start));
        for (int i = 0; i + 1 < _corridor.Count; i++)
        {
            int a = _corridor[i], b = _corridor[i + 1];
            int e = _nodes[b].Edge;
            Vector3 u = _edgeFrom[e], v = _edgeTo[e];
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
