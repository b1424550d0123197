using System.Numerics;
using BenchmarkDotNet.Attributes;
using Gorsel.Engine.Navigation;

namespace Gorsel.Bench.Navigation;

/// <summary>
/// 1,000 path queries (nearest points, A* and the funnel) between fixed random points of a 10,000-triangle grid
/// with pillars; the goal is 20 ms. The pillars (about one cell in eight) never touch, so every point can reach every
/// other and each query is a whole search rather than a run into the node cap.
/// </summary>
[MemoryDiagnoser]
public class NavMeshBenchmarks
{
    private const int Queries = 1000;
    private NavMeshData? _mesh;
    private readonly NavMeshPath _path = new();
    private readonly Vector3[] _from = new Vector3[Queries];
    private readonly Vector3[] _to = new Vector3[Queries];

    [GlobalSetup]
    public void SetUp()
    {
        // 100 × 50 cells of two triangles each; a pillar stands on half the cells whose x and z are both odd.
        const int W = 100, H = 50;
        var vertices = new List<Vector3>();
        for (int z = 0; z <= H; z++)
            for (int x = 0; x <= W; x++)
                vertices.Add(new Vector3(x, 0f, z));
        var polygons = new List<int[]>();
        for (int z = 0; z < H; z++)
        {
            for (int x = 0; x < W; x++)
            {
                int a = z * (W + 1) + x, b = a + 1, c = a + W + 1, d = c + 1;
                if (IsPillar(x, z))
                {
                    // Pillar cells are two triangles too, so the count stays 10,000, but walled off: new vertices.
                    int o = vertices.Count;
                    vertices.AddRange([new(x, 5f, z), new(x + 1, 5f, z), new(x, 5f, z + 1), new(x + 1, 5f, z + 1)]);
                    polygons.Add([o, o + 1, o + 3]);
                    polygons.Add([o, o + 3, o + 2]);
                    continue;
                }
                polygons.Add([a, b, d]);
                polygons.Add([a, d, c]);
            }
        }
        _mesh = new NavMeshData("bench", [.. vertices], [.. polygons]);
        var random = new Random(7);
        for (int i = 0; i < Queries; i++)
        {
            _from[i] = new Vector3((float)random.NextDouble() * W, 0f, (float)random.NextDouble() * H);
            _to[i] = new Vector3((float)random.NextDouble() * W, 0f, (float)random.NextDouble() * H);
        }
        _mesh.CalculatePath(_from[0], _to[0], _path);
    }

    private static bool IsPillar(int x, int z)
    {
        if (x % 2 == 0 || z % 2 == 0)
            return false;
        uint h = (uint)(x * 73856093) ^ (uint)(z * 19349663);
        h ^= h >> 13;
        h *= 0x5bd1e995;
        h ^= h >> 15;
        return h % 2 == 0;
    }

    [Benchmark]
    public int ThousandPaths()
    {
        int corners = 0;
        for (int i = 0; i < Queries; i++)
        {
            if (_mesh!.CalculatePath(_from[i], _to[i], _path))
                corners += _path.Corners.Count;
        }
        return corners;
    }
}
