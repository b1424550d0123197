using System.Numerics;
using Gorsel.Engine.Rendering;

namespace Gorsel.Engine.Navigation;

public sealed partial class NavMeshData
{
    /// <summary>
    /// A navigation mesh from a triangle mesh (a model's mesh "navmesh"): every triangle of every submesh is a
    /// polygon, in the mesh's own coordinates; vertices closer than 1 mm are welded, so triangles that share an
    /// edge on the model (split there only by normals or UVs) are walkable into each other, and degenerate
    /// triangles are left out. Area 0 everywhere.
    /// </summary>
    /// <exception cref="ArgumentException">The mesh is not readable or has no triangle.</exception>
    public static NavMeshData FromMesh(string name, Mesh mesh)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        if (!mesh.IsReadable)
            throw new ArgumentException($"NAVMESH: '{name}': mesh '{mesh.Name}' is not readable.", nameof(mesh));
        ReadOnlySpan<Vector3> source = mesh.Vertices;
        const float weld = 0.001f;
        var vertices = new List<Vector3>();
        var byCell = new Dictionary<(int, int, int), List<int>>();
        var remap = new int[source.Length];
        for (int i = 0; i < source.Length; i++)
        {
            Vector3 v = source[i];
            var cell = ((int)MathF.Floor(v.X / weld), (int)MathF.Floor(v.Y / weld), (int)MathF.Floor(v.Z / weld));
            remap[i] = FindWelded(vertices, byCell, cell, v, weld);
            if (remap[i] >= 0)
                continue;
            remap[i] = vertices.Count;
            vertices.Add(v);
            if (!byCell.TryGetValue(cell, out var list))
                byCell[cell] = list = [];
            list.Add(remap[i]);
        }
        var polygons = new List<int[]>();
        for (int s = 0; s < mesh.SubMeshCount; s++)
        {
            ReadOnlySpan<int> t = mesh.GetTriangles(s);
            for (int i = 0; i + 2 < t.Length; i += 3)
            {
                int a = remap[t[i]], b = remap[t[i + 1]], c = remap[t[i + 2]];
                if (a != b && b != c && a != c)
                    polygons.Add([a, b, c]);
            }
        }
        if (polygons.Count == 0)
            throw new ArgumentException($"NAVMESH: '{name}': mesh '{mesh.Name}' has no triangle to walk on.", nameof(mesh));
        return new NavMeshData(name, [.. vertices], [.. polygons]);
    }

    private static int FindWelded(List<Vector3> vertices, Dictionary<(int, int, int), List<int>> byCell, (int X, int Y, int Z) cell, Vector3 v, float weld)
    {
        for (int dx = -1; dx <= 1; dx++)
        {
            for (int dy = -1; dy <= 1; dy++)
            {
                for (int dz = -1; dz <= 1; dz++)
                {
                    if (!byCell.TryGetValue((cell.X + dx, cell.Y + dy, cell.Z + dz), out var list))
                        continue;
                    foreach (int index in list)
                    {
                        if (Vector3.DistanceSquared(vertices[index], v) < weld * weld)
                            return index;
                    }
                }
            }
        }
        return -1;
    }
}
