using System.Numerics;
using Gorsel.Engine.Assets;
using Gorsel.Engine.Mathematics;

namespace Gorsel.Engine.Navigation;

/// <summary>
/// An authored navigation mesh: vertices and convex polygons (each with an area number) that share edges where
/// one can walk across. Built once: polygon neighbours, centres and a grid over the ground plane (x, z) for
/// nearest-point queries. Queries (<see cref="SamplePosition"/>, <see cref="CalculatePath"/>) allocate nothing
/// once their buffers have grown to the mesh's size. Main thread.
/// </summary>
public sealed partial class NavMeshData : Asset
{
    /// <summary>The most polygons one path search expands before it settles for a partial path.</summary>
    public const int DefaultMaxSearchNodes = 4096;

    private readonly Vector3[] _vertices;
    private readonly int[][] _polygons;
    private readonly int[] _areas;
    private readonly Vector3[] _centres;
    // Every polygon's edges (vertex i to i + 1) laid out flat: polygon p's are _firstEdge[p] up to _firstEdge[p + 1],
    // each with the polygon across it (or -1) and its ends.
    private readonly int[] _firstEdge;
    private readonly int[] _edgeNeighbour;
    private readonly Vector3[] _edgeFrom, _edgeTo;
    private readonly Vector3[] _boxMin, _boxMax;
    private readonly Bounds _bounds;
    private readonly float _cell;
    private readonly int _cellsX, _cellsZ;
    private readonly List<int>[] _grid;
    // Per polygon, the sample query that last looked at it.
    private readonly int[] _sampled;

