using System.Numerics;

namespace Gorsel.Engine.Rendering;

/// <summary>
/// Simple meshes made in code: a cube of 24 vertices (4 per face, hard edges) and a flat quad. Triangles
/// wind clockwise seen from the side their normals point to, the front faces of the scene renderer.
/// </summary>
public static class MeshPrimitives
{
    /// <summary>A cube centred on the origin with edges of <paramref name="size"/>; each face's UVs run 0-1.</summary>
    public static Mesh CreateCube(float size = 1f, string name = "Cube")
    {
        var positions = new List<Vector3>();
        var normals = new List<Vector3>();
        var uv = new List<Vector2>();
        var triangles = new List<int>();
        float h = size * 0.5f;
        AddFace(Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY, h, positions, normals, uv, triangles);
        AddFace(-Vector3.UnitX, -Vector3.UnitZ, Vector3.UnitY, h, positions, normals, uv, triangles);
        AddFace(Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ, h, positions, normals, uv, triangles);
        AddFace(-Vector3.UnitY, Vector3.UnitX, -Vector3.UnitZ, h, positions, normals, uv, triangles);
        AddFace(Vector3.UnitZ, -Vector3.UnitX, Vector3.UnitY, h, positions, normals, uv, triangles);
        AddFace(-Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY, h, positions, normals, uv, triangles);
        return Build(name, positions, normals, uv, triangles);
    }

    /// <summary>A square in the XZ plane facing +Y, centred on the origin, with UVs 0-1 (u along +X, v along +Z).</summary>
    public static Mesh CreatePlane(float size = 1f, string name = "Plane")
    {
        var positions = new List<Vector3>();
        var normals = new List<Vector3>();
        var uv = new List<Vector2>();
        var triangles = new List<int>();
        AddFace(Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ, 0f, positions, normals, uv, triangles, size * 0.5f);
        return Build(name, positions, normals, uv, triangles);
    }

    /// <summary>A square in the XY plane facing -Z (towards a camera on the -Z side looking along +Z), UVs 0-1.</summary>
    public static Mesh CreateQuad(float size = 1f, string name = "Quad")
    {
        var positions = new List<Vector3>();
        var normals = new List<Vector3>();
        var uv = new List<Vector2>();
        var triangles = new List<int>();
        AddFace(-Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY, 0f, positions, normals, uv, triangles, size * 0.5f);
        return Build(name, positions, normals, uv, triangles);
    }

    private static Mesh Build(string name, List<Vector3> positions, List<Vector3> normals, List<Vector2> uv, List<int> triangles)
    {
        var mesh = new Mesh(name);
        mesh.SetVertices(positions.ToArray());
        mesh.SetNormals(normals.ToArray());
        mesh.SetUVs(0, uv.ToArray());
        mesh.SetTriangles(triangles.ToArray(), 0);
        return mesh;
    }

    // One face: corners centre ± u ± v at distance `offset` along the normal; wound so that cross(b - a, c - a) points along the normal.
    private static void AddFace(Vector3 normal, Vector3 u, Vector3 v, float offset, List<Vector3> positions, List<Vector3> normals,
        List<Vector2> uv, List<int> triangles, float half = -1f)
    {
        float e = half > 0f ? half : offset;
        int start = positions.Count;
        Vector3 centre = normal * offset;
        positions.Add(centre - u * e - v * e);
        positions.Add(centre + u * e - v * e);
        positions.Add(centre + u * e + v * e);
        positions.Add(centre - u * e + v * e);
        uv.Add(new Vector2(0, 0));
        uv.Add(new Vector2(1, 0));
        uv.Add(new Vector2(1, 1));
        uv.Add(new Vector2(0, 1));
        for (int i = 0; i < 4; i++)
            normals.Add(normal);
        bool along = Vector3.Dot(Vector3.Cross(u, v), normal) > 0f;
        if (along)
            triangles.AddRange([start, start + 1, start + 2, start, start + 2, start + 3]);
        else
            triangles.AddRange([start, start + 2, start + 1, start, start + 3, start + 2]);
    }
}
