/*
 * Stands in for a real renderer by handing out numbered handles and adding up draw calls and
 * triangles. Resource, target and state calls do nothing, so callers run their full path without
 * pixel work.
 */
using Gorsel.Engine.Mathematics;
using Gorsel.Engine.Rendering;

namespace Gorsel.Bench.UI;

/// <summary>A renderer that only counts: the benchmarks time the UI's work, not a rasteriser's.</summary>
internal sealed class CountingRenderer : IRenderer
{
    /// <summary>
    /// The next handle number, shared by textures, render targets and shaders, so no two handles
    /// get the same one.
    /// </summary>
    private int _next = 1;

    public int TargetWidth => 1280;
    public int TargetHeight => 720;
    public int DrawCallCount { get; private set; }
    public long Triangles { get; private set; }

    public void ResetStatistics() => DrawCallCount = 0;
    public TextureHandle CreateTexture(int width, int height, ReadOnlySpan<byte> rgba, bool linearFilter) => new(_next++, width, height);
    public void UpdateTexture(TextureHandle texture, int x, int y, int width, int height, ReadOnlySpan<byte> rgba) { }
    public void DestroyTexture(TextureHandle texture) { }
    /// <summary>
    /// Takes two numbers, first for the target and then for its texture: on a new renderer, 1 and
    /// 2.
    /// </summary>
    public RenderTargetHandle CreateRenderTarget(int width, int height, bool depth) => new(_next++, new TextureHandle(_next++, width, height), depth);
    public void DestroyRenderTarget(RenderTargetHandle target) { }
    public void SetRenderTarget(RenderTargetHandle target) { }
    public void SetViewport(int x, int y, int width, int height) { }
    public void Clear(ClearFlags flags, Color color) { }
    public void SetScissor(bool enabled, int x, int y, int width, int height) { }
    public ShaderHandle LoadShader(string name, string vertexSource, string fragmentSource) => new(_next++);

    public void UnloadShader(ShaderHandle shader)
    {
    }

    public void DrawTriangles(ReadOnlySpan<MeshVertex> vertices, ReadOnlySpan<int> indices, in DrawCall call)
    {
        DrawCallCount++;
        // Three indices make a triangle, so 6 indices add 2.
        Triangles += indices.Length / 3;
    }

    public void DrawMesh(Mesh mesh, int submesh, in MeshDrawCall call)
    {
        DrawCallCount++;
        Triangles += mesh.GetSubMeshRange(submesh).Count / 3;
    }

    /// <summary>
    /// Reports a single pixel of four zero bytes whatever the target's size, as nothing is drawn.
    /// </summary>
    public byte[] ReadPixels(RenderTargetHandle target, out int width, out int height)
    {
        width = 1;
        height = 1;
        return new byte[4];
    }
}