    /// <exception cref="ArgumentException">A polygon has fewer than three vertices, names a vertex that does not exist, or the areas do not match the polygons.</exception>
    public NavMeshData(string name, Vector3[] vertices, int[][] polygons, int[]? areas = null) : base(name)
    {
        ArgumentNullException.ThrowIfNull(vertices);
        ArgumentNullException.ThrowIfNull(polygons);
        _vertices = (Vector3[])vertices.Clone();
        _polygons = new int[polygons.Length][];
        for (int p = 0; p < polygons.Length; p++)
        {
            int[] poly = polygons[p] ?? throw new ArgumentException($"NAVMESH: '{name}': polygon {p} is missing.", nameof(polygons));
            if (poly.Length < 3)
                throw new ArgumentException($"NAVMESH: '{name}': polygon {p} has {poly.Length} vertices; it needs 3 or more.", nameof(polygons));
            foreach (int v in poly)
            {
                if ((uint)v >= (uint)vertices.Length)
                    throw new ArgumentException($"NAVMESH: '{name}': polygon {p} names vertex {v} of {vertices.Length}.", nameof(polygons));
            }
            _polygons[p] = (int[])poly.Clone();
        }
        foreach (var v in vertices)
        {
            if (!float.IsFinite(v.X) || !float.IsFinite(v.Y) || !float.IsFinite(v.Z))
                throw new ArgumentException($"NAVMESH: '{name}': a vertex is not finite.", nameof(vertices));
        }
        if (areas != null && areas.Length != polygons.Length)
            throw new ArgumentException($"NAVMESH: '{name}': {areas.Length} areas for {polygons.Length} polygons.", nameof(areas));
        _areas = areas != null ? (int[])areas.Clone() : new int[polygons.Length];
        _centres = new Vector3[_polygons.Length];
        var neighbours = new int[_polygons.Length][];
        var edges = new Dictionary<(int, int), (int Polygon, int Edge)>();
        for (int p = 0; p < _polygons.Length; p++)
        {
            int[] poly = _polygons[p];
            Vector3 sum = default;
            neighbours[p] = new int[poly.Length];
            for (int e = 0; e < poly.Length; e++)
            {
                sum += _vertices[poly[e]];
                neighbours[p][e] = -1;
                int a = poly[e], b = poly[(e + 1) % poly.Length];
                var key = (Math.Min(a, b), Math.Max(a, b));
                if (edges.Remove(key, out var other))
                {
                    neighbours[p][e] = other.Polygon;
                    neighbours[other.Polygon][other.Edge] = p;
                }
                else
                {
                    edges[key] = (p, e);
                }
            }
            _centres[p] = sum / poly.Length;
        }
        if (_vertices.Length > 0)
        {
            Vector3 min = _vertices[0], max = _vertices[0];
            foreach (var v in _vertices)
            {
                min = Vector3.Min(min, v);
                max = Vector3.Max(max, v);
            }
            _bounds = Bounds.FromMinMax(min, max);
        }
        // About four polygons per cell on a mesh of even polygons.
        float area = MathF.Max(_bounds.Size.X * _bounds.Size.Z, 1e-4f);
        _cell = MathF.Max(MathF.Sqrt(area / MathF.Max(1, _polygons.Length) * 4f), 0.05f);
        _cellsX = Math.Clamp((int)MathF.Ceiling(_bounds.Size.X / _cell) + 1, 1, 1024);
        _cellsZ = Math.Clamp((int)MathF.Ceiling(_bounds.Size.Z / _cell) + 1, 1, 1024);
        _grid = new List<int>[_cellsX * _cellsZ];
        _boxMin = new Vector3[_polygons.Length];
        _boxMax = new Vector3[_polygons.Length];
        for (int p = 0; p < _polygons.Length; p++)
        {
            Vector3 pmin = _vertices[_polygons[p][0]], pmax = pmin;
            foreach (int v in _polygons[p])
            {
                pmin = Vector3.Min(pmin, _vertices[v]);
                pmax = Vector3.Max(pmax, _vertices[v]);
            }
            _boxMin[p] = pmin;
            _boxMax[p] = pmax;
            var (x0, z0) = CellOf(pmin);
            var (x1, z1) = CellOf(pmax);
            for (int z = z0; z <= z1; z++)
                for (int x = x0; x <= x1; x++)
                    (_grid[z * _cellsX + x] ??= []).Add(p);
        }
        _firstEdge = new int[_polygons.Length + 1];
        for (int p = 0; p < _polygons.Length; p++)
            _firstEdge[p + 1] = _firstEdge[p] + _polygons[p].Length;
        _edgeNeighbour = new int[_firstEdge[^1]];
        _edgeFrom = new Vector3[_edgeNeighbour.Length];
        _edgeTo = new Vector3[_edgeNeighbour.Length];
        for (int p = 0; p < _polygons.Length; p++)
        {
            int[] poly = _polygons[p];
            for (int e = 0; e < poly.Length; e++)
            {
                int i = _firstEdge[p] + e;
                _edgeNeighbour[i] = neighbours[p][e];
                _edgeFrom[i] = _vertices[poly[e]];
                _edgeTo[i] = _vertices[poly[(e + 1) % poly.Length]];
            }
        }
        _nodes = new NavSearchNode[_polygons.Length];
        _sampled = new int[_polygons.Length];
    }

    /// <summary>Number of polygons.</summary>
    public int PolygonCount => _polygons.Length;

    /// <summary>The box around every vertex.</summary>
    public Bounds Bounds => _bounds;

    /// <summary>The area number of a polygon.</summary>
    public int GetArea(int polygon) => _areas[polygon];

