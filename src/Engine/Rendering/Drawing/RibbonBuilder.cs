using System.Numerics;
using Gorsel.Engine.Assets;
using Gorsel.Engine.Mathematics;

namespace Gorsel.Engine.Rendering;

/// <summary>
/// Builds and draws a camera-facing ribbon through a list of world points as triangles: two vertices per point,
/// offset sideways (across the ribbon's direction and the view direction) by half the width there, width and
/// colour blended from the first point to the last. Shared by the line and trail renderers; each keeps its own
/// builder, whose buffers only grow. Main thread; drawing allocates nothing once the buffers have grown.
/// </summary>
internal sealed class RibbonBuilder
{
    private MeshVertex[] _vertices = [];
    private int[] _indices = [];

    /// <summary>Triangles drawn by the last <see cref="Draw"/>.</summary>
    public int LastTriangleCount { get; private set; }

    /// <summary>
    /// Draws the ribbon through <paramref name="points"/> (world space) for <paramref name="camera"/> with the
    /// material; nothing with fewer than two points or without a material.
    /// </summary>
    public void Draw(Camera camera, IRenderer renderer, Material? material, ReadOnlySpan<Vector3> points,
        float startWidth, float endWidth, Color startColor, Color endColor)
    {
        LastTriangleCount = 0;
        if (points.Length < 2 || material == null || material.IsDestroyed)
            return;
        EnsureRoom(points.Length);
        Vector3 eye = camera.Transform.Position;
        Color tint = material.HasProperty("_Color") ? material.GetColor("_Color") : Color.White;
        int last = points.Length - 1;
        for (int i = 0; i < points.Length; i++)
        {
            Vector3 tangent = i == 0 ? points[1] - points[0] : i == last ? points[last] - points[last - 1] : points[i + 1] - points[i - 1];
            Vector3 side = Vector3.Cross(tangent, eye - points[i]);
            if (side.LengthSquared() < 1e-12f)
                side = Vector3.Cross(tangent, camera.Transform.Forward);
            if (side.LengthSquared() < 1e-12f)
                side = camera.Transform.Right;
            float t = (float)i / last;
            float half = (startWidth + (endWidth - startWidth) * t) * 0.5f;
            Vector3 offset = Vector3.Normalize(side) * half;
            Color c = Color.Lerp(startColor, endColor, t) * tint;
            var c32 = Color32.From(c);
            _vertices[i * 2] = new MeshVertex(points[i] - offset, c32, new Vector2(t, 0f));
            _vertices[i * 2 + 1] = new MeshVertex(points[i] + offset, c32, new Vector2(t, 1f));
        }
        TextureHandle texture = GpuTextures.Get(renderer, material.GetTexture("_MainTex"));
        DrawCall call = GpuMaterials.GetDrawCall(renderer, material, camera.ViewProjectionMatrix, texture);
        renderer.DrawTriangles(_vertices.AsSpan(0, points.Length * 2), _indices.AsSpan(0, last * 6), call);
        LastTriangleCount = last * 2;
    }

    private void EnsureRoom(int points)
    {
        if (_vertices.Length >= points * 2)
            return;
        int capacity = Math.Max(Math.Max(points, 16), _vertices.Length);
        _vertices = new MeshVertex[capacity * 2];
        _indices = new int[(capacity - 1) * 6];
        for (int s = 0; s < capacity - 1; s++)
        {
            int v = s * 2, i = s * 6;
            _indices[i] = v;
            _indices[i + 1] = v + 1;
            _indices[i + 2] = v + 3;
            _indices[i + 3] = v + 3;
            _indices[i + 4] = v + 2;
            _indices[i + 5] = v;
        }
    }
}
