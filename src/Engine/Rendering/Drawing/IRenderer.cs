namespace Gorsel.Engine.Rendering;

/// <summary>
/// The drawing half of a graphics device: textures, off-screen targets, shaders and batched triangle draws
/// with stencil state. The Raylib renderer draws with OpenGL; the headless renderer rasterises on the CPU
/// so tests can read real pixels. Main thread only; handles belong to the renderer that made them.
/// </summary>
public interface IRenderer
{
    /// <summary>Size of the current target (the back buffer or the bound render target) in pixels.</summary>
    int TargetWidth { get; }

    /// <summary>Size of the current target in pixels.</summary>
    int TargetHeight { get; }

    /// <summary>Uploads a texture from tightly packed RGBA8 rows, bottom row first (texture V grows upwards).</summary>
    TextureHandle CreateTexture(int width, int height, ReadOnlySpan<byte> rgba, bool linearFilter);

    /// <summary>Replaces a region of a texture; same row order as <see cref="CreateTexture"/>.</summary>
    void UpdateTexture(TextureHandle texture, int x, int y, int width, int height, ReadOnlySpan<byte> rgba);

    void DestroyTexture(TextureHandle texture);

    /// <summary>Creates an off-screen target with a colour texture, a stencil buffer and, when asked, a depth buffer.</summary>
    RenderTargetHandle CreateRenderTarget(int width, int height, bool depth);

    void DestroyRenderTarget(RenderTargetHandle target);

    /// <summary>Binds a target for the following draws; an invalid handle binds the back buffer.</summary>
    void SetRenderTarget(RenderTargetHandle target);

    /// <summary>Restricts drawing and its coordinates to a pixel rectangle of the current target (y from the bottom).</summary>
    void SetViewport(int x, int y, int width, int height);

    /// <summary>Clears buffers of the current target inside the viewport.</summary>
    void Clear(ClearFlags flags, Mathematics.Color color);

    /// <summary>Restricts drawing to a pixel rectangle (y from the bottom); <paramref name="enabled"/> false removes it.</summary>
    void SetScissor(bool enabled, int x, int y, int width, int height);

    /// <summary>Compiles a GLSL 330 program; on failure logs and returns the default shader.</summary>
    ShaderHandle LoadShader(string name, string vertexSource, string fragmentSource);

    /// <summary>
    /// Deletes a program made by <see cref="LoadShader"/>; the default shader, an unknown handle and a
    /// program of a context that is gone are ignored. Main thread.
    /// </summary>
    void UnloadShader(ShaderHandle shader);

    /// <summary>Draws indexed triangles. Blending is straight alpha.</summary>
    void DrawTriangles(ReadOnlySpan<MeshVertex> vertices, ReadOnlySpan<int> indices, in DrawCall call);

    /// <summary>
    /// Draws one submesh of an indexed mesh (positions, normals, colours, two UV sets) with depth, culling,
    /// blending and texture slots as the call says. Renderers without a 3D path refuse it.
    /// </summary>
    /// <exception cref="NotSupportedException">The renderer draws no meshes.</exception>
    void DrawMesh(Mesh mesh, int submesh, in MeshDrawCall call) =>
        throw new NotSupportedException($"RENDER: {GetType().Name} draws no meshes.");

    /// <summary>
    /// Draws one submesh of a skinned mesh deformed on the GPU by <paramref name="skin"/> (one matrix per bind pose,
    /// row vectors, mesh to object space); false when this renderer or the call's program cannot skin, and the
    /// caller then skins on the CPU and draws with <see cref="DrawMesh"/>.
    /// </summary>
    bool DrawSkinnedMesh(Mesh mesh, int submesh, ReadOnlySpan<System.Numerics.Matrix4x4> skin, in MeshDrawCall call) => false;

    /// <summary>Reads the pixels of a target (an invalid handle: the back buffer) as RGBA8 rows, top row first.</summary>
    byte[] ReadPixels(RenderTargetHandle target, out int width, out int height);

    /// <summary>Number of draw submissions since the last <see cref="ResetStatistics"/>.</summary>
    int DrawCallCount { get; }

    /// <summary>Changes of program, texture, stencil, blend or depth state between draws since the last <see cref="ResetStatistics"/>.</summary>
    int StateChangeCount => 0;

    /// <summary>Binds of a different render target (the back buffer included) since the last <see cref="ResetStatistics"/>.</summary>
    int TargetSwitchCount => 0;

    void ResetStatistics();
}
