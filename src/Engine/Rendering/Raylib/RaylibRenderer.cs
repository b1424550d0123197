using System.Numerics;
using Color = Gorsel.Engine.Mathematics.Color;
using Gorsel.Engine.Rendering.Raylib.Native;
using Raylib_cs;
using RaylibApi = Raylib_cs.Raylib;

namespace Gorsel.Engine.Rendering.Raylib;

/// <summary>
/// Draws through rlgl's batch on the window's GL context. Vertices are transformed to clip space on the CPU and
/// drawn with identity matrices, so no matrix convention crosses the boundary. Each state change (texture,
/// shader, stencil, target) flushes raylib's batch first, because GL state applies to whatever is still queued.
/// Draws with a shader of ours go through <see cref="RaylibVertexStream"/> instead, which hands the shader the
/// second and third UV sets as well. Needs an open window.
/// </summary>
public sealed unsafe partial class RaylibRenderer : IRenderer
{
    private const int MinFilter = 0x2801, MagFilter = 0x2800, Linear = 0x2601, Nearest = 0x2600;
    private const int WrapS = 0x2802, WrapT = 0x2803, ClampToEdge = 0x812F, WrapClamp = ClampToEdge;

    private readonly Dictionary<int, Target> _targets = new();
    private readonly Dictionary<int, Shader> _shaders = new();
    private readonly Dictionary<(int, string), int> _locations = new();
    private readonly RaylibVertexStream _stream = new();
    private int _nextTarget = 1;
    private Target? _bound;

    private readonly int _window;

    public RaylibRenderer()
    {
        // The open window's device loads the GL entry points; without one every call would go through a null pointer.
        if (!GlEntryPoints.IsLoaded)
            throw new InvalidOperationException("GL: a renderer needs an open window; open the graphics device first.");
        _window = RaylibGraphicsDevice.WindowGeneration;
    }

    // Ids of a closed window's context would name another context's objects.
    private bool IsContextCurrent => RaylibApi.IsWindowReady() && _window == RaylibGraphicsDevice.WindowGeneration;

    public int TargetWidth => _bound?.Handle.Width ?? RaylibApi.GetRenderWidth();

    public int TargetHeight => _bound?.Handle.Height ?? RaylibApi.GetRenderHeight();

    public int DrawCallCount => _counters.DrawCalls;

    public int StateChangeCount => _counters.StateChanges;

    public int TargetSwitchCount => _counters.TargetSwitches;

    public void ResetStatistics() => _counters.Reset();

    private RenderCounters _counters;

    /// <summary>Render targets made and not yet destroyed (leak checks).</summary>
    public int LiveTargetCount => _targets.Count;

    public TextureHandle CreateTexture(int width, int height, ReadOnlySpan<byte> rgba, bool linearFilter)
    {
        uint id;
        if (rgba.IsEmpty)
        {
            id = Rlgl.LoadTexture(null, width, height, PixelFormat.UncompressedR8G8B8A8, 1);
        }
        else
        {
            fixed (byte* p = rgba)
                id = Rlgl.LoadTexture(p, width, height, PixelFormat.UncompressedR8G8B8A8, 1);
        }
        if (id == 0)
            throw new InvalidOperationException($"TEXTURE: could not create a {width}x{height} texture.");
        Rlgl.TextureParameters(id, MinFilter, linearFilter ? Linear : Nearest);
        Rlgl.TextureParameters(id, MagFilter, linearFilter ? Linear : Nearest);
        Rlgl.TextureParameters(id, WrapS, ClampToEdge);
        Rlgl.TextureParameters(id, WrapT, ClampToEdge);
        return new TextureHandle((int)id, width, height);
    }

    public void UpdateTexture(TextureHandle texture, int x, int y, int width, int height, ReadOnlySpan<byte> rgba)
    {
        Flush();
        fixed (byte* p = rgba)
            Rlgl.UpdateTexture((uint)texture.Id, x, y, width, height, PixelFormat.UncompressedR8G8B8A8, p);
    }

    public void DestroyTexture(TextureHandle texture)
    {
        // Draws still in the batch may sample it.
        if (_runOpen)
            Flush();
        // After the window closed there is no context to delete in (and nothing left to free).
        if (texture.IsValid && RaylibApi.IsWindowReady())
            Rlgl.UnloadTexture((uint)texture.Id);
    }

