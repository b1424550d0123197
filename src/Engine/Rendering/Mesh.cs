using System.Numerics;

namespace Gorsel.Engine.Rendering;

/// <summary>
/// A small indexed triangle mesh in its own space: positions, one texture coordinate per vertex
/// and triangles as index triples. Immutable once made; drawn through <see cref="MeshDrawQueue"/>.
/// </summary>
public sealed class Mesh
{
    private readonly Vector3[] _vertices;
    private readonly Vector2[] _uv;
    private readonly int[] _triangles;

    /// <exception cref="ArgumentException">The texture coordinates do not match the vertices, or a triangle is not three valid indices.</exception>
    public Mesh(Vector3[] vertices, Vector2[] uv, int[] triangles)
    {
        ArgumentNullException.ThrowIfNull(vertices);
        ArgumentNullException.ThrowIfNull(uv);
        ArgumentNullException.ThrowIfNull(triangles);
        if (uv.Length != vertices.Length)
            throw new ArgumentException($"MESH: {uv.Length} texture coordinates for {vertices.Length} vertices.", nameof(uv));
        if (triangles.Length % 3 != 0)
            throw new ArgumentException($"MESH: {triangles.Length} indices do not make whole triangles.", nameof(triangles));
        foreach (int index in triangles)
        {
            if ((uint)index >= (uint)vertices.Length)
                throw new ArgumentException($"MESH: index {index} is outside the {vertices.Length} vertices.", nameof(triangles));
        }
        _vertices = (Vector3[])vertices.Clone();
        _uv = (Vector2[])uv.Clone();
        _triangles = (int[])triangles.Clone();
    }

    /// <summary>Vertex positions.</summary>
    public ReadOnlySpan<Vector3> Vertices => _vertices;

    /// <summary>Texture coordinates, one per vertex.</summary>
    public ReadOnlySpan<Vector2> Uv => _uv;

    /// <summary>Triangles, three vertex indices each.</summary>
    public ReadOnlySpan<int> Triangles => _triangles;
}
