using System.Numerics;
using Gorsel.Engine.Rendering;

namespace Gorsel.Engine.UI.Graphics;

/// <summary>
/// The mesh a graphic builds and its mesh modifiers rewrite: vertices plus a triangle index list. Storage is
/// grow-only and reused across rebuilds, so a rebuild of the same size allocates nothing.
/// </summary>
public sealed class VertexHelper
{
    private UIVertex[] _vertices = new UIVertex[16];
    private int[] _indices = new int[24];

    public int CurrentVertCount { get; private set; }

    public int CurrentIndexCount { get; private set; }

    /// <summary>The vertices added so far (valid until the next change).</summary>
    public ReadOnlySpan<UIVertex> Vertices => _vertices.AsSpan(0, CurrentVertCount);

    /// <summary>The triangle indices added so far (valid until the next change).</summary>
    public ReadOnlySpan<int> Indices => _indices.AsSpan(0, CurrentIndexCount);

    public void Clear()
    {
        CurrentVertCount = 0;
        CurrentIndexCount = 0;
    }

    public void AddVert(in UIVertex v)
    {
        if (CurrentVertCount == _vertices.Length)
            Array.Resize(ref _vertices, _vertices.Length * 2);
        _vertices[CurrentVertCount++] = v;
    }

    /// <summary>Adds a vertex with the default normal and tangent and no second to fourth UV.</summary>
    public void AddVert(Vector3 position, Color32 color, Vector2 uv0)
    {
        var v = UIVertex.Simple;
        v.Position = position;
        v.Color = color;
        v.Uv0 = uv0;
        AddVert(v);
    }

    public void AddVert(Vector3 position, Color32 color, Vector2 uv0, Vector2 uv1, Vector3 normal, Vector4 tangent)
    {
        var v = new UIVertex { Position = position, Color = color, Uv0 = uv0, Uv1 = uv1, Normal = normal, Tangent = tangent };
        AddVert(v);
    }

    public void AddTriangle(int a, int b, int c)
    {
        if (CurrentIndexCount + 3 > _indices.Length)
            Array.Resize(ref _indices, _indices.Length * 2);
        _indices[CurrentIndexCount++] = a;
        _indices[CurrentIndexCount++] = b;
        _indices[CurrentIndexCount++] = c;
    }

    /// <summary>Adds four vertices in order and the triangles (0, 1, 2) and (2, 3, 0) over them.</summary>
    public void AddUIVertexQuad(ReadOnlySpan<UIVertex> quad)
    {
        int s = CurrentVertCount;
        for (int i = 0; i < 4; i++)
            AddVert(quad[i]);
        AddTriangle(s, s + 1, s + 2);
        AddTriangle(s + 2, s + 3, s);
    }

    public void PopulateUIVertex(ref UIVertex vertex, int index) => vertex = _vertices[index];

    public void SetUIVertex(in UIVertex vertex, int index) => _vertices[index] = vertex;

    /// <summary>Writes the mesh as a triangle stream (three vertices per triangle) into <paramref name="stream"/>, replacing its contents.</summary>
    public void GetUIVertexStream(List<UIVertex> stream)
    {
        stream.Clear();
        if (stream.Capacity < CurrentIndexCount)
            stream.Capacity = CurrentIndexCount;
        for (int i = 0; i < CurrentIndexCount; i++)
            stream.Add(_vertices[_indices[i]]);
    }

    /// <summary>Appends a triangle stream (three vertices per triangle).</summary>
    public void AddUIVertexTriangleStream(List<UIVertex> stream)
    {
        for (int i = 0; i + 2 < stream.Count; i += 3)
        {
            int s = CurrentVertCount;
            AddVert(stream[i]);
            AddVert(stream[i + 1]);
            AddVert(stream[i + 2]);
            AddTriangle(s, s + 1, s + 2);
        }
    }

    /// <summary>Appends vertices and indices that refer to them (indices relative to the first appended vertex).</summary>
    public void AddUIVertexStream(List<UIVertex> vertices, List<int> indices)
    {
        int s = CurrentVertCount;
        for (int i = 0; i < vertices.Count; i++)
            AddVert(vertices[i]);
        for (int i = 0; i + 2 < indices.Count; i += 3)
            AddTriangle(s + indices[i], s + indices[i + 1], s + indices[i + 2]);
    }
}