    public RenderTargetHandle CreateRenderTarget(int width, int height, bool depth)
    {
        var color = CreateTexture(width, height, default, true);
        // Raylib's own render textures have no stencil buffer: masks inside them need this one.
        uint fbo = GlDraw.CreateFramebuffer((uint)color.Id, width, height, out uint rb);
        // Making a target (e.g. a render texture first sampled mid-draw) must not unbind the current one.
        GlDraw.BindFramebuffer(_bound?.Framebuffer ?? 0);
        int id = _nextTarget++;
        var handle = new RenderTargetHandle(id, color, depth);
        _targets[id] = new Target(handle, fbo, rb);
        return handle;
    }

    public void DestroyRenderTarget(RenderTargetHandle target)
    {
        if (_runOpen)
            Flush();
        if (!_targets.Remove(target.Id, out var t) || !RaylibApi.IsWindowReady())
            return;
        if (_bound == t)
            SetRenderTarget(default);
        GlDraw.DeleteFramebuffer(t.Framebuffer, t.DepthStencil);
        DestroyTexture(t.Handle.Color);
    }

    public void SetRenderTarget(RenderTargetHandle target)
    {
        Flush();
        Target? next = target.IsValid && _targets.TryGetValue(target.Id, out var t) ? t : null;
        if (next != _bound)
            _counters.NoteTargetSwitch();
        _bound = next;
        GlDraw.BindFramebuffer(_bound?.Framebuffer ?? 0);
        SetViewport(0, 0, TargetWidth, TargetHeight);
        SetScissor(false, 0, 0, 0, 0);
    }

    public void SetViewport(int x, int y, int width, int height)
    {
        Flush();
        Rlgl.Viewport(x, y, width, height);
    }

    public void Clear(ClearFlags flags, Color color)
    {
        Flush();
        var (r, g, b, a) = color.ToBytes();
        Rlgl.ClearColor(r, g, b, a);
        GlDraw.StencilMask(0xFF);
        GlDraw.ColorMask(true, true, true, true);
        int mask = ((flags & ClearFlags.Color) != 0 ? 0x4000 : 0) | ((flags & ClearFlags.Depth) != 0 ? 0x0100 : 0) | ((flags & ClearFlags.Stencil) != 0 ? 0x0400 : 0);
        if ((flags & ClearFlags.Stencil) != 0)
            Gl.ClearStencil(0);
        Gl.Clear(mask);
    }

    public void SetScissor(bool enabled, int x, int y, int width, int height)
    {
        Flush();
        if (enabled)
        {
            GlDraw.Enable(GlDraw.ScissorTest);
            GlDraw.Scissor(x, y, Math.Max(0, width), Math.Max(0, height));
        }
        else
        {
            GlDraw.Disable(GlDraw.ScissorTest);
        }
    }

    public ShaderHandle LoadShader(string name, string vertexSource, string fragmentSource)
    {
        var shader = RaylibApi.LoadShaderFromMemory(vertexSource, fragmentSource);
        if (!RaylibApi.IsShaderValid(shader) || shader.Id == Rlgl.GetShaderIdDefault())
        {
            Gorsel.Engine.Core.EngineLog.Error($"SHADER: [{name}] failed to compile; drawing with the default shader.");
            return default;
        }
        _shaders[(int)shader.Id] = shader;
        _programSources[(int)shader.Id] = new ProgramSource(name, vertexSource, fragmentSource);
        return new ShaderHandle((int)shader.Id);
    }

    public void UnloadShader(ShaderHandle shader)
    {
        if (shader.IsDefault || !_shaders.Remove(shader.Id, out var program))
            return;
        _programSources.Remove(shader.Id);
        UnloadSkinnedProgram(shader.Id);
        _locations.Clear();
        if (IsContextCurrent)
            RaylibApi.UnloadShader(program);
    }

    public void DrawTriangles(ReadOnlySpan<MeshVertex> vertices, ReadOnlySpan<int> indices, in DrawCall call)
    {
        if (indices.Length < 3)
            return;
        _counters.NoteDraw();
        _counters.NoteState(call.Shader.Id, call.Texture.Id, call.Stencil, RenderCounters.Batched);
        if (!call.Shader.IsDefault && _shaders.TryGetValue(call.Shader.Id, out var shader))
        {
            DrawStreamed(vertices, indices, call, shader);
            return;
        }
        AddToRun(vertices, indices, call);
    }

