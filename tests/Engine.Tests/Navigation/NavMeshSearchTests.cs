using System.Numerics;
using Gorsel.Engine.Navigation;

namespace Gorsel.Engine.Tests.Navigation;

/// <summary>Path searches and nearest points on grid meshes big enough for the search's shortcuts to matter.</summary>
public sealed class NavMeshSearchTests
{
    // A field of w × h unit cells of two triangles each at height y; blocked cells get no polygons.
    private static NavMeshData Field(int w, int h, Func<int, int, bool> blocked)
    {
        var (vertices, polygons) = Grid(w, h, blocked, 0f);
        return new NavMeshData("field", [.. vertices], [.. polygons]);
    }

    private static (List<Vector3> Vertices, List<int[]> Polygons) Grid(int w, int h, Func<int, int, bool> blocked, float y)
    {
        var vertices = new List<Vector3>();
        for (int z = 0; z <= h; z++)
            for (int x = 0; x <= w; x++)
                vertices.Add(new Vector3(x, y, z));
        var polygons = new List<int[]>();
        for (int z = 0; z < h; z++)
        {
            for (int x = 0; x < w; x++)
            {
                if (blocked(x, z))
                    continue;
                int a = z * (w + 1) + x, b = a + 1, c = a + w + 1, d = c + 1;
                polygons.Add([a, b, d]);
                polygons.Add([a, d, c]);
            }
        }
        return (vertices, polygons);
    }

    private static float Length(NavMeshPath path)
    {
        float length = 0f;
        for (int i = 1; i < path.Corners.Count; i++)
            length += Vector3.Distance(path.Corners[i - 1], path.Corners[i]);
        return length;
    }

    [Fact]
    public void AWallIsPassedThroughTheNearGapNotTheFarOne()
    {
        // A wall down x = 10 with gaps at z = 1 and z = 8.
        NavMeshData mesh = Field(20, 10, (x, z) => x == 10 && z != 1 && z != 8);
        var path = new NavMeshPath();

        Assert.True(mesh.CalculatePath(new Vector3(5f, 0f, 7.5f), new Vector3(15f, 0f, 7.5f), path));

        Assert.Equal(NavMeshPathStatus.PathComplete, path.Status);
        Assert.InRange(Length(path), 10f, 10.2f);
    }

    [Fact]
    public void PathsAcrossAPillarFieldAreCompleteAndNearlyStraight()
    {
        NavMeshData mesh = Field(60, 40, (x, z) => x % 4 == 1 && z % 4 == 1);
        var random = new Random(3);
        var path = new NavMeshPath();
        for (int i = 0; i < 200; i++)
        {
            // Points on open cells (x or z even within the block pattern never lands on a pillar).
            var from = new Vector3(random.Next(0, 15) * 4 + 0.5f, 0f, (float)random.NextDouble() * 40f);
            var to = new Vector3((float)random.NextDouble() * 60f, 0f, random.Next(0, 10) * 4 + 2.5f);

            Assert.True(mesh.CalculatePath(from, to, path));

            Assert.Equal(NavMeshPathStatus.PathComplete, path.Status);
            Assert.Equal(from, path.Corners[0]);
            Assert.Equal(to, path.Corners[^1]);
            float straight = Vector3.Distance(from, to);
            Assert.InRange(Length(path), straight - 1e-3f, straight * 1.1f + 0.5f);
        }
    }

    [Fact]
    public void TheNearestPolygonWinsOverOneRightBelow()
    {
        // A floor of small triangles 1.9 below the query point, so the lookup grid's cells are small, and a ledge at
        // the point's height 1.5 to the side, in a cell of its own.
        var (vertices, polygons) = Grid(20, 20, (_, _) => false, -1.9f);
        int o = vertices.Count;
        vertices.AddRange([new(11.5f, 0, 9), new(13, 0, 9), new(13, 0, 11), new(11.5f, 0, 11)]);
        polygons.Add([o, o + 1, o + 2, o + 3]);
        var mesh = new NavMeshData("ledge", [.. vertices], [.. polygons]);

        NavMeshHit hit = mesh.SamplePosition(new Vector3(10f, 0f, 10f), 2f);

        Assert.Equal(polygons.Count - 1, hit.Polygon);
        Assert.Equal(1.5f, hit.Distance, 4);
    }
}