    /// <summary>The most polygons one search expands (at least 1).</summary>
    public int MaxSearchNodes
    {
        get;
        set => field = value >= 1 ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "NAVMESH: a search expands at least one polygon.");
    } = DefaultMaxSearchNodes;

    /// <summary>The point of the mesh nearest <paramref name="point"/> within <paramref name="maxDistance"/>; <see cref="NavMeshHit.Hit"/> false when none is that near.</summary>
    public NavMeshHit SamplePosition(Vector3 point, float maxDistance)
    {
        if (!float.IsFinite(point.X) || !float.IsFinite(point.Y) || !float.IsFinite(point.Z) || !float.IsFinite(maxDistance) || maxDistance < 0f)
            throw new ArgumentOutOfRangeException(nameof(point), point, "NAVMESH: a sample needs a finite point and a finite distance of 0 or more.");
        _visit++;
        var best = new NavMeshHit(point, float.PositiveInfinity, -1, 0);
        // The point's own cell first: what it finds there narrows the box the other cells are searched in.
        ScanCells(point, 0f, maxDistance, ref best);
        ScanCells(point, MathF.Min(maxDistance, best.Distance), maxDistance, ref best);
        return best.Hit ? best : new NavMeshHit(point, float.PositiveInfinity, -1, 0);
    }

    private void ScanCells(Vector3 point, float radius, float maxDistance, ref NavMeshHit best)
    {
        var (x0, z0) = CellOf(point - new Vector3(radius));
        var (x1, z1) = CellOf(point + new Vector3(radius));
        for (int z = z0; z <= z1; z++)
        {
            for (int x = x0; x <= x1; x++)
            {
                List<int>? cell = _grid[z * _cellsX + x];
                if (cell == null)
                    continue;
                for (int i = 0; i < cell.Count; i++)
                {
                    int p = cell[i];
                    if (_sampled[p] == _visit)
                        continue;
                    _sampled[p] = _visit;
                    float bound = DistanceToBox(p, point);
                    if (bound > maxDistance || bound >= best.Distance)
                        continue;
                    Vector3 closest = ClosestPointOnPolygon(p, point);
                    float d = Vector3.Distance(closest, point);
                    if (d <= maxDistance && d < best.Distance)
                        best = new NavMeshHit(closest, d, p, _areas[p]);
                }
            }
        }
    }

    // How far the point is from the box around the polygon: never more than its distance from the polygon.
    private float DistanceToBox(int p, Vector3 point) => Vector3.Distance(point, Vector3.Clamp(point, _boxMin[p], _boxMax[p]));

    private (int X, int Z) CellOf(Vector3 p)
    {
        Vector3 min = _bounds.Min;
        int x = (int)MathF.Floor((p.X - min.X) / _cell), z = (int)MathF.Floor((p.Z - min.Z) / _cell);
        return (Math.Clamp(x, 0, _cellsX - 1), Math.Clamp(z, 0, _cellsZ - 1));
    }

    // Inside the polygon seen from above: the point straight above or below on its surface; else the nearest edge point.
    private Vector3 ClosestPointOnPolygon(int p, Vector3 point)
    {
        int[] poly = _polygons[p];
        if (ContainsXZ(p, point, out Vector3 onSurface))
            return onSurface;
        Vector3 best = _vertices[poly[0]];
        float bestD = float.PositiveInfinity;
        for (int e = 0; e < poly.Length; e++)
        {
            Vector3 a = _vertices[poly[e]], b = _vertices[poly[(e + 1) % poly.Length]];
            Vector3 ab = b - a;
            float t = ab.LengthSquared() > 0f ? Math.Clamp(Vector3.Dot(point - a, ab) / ab.LengthSquared(), 0f, 1f) : 0f;
            Vector3 c = a + ab * t;
            float d = Vector3.DistanceSquared(c, point);
            if (d < bestD)
            {
                bestD = d;
                best = c;
            }
        }
        return best;
    }

    // Fans the polygon into triangles from its first vertex; inside one, the height comes from its plane.
    private bool ContainsXZ(int p, Vector3 point, out Vector3 onSurface)
    {
        int[] poly = _polygons[p];
        Vector3 a = _vertices[poly[0]];
        for (int i = 1; i + 1 < poly.Length; i++)
        {
            Vector3 b = _vertices[poly[i]], c = _vertices[poly[i + 1]];
            float d = (b.Z - c.Z) * (a.X - c.X) + (c.X - b.X) * (a.Z - c.Z);
            if (MathF.Abs(d) < 1e-9f)
                continue;
            float u = ((b.Z - c.Z) * (point.X - c.X) + (c.X - b.X) * (point.Z - c.Z)) / d;
            float v = ((c.Z - a.Z) * (point.X - c.X) + (a.X - c.X) * (point.Z - c.Z)) / d;
            float w = 1f - u - v;
            if (u >= -1e-5f && v >= -1e-5f && w >= -1e-5f)
            {
                onSurface = new Vector3(point.X, u * a.Y + v * b.Y + w * c.Y, point.Z);
                return true;
            }
        }
        onSurface = default;
        return false;
    }
}