    // A draw with a shader of ours: its own vertex stream and values, flushed at once.
    private void DrawStreamed(ReadOnlySpan<MeshVertex> vertices, ReadOnlySpan<int> indices, in DrawCall call, Shader shader)
    {
        Flush();
        var projection = Rlgl.GetMatrixProjection();
        var modelview = Rlgl.GetMatrixModelview();
        Rlgl.SetMatrixProjection(Matrix4x4.Identity);
        Rlgl.SetMatrixModelView(Matrix4x4.Identity);
        ApplyStencil(call.Stencil);
        // UI meshes wind either way (a quad's vertices run up the left edge first): no face culling.
        Rlgl.DisableBackfaceCulling();
        ApplyParameters(shader, call.Parameters);
        _stream.Draw(vertices, indices, call.Transform, shader, call.Texture);
        ApplyStencil(StencilState.Default);
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetMatrixProjection(projection);
        Rlgl.SetMatrixModelView(modelview);
    }

    public byte[] ReadPixels(RenderTargetHandle target, out int width, out int height)
    {
        Flush();
        var t = target.IsValid && _targets.TryGetValue(target.Id, out var found) ? found : null;
        width = t?.Handle.Width ?? RaylibApi.GetRenderWidth();
        height = t?.Handle.Height ?? RaylibApi.GetRenderHeight();
        GlDraw.BindFramebuffer(t?.Framebuffer ?? 0);
        if (t == null)
            Gl.ReadBuffer(Gl.Back);
        Gl.PixelStore(Gl.PackAlignment, 1);
        int stride = width * 4;
        var pixels = new byte[stride * height];
        fixed (byte* p = pixels)
            Gl.ReadPixels(0, 0, width, height, p);
        GlDraw.BindFramebuffer(_bound?.Framebuffer ?? 0);
        FlipRows(pixels, stride, height);
        return pixels;
    }

    private static void ApplyStencil(in StencilState s)
    {
        if (s.IsPassThrough)
        {
            GlDraw.Disable(GlDraw.StencilTest);
        }
        else
        {
            GlDraw.Enable(GlDraw.StencilTest);
            // GL numbers comparisons 0x0200 (never) to 0x0207 (always) in the same order as the material values 1-8.
            int func = s.Compare == StencilCompare.Disabled ? 0x0207 : 0x0200 + (int)s.Compare - 1;
            GlDraw.StencilFunc(func, s.Reference, s.ReadMask);
            GlDraw.StencilOp(GlDraw.Keep, GlDraw.Keep, GlOp(s.PassOp));
            GlDraw.StencilMask(s.WriteMask);
        }
        GlDraw.ColorMask((s.ColorMask & 8) != 0, (s.ColorMask & 4) != 0, (s.ColorMask & 2) != 0, (s.ColorMask & 1) != 0);
    }

    private static int GlOp(StencilOp op) => op switch
    {
        StencilOp.Zero => 0,
        StencilOp.Replace => GlDraw.Replace,
        StencilOp.IncrementSaturate => 0x1E02,
        StencilOp.DecrementSaturate => 0x1E03,
        StencilOp.Invert => 0x150A,
        StencilOp.IncrementWrap => 0x8507,
        StencilOp.DecrementWrap => 0x8508,
        _ => GlDraw.Keep,
    };

    private void ApplyParameters(Shader shader, ShaderParameters? parameters)
    {
        if (parameters == null)
            return;
        for (int i = 0; i < parameters.Count; i++)
        {
            string name = parameters.GetName(i);
            if (!_locations.TryGetValue(((int)shader.Id, name), out int loc))
            {
                loc = RaylibApi.GetShaderLocation(shader, name);
                _locations[((int)shader.Id, name)] = loc;
            }
            if (loc < 0)
                continue;
            var value = parameters.GetValue(i);
            RaylibApi.SetShaderValue(shader, loc, &value, parameters.IsFloat(i) ? ShaderUniformDataType.Float : ShaderUniformDataType.Vec4);
        }
        ApplyArraysAndMatrices(shader, parameters);
    }

    private sealed record Target(RenderTargetHandle Handle, uint Framebuffer, uint DepthStencil);
}
