using System.Numerics;
using Gorsel.Engine.Mathematics;

namespace Gorsel.Engine.Rendering.Headless;

/// <summary>
/// A renderer that rasterises on the CPU. Batched (UI) draws: nearest-texel sampling, straight alpha blending,
/// stencil test and write, scissor and colour mask, every draw shaded as texture × vertex colour, which is
/// what the UI's default shader does. Mesh draws (<see cref="DrawMesh"/>): a depth buffer, clipping at the
/// near plane, perspective-correct interpolation, face culling, blend factors, bilinear or nearest sampling
/// with repeat or clamp, and CPU programs chosen by the program's name (<see cref="CpuPrograms"/>) with the
/// keywords its source defines. Slow, exact enough for pixel checks in tests.
/// </summary>
public sealed partial class HeadlessRenderer : IRenderer
{
    private readonly Dictionary<int, Surface> _textures = new();
    private readonly Dictionary<int, Program> _programs = new();
    private readonly Dictionary<int, RenderTargetHandle> _targets = new();
    private readonly Surface _backBuffer;
    private Surface _current;
    private int _nextId = 1;
    private int _vx, _vy, _vw, _vh;
    private bool _scissor;
    private int _sx, _sy, _sw, _sh;

    public HeadlessRenderer(int width, int height)
    {
        _backBuffer = new Surface(width, height);
        _current = _backBuffer;
        SetViewport(0, 0, width, height);
    }

    public int TargetWidth => _current.Width;
    public int TargetHeight => _current.Height;
    public int DrawCallCount { get; private set; }

    public void ResetStatistics() => DrawCallCount = 0;

    /// <summary>Render targets made and not yet destroyed (leak checks).</summary>
    public int LiveTargetCount => _targets.Count;

    public TextureHandle CreateTexture(int width, int height, ReadOnlySpan<byte> rgba, bool linearFilter)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(width, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(height, 1);
        var s = new Surface(width, height);
        if (!rgba.IsEmpty)
            rgba[..Math.Min(rgba.Length, s.Color.Length)].CopyTo(s.Color);
        int id = _nextId++;
        _textures[id] = s;
        return new TextureHandle(id, width, height);
    }

    public void UpdateTexture(TextureHandle texture, int x, int y, int width, int height, ReadOnlySpan<byte> rgba)
    {
        if (!_textures.TryGetValue(texture.Id, out var s))
            return;
        for (int row = 0; row < height; row++)
            rgba.Slice(row * width * 4, width * 4).CopyTo(s.Color.AsSpan(((y + row) * s.Width + x) * 4));
    }

    public void DestroyTexture(TextureHandle texture) => _textures.Remove(texture.Id);

    public RenderTargetHandle CreateRenderTarget(int width, int height, bool depth)
    {
        var tex = CreateTexture(width, height, default, true);
        int id = _nextId++;
        var handle = new RenderTargetHandle(id, tex, depth);
        _targets[id] = handle;
        return handle;
    }

    public void DestroyRenderTarget(RenderTargetHandle target)
    {
        if (_targets.Remove(target.Id))
            DestroyTexture(target.Color);
        if (_current != _backBuffer && !_textures.ContainsValue(_current))
            SetRenderTarget(default);
    }

    public void SetRenderTarget(RenderTargetHandle target)
    {
        _current = target.IsValid && _textures.TryGetValue(target.Color.Id, out var s) ? s : _backBuffer;
        SetViewport(0, 0, _current.Width, _current.Height);
        _scissor = false;
    }

    public void SetViewport(int x, int y, int width, int height)
    {
        _vx = x;
        _vy = y;
        _vw = Math.Max(0, width);
        _vh = Math.Max(0, height);
    }

    public void SetScissor(bool enabled, int x, int y, int width, int height)
    {
        _scissor = enabled;
        (_sx, _sy, _sw, _sh) = (x, y, width, height);
    }

    public void Clear(ClearFlags flags, Color color)
    {
        var (r, g, b, a) = color.ToBytes();
        int x0 = Math.Max(0, _vx), y0 = Math.Max(0, _vy);
        int x1 = Math.Min(_current.Width, _vx + _vw), y1 = Math.Min(_current.Height, _vy + _vh);
        for (int y = y0; y < y1; y++)
        {
            for (int x = x0; x < x1; x++)
            {
                int i = y * _current.Width + x;
                if ((flags & ClearFlags.Color) != 0)
                {
                    _current.Color[i * 4] = r;
                    _current.Color[i * 4 + 1] = g;
                    _current.Color[i * 4 + 2] = b;
                    _current.Color[i * 4 + 3] = a;
                    if (_current.Floats != null)
                        StoreFloat(i, color.ToVector4(), 15);
                }
                if ((flags & ClearFlags.Stencil) != 0)
                    _current.Stencil[i] = 0;
                if ((flags & ClearFlags.Depth) != 0)
                    _current.Depth[i] = 1f;
            }
        }
    }

