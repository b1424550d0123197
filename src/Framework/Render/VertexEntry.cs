namespace Framework.Render;

/// <summary>One corner of one triangle: its submesh, the triangle's number within that submesh and the vertex index.</summary>
public readonly record struct VertexEntry(int MeshIndex, int TriangleIndex, int VertexIndex);
