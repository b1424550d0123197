using System.Numerics;
using System.Runtime.InteropServices;
using Gorsel.Engine.Mathematics;

namespace Gorsel.Engine.Rendering.Headless;

/// <summary>
/// A renderer that rasterises on the CPU. Batched (UI) draws: the texture sampled as the window samples it (bilinear
/// for textures made with linear filtering, nearest otherwise, clamped), straight alpha blending, stencil test and
/// write, scissor and colour mask, every draw shaded as texture × vertex colour, which is what the UI's default
/// shader does. Mesh draws (<see cref="DrawMesh"/>): a depth buffer, clipping at the near plane, perspective-correct
/// interpolation, face culling, blend factors, bilinear or nearest sampling with repeat or clamp, and CPU programs
/// chosen by the program's name (<see cref="CpuPrograms"/>) with the keywords its source defines. Triangles are set
/// up once per draw; a large draw is rasterised in bands of rows on several threads (<see cref="RasterWorkers"/>),
/// each row as spans of covered pixels, so the picture does not depend on how the work was split. Exact enough for
/// pixel checks in tests, and fast enough to run the game headless. Main thread.
/// </summary>
public sealed partial class HeadlessRenderer : IRenderer
{
    private readonly Dictionary<int, Surface> _textures = new();
    private readonly Dictionary<int, Program> _programs = new();
    private readonly Dictionary<int, RenderTargetHandle> _targets = new();
    private readonly Surface _backBuffer;
    private Surface _current;
    private RenderCounters _counters;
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
    public int DrawCallCount => _counters.DrawCalls;

    public int StateChangeCount => _counters.StateChanges;

    public int TargetSwitchCount => _counters.TargetSwitches;

    public void ResetStatistics() => _counters.Reset();

    /// <summary>Render targets made and not yet destroyed (leak checks).</summary>
    public int LiveTargetCount => _targets.Count;

    public TextureHandle CreateTexture(int width, int height, ReadOnlySpan<byte> rgba, bool linearFilter)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(width, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(height, 1);
        var s = new Surface(width, height) { Linear = linearFilter };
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
        Surface next = target.IsValid && _textures.TryGetValue(target.Color.Id, out var s) ? s : _backBuffer;
        if (next != _current)
            _counters.NoteTargetSwitch();
        _current = next;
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
        uint packed = Pack(r, g, b, a);
        int x0 = Math.Max(0, _vx), y0 = Math.Max(0, _vy);
        int x1 = Math.Min(_current.Width, _vx + _vw), y1 = Math.Min(_current.Height, _vy + _vh);
        if (x0 >= x1)
            return;
        Span<uint> pixels = MemoryMarshal.Cast<byte, uint>(_current.Color.AsSpan());
        for (int y = y0; y < y1; y++)
        {
            int row = y * _current.Width;
            if ((flags & ClearFlags.Color) != 0)
            {
                pixels.Slice(row + x0, x1 - x0).Fill(packed);
                if (_current.Floats != null)
                {
                    for (int x = x0; x < x1; x++)
                        StoreFloat(_current, row + x, color.ToVector4(), 15);
                }
            }
            if ((flags & ClearFlags.Stencil) != 0)
                _current.Stencil.AsSpan(row + x0, x1 - x0).Clear();
            if ((flags & ClearFlags.Depth) != 0)
                _current.Depth.AsSpan(row + x0, x1 - x0).Fill(1f);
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

    private int ClipMinX() => Math.Max(Math.Max(0, _vx), _scissor ? _sx : int.MinValue);
    private int ClipMinY() => Math.Max(Math.Max(0, _vy), _scissor ? _sy : int.MinValue);
    private int ClipMaxX() => Math.Min(Math.Min(_current.Width, _vx + _vw), _scissor ? _sx + _sw : int.MaxValue);
    private int ClipMaxY() => Math.Min(Math.Min(_current.Height, _vy + _vh), _scissor ? _sy + _sh : int.MaxValue);
}