    public ShaderHandle LoadShader(string name, string vertexSource, string fragmentSource)
    {
        var handle = new ShaderHandle(_nextId++);
        _programs.Add(handle.Id, new Program(name, DefinedKeywords(vertexSource)));
        return handle;
    }

    public void UnloadShader(ShaderHandle shader) => _programs.Remove(shader.Id);

    /// <summary>Programs loaded and not yet unloaded.</summary>
    public int LiveShaderCount => _programs.Count;

    public void DrawTriangles(ReadOnlySpan<MeshVertex> vertices, ReadOnlySpan<int> indices, in DrawCall call)
    {
        DrawCallCount++;
        _textures.TryGetValue(call.Texture.Id, out var tex);
        for (int i = 0; i + 2 < indices.Length; i += 3)
            Rasterise(vertices[indices[i]], vertices[indices[i + 1]], vertices[indices[i + 2]], call, tex);
    }

    /// <summary>Takes a device's back buffer (RGBA rows, top first) as this renderer's back buffer.</summary>
    public void LoadBackBuffer(ReadOnlySpan<byte> topRowFirst)
    {
        int stride = _backBuffer.Width * 4;
        if (topRowFirst.Length != _backBuffer.Color.Length)
            return;
        for (int y = 0; y < _backBuffer.Height; y++)
            topRowFirst.Slice((_backBuffer.Height - 1 - y) * stride, stride).CopyTo(_backBuffer.Color.AsSpan(y * stride));
    }

    /// <summary>Writes this renderer's back buffer into a device's (RGBA rows, top first).</summary>
    public void StoreBackBuffer(Span<byte> topRowFirst)
    {
        int stride = _backBuffer.Width * 4;
        if (topRowFirst.Length != _backBuffer.Color.Length)
            return;
        for (int y = 0; y < _backBuffer.Height; y++)
            _backBuffer.Color.AsSpan(y * stride, stride).CopyTo(topRowFirst.Slice((_backBuffer.Height - 1 - y) * stride));
    }

    public byte[] ReadPixels(RenderTargetHandle target, out int width, out int height)
    {
        var s = target.IsValid && _textures.TryGetValue(target.Color.Id, out var t) ? t : _backBuffer;
        width = s.Width;
        height = s.Height;
        var result = new byte[s.Color.Length];
        int stride = s.Width * 4;
        // Surfaces are stored bottom row first, as GL does; callers get the top row first.
        for (int y = 0; y < s.Height; y++)
            Array.Copy(s.Color, (s.Height - 1 - y) * stride, result, y * stride, stride);
        return result;
    }

    private void Rasterise(in MeshVertex a, in MeshVertex b, in MeshVertex c, in DrawCall call, Surface? tex)
    {
        Vector2 pa = ToPixel(a.Position, call.Transform), pb = ToPixel(b.Position, call.Transform), pc = ToPixel(c.Position, call.Transform);
        float area = Edge(pa, pb, pc);
        if (MathF.Abs(area) < 1e-8f)
            return;
        // Work counter-clockwise so the edge functions are positive inside; weights follow the swap.
        bool swapped = area < 0;
        if (swapped)
        {
            (pb, pc) = (pc, pb);
            area = -area;
        }
        var (minX, maxX, minY, maxY) = PixelBox(pa, pb, pc);
        bool own0 = Owns(pb, pc), own1 = Owns(pc, pa), own2 = Owns(pa, pb);
        var stencil = call.Stencil;
        for (int y = minY; y < maxY; y++)
        {
            for (int x = minX; x < maxX; x++)
            {
                var p = new Vector2(x + 0.5f, y + 0.5f);
                float e0 = Edge(pb, pc, p), e1 = Edge(pc, pa, p), e2 = Edge(pa, pb, p);
                // A pixel centre exactly on an edge belongs to one of the two triangles sharing it.
                if (e0 < 0 || e1 < 0 || e2 < 0 || (e0 == 0 && !own0) || (e1 == 0 && !own1) || (e2 == 0 && !own2))
                    continue;
                int i = y * _current.Width + x;
                if (!stencil.Test(_current.Stencil[i]))
                    continue;
                _current.Stencil[i] = stencil.Apply(_current.Stencil[i]);
                if (stencil.ColorMask == 0)
                    continue;
                float w0 = e0 / area, w1 = e1 / area, w2 = e2 / area;
                if (swapped)
                    (w1, w2) = (w2, w1);
                Vector4 col = (ToVector(a.Color) * w0) + (ToVector(b.Color) * w1) + (ToVector(c.Color) * w2);
                if (tex != null)
                {
                    Vector2 uv = (a.Uv0 * w0) + (b.Uv0 * w1) + (c.Uv0 * w2);
                    col *= Sample(tex, uv);
                }
                Blend(i, col, stencil.ColorMask);
            }
        }
    }

    // The pixels a triangle's box covers inside the viewport and scissor.
    private (int MinX, int MaxX, int MinY, int MaxY) PixelBox(Vector2 pa, Vector2 pb, Vector2 pc) => (
        Math.Max(ClipMinX(), (int)MathF.Floor(MathF.Min(pa.X, MathF.Min(pb.X, pc.X)))),
        Math.Min(ClipMaxX(), (int)MathF.Ceiling(MathF.Max(pa.X, MathF.Max(pb.X, pc.X)))),
        Math.Max(ClipMinY(), (int)MathF.Floor(MathF.Min(pa.Y, MathF.Min(pb.Y, pc.Y)))),
        Math.Min(ClipMaxY(), (int)MathF.Ceiling(MathF.Max(pa.Y, MathF.Max(pb.Y, pc.Y)))));

    // Counter-clockwise with y up: left edges run downwards, top edges run towards -x.
    private static bool Owns(Vector2 from, Vector2 to) => to.Y < from.Y || (to.Y == from.Y && to.X < from.X);

    private void Blend(int i, Vector4 src, byte colorMask)
    {
        var dst = _current.Color;
        float sa = Math.Clamp(src.W, 0f, 1f);
        for (int ch = 0; ch < 4; ch++)
        {
            if ((colorMask & (1 << (3 - ch))) == 0)
                continue;
            float d = dst[i * 4 + ch] / 255f;
            float s = ch == 3 ? sa : Math.Clamp(ch == 0 ? src.X : ch == 1 ? src.Y : src.Z, 0f, 1f);
            float o = ch == 3 ? sa + d * (1f - sa) : s * sa + d * (1f - sa);
            dst[i * 4 + ch] = (byte)MathF.Round(Math.Clamp(o, 0f, 1f) * 255f);
        }
        if (_current.Floats != null)
            StoreFloat(i, new Vector4(dst[i * 4], dst[i * 4 + 1], dst[i * 4 + 2], dst[i * 4 + 3]) * (1f / 255f), colorMask);
    }

    private static Vector4 Sample(Surface tex, Vector2 uv)
    {
        int x = Math.Clamp((int)MathF.Floor(uv.X * tex.Width), 0, tex.Width - 1);
        int y = Math.Clamp((int)MathF.Floor(uv.Y * tex.Height), 0, tex.Height - 1);
        int i = (y * tex.Width + x) * 4;
        return new Vector4(tex.Color[i], tex.Color[i + 1], tex.Color[i + 2], tex.Color[i + 3]) / 255f;
    }

    private static Vector4 ToVector(Color32 c) => new Vector4(c.R, c.G, c.B, c.A) / 255f;

    private Vector2 ToPixel(Vector3 p, Matrix4x4 m)
    {
        var clip = Vector4.Transform(new Vector4(p, 1f), m);
        float w = clip.W == 0 ? 1f : clip.W;
        return new Vector2(_vx + (clip.X / w * 0.5f + 0.5f) * _vw, _vy + (clip.Y / w * 0.5f + 0.5f) * _vh);
    }

    private static float Edge(Vector2 a, Vector2 b, Vector2 p) => (b.X - a.X) * (p.Y - a.Y) - (b.Y - a.Y) * (p.X - a.X);

    private int ClipMinX() => Math.Max(Math.Max(0, _vx), _scissor ? _sx : int.MinValue);
    private int ClipMinY() => Math.Max(Math.Max(0, _vy), _scissor ? _sy : int.MinValue);
    private int ClipMaxX() => Math.Min(Math.Min(_current.Width, _vx + _vw), _scissor ? _sx + _sw : int.MaxValue);
    private int ClipMaxY() => Math.Min(Math.Min(_current.Height, _vy + _vh), _scissor ? _sy + _sh : int.MaxValue);

    private sealed class Surface
    {
        public Surface(int width, int height, RenderTextureFormat format = RenderTextureFormat.ARGB32)
        {
            Width = width;
            Height = height;
            Format = format;
            Color = new byte[width * height * 4];
            Stencil = new byte[width * height];
            Depth = new float[width * height];
            Array.Fill(Depth, 1f);
            // Float formats keep their values as floats beside the clamped bytes readers of RGBA8 see; a shadow
            // map is read through its depth buffer; 16-bit colour is kept as 8-bit colour.
            if (format is not (RenderTextureFormat.ARGB32 or RenderTextureFormat.Shadowmap or RenderTextureFormat.RGB565))
                Floats = new float[width * height * 4];
            View = new HeadlessTexture(width, height, Color, Floats, format == RenderTextureFormat.Shadowmap ? Depth : null);
        }

        public int Width { get; }
        public int Height { get; }
        public RenderTextureFormat Format { get; }
        public float[]? Floats { get; }
        public byte[] Color { get; }
        public byte[] Stencil { get; }
        public float[] Depth { get; }
        public HeadlessTexture View { get; }
    }
}
