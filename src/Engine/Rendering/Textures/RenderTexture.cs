using Gorsel.Engine.Assets;

namespace Gorsel.Engine.Rendering;

/// <summary>
/// A texture cameras and blits draw into. Its device target (colour, stencil and optionally depth) is made on first
/// use by a renderer and kept in <see cref="Texture.GpuResource"/>. Temporary ones come from a pool keyed by size,
/// depth, format and sample count; a pooled texture that no one took again for <see cref="PoolFramesKept"/> frames
/// is destroyed at the end of a frame, and the pool never holds more than <see cref="PoolByteLimit"/> bytes
/// (the oldest go first), so sizes used once (a window resized, a scale changed) do not stay. Main thread only.
/// </summary>
public sealed class RenderTexture : Texture
{
    /// <summary>Frames a pooled temporary texture waits to be taken again before it is destroyed.</summary>
    public const int PoolFramesKept = 15;

    /// <summary>Most bytes (estimated device memory) the pool of free temporary textures holds.</summary>
    public const long PoolByteLimit = 96L << 20;

    private static readonly List<RenderTexture> s_free = new();
    private static int s_taken;
    private static long s_pooledBytes;
    private static long s_liveTemporaryBytes;

    // Bumped by ReleaseAllTemporary: a texture taken before an engine reset no longer counts afterwards.
    private static int s_generation;

    // Handed out by GetTemporary and not given back yet.
    private bool _taken;

    // Made by GetTemporary (its bytes count in the temporaries' total until destroyed).
    private bool _temporary;

    // Time.FrameCount when it went back to the pool.
    private int _pooledAtFrame;

    // s_generation when it was made.
    private int _generation;

    public RenderTexture(int width, int height, int depthBits = 0, string name = "RenderTexture",
        RenderTextureFormat format = RenderTextureFormat.ARGB32, int antiAliasing = 1) : base(name)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(width, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(height, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(antiAliasing, 1);
        if (!Enum.IsDefined(format))
            throw new ArgumentOutOfRangeException(nameof(format), format, "RENDERTEXTURE: unknown format.");
        Width = width;
        Height = height;
        DepthBits = depthBits;
        Format = format;
        AntiAliasing = antiAliasing;
    }

    public override int Width { get; }

    public override int Height { get; }

    /// <summary>Depth buffer bits: 0 for none.</summary>
    public int DepthBits { get; }

    /// <summary>What each texel stores.</summary>
    public RenderTextureFormat Format { get; }

    /// <summary>
    /// Samples per pixel asked for (1: none). Renderers without multisampled targets draw single-sampled; the
    /// count still tells textures apart in the temporary pool.
    /// </summary>
    public int AntiAliasing { get; }

    /// <summary>True while the device target exists.</summary>
    public bool IsCreated => GpuResource is GpuRenderTarget;

    /// <summary>True when the contents are to be thrown away before the next draw into it.</summary>
    public bool ContentsDiscarded { get; private set; }

    /// <summary>Creates the device target now on a renderer (it is otherwise made on first use).</summary>
    public RenderTargetHandle Create(IRenderer renderer)
    {
        if (GpuResource is GpuRenderTarget t && t.Renderer == renderer)
            return t.Handle;
        ReleaseGpuResource();
        RenderTargetHandle handle;
        if (Format == RenderTextureFormat.ARGB32)
            handle = renderer.CreateRenderTarget(Width, Height, DepthBits > 0);
        else if (renderer is IImageRenderer image && image.SupportsRenderTextureFormat(Format))
            handle = image.CreateRenderTarget(Width, Height, DepthBits > 0, Format);
        else
            throw new NotSupportedException($"RENDERTEXTURE: [{Name}] format {Format} is not supported by {renderer.GetType().Name}.");
        GpuResource = new GpuRenderTarget(renderer, handle);
        return handle;
    }

    /// <summary>Releases the device target; the texture can be drawn into again later.</summary>
    public void Release() => ReleaseGpuResource();

    /// <summary>Marks the contents as not needed: the next draw into the texture starts from a clear.</summary>
    public void DiscardContents() => ContentsDiscarded = true;

    /// <summary>Marks the contents as written by a copy that did not bind the texture.</summary>
    internal void MarkWritten() => ContentsDiscarded = false;

    /// <summary>Binds the texture as the renderer's target, clearing it first when its contents were discarded.</summary>
    public RenderTargetHandle Bind(IRenderer renderer)
    {
        var handle = Create(renderer);
        renderer.SetRenderTarget(handle);
        if (ContentsDiscarded)
        {
            renderer.Clear(ClearFlags.All, Mathematics.Color.Clear);
            ContentsDiscarded = false;
        }
        return handle;
    }

    /// <summary>
    /// A pooled texture of that size, depth, format and sample count; give it back with <see cref="ReleaseTemporary"/>.
    /// Allocates only when the pool holds no such texture.
    /// </summary>
    public static RenderTexture GetTemporary(int width, int height, int depthBits = 0, RenderTextureFormat format = RenderTextureFormat.ARGB32,
        int antiAliasing = 1)
    {
        for (int i = 0; i < s_free.Count; i++)
        {
            var rt = s_free[i];
            if (rt.Width == width && rt.Height == height && rt.DepthBits == depthBits && rt.Format == format
                && rt.AntiAliasing == antiAliasing && !rt.IsDestroyed)
            {
                s_free.RemoveAt(i);
                s_pooledBytes -= rt.EstimatedBytes;
                rt.DiscardContents();
                rt.Take();
                return rt;
            }
        }
        var made = new RenderTexture(width, height, depthBits, "TempBuffer", format, antiAliasing) { _temporary = true, _generation = s_generation };
        s_liveTemporaryBytes += made.EstimatedBytes;
        made.Take();
        return made;
    }

    /// <summary>Returns a temporary texture to the pool; a texture already in it is not added twice.</summary>
    public static void ReleaseTemporary(RenderTexture? texture)
    {
        if (texture == null || texture.IsDestroyed || s_free.Contains(texture))
            return;
        if (texture._taken)
        {
            texture._taken = false;
            s_taken--;
        }
        texture._pooledAtFrame = Timing.Time.FrameCount;
        s_free.Add(texture);
        s_pooledBytes += texture.EstimatedBytes;
        while (s_pooledBytes > PoolByteLimit && s_free.Count > 0)
            DestroyPooled(0);
    }

    /// <summary>
    /// Destroys pooled textures no one took again for <see cref="PoolFramesKept"/> frames. Run by the host at the
    /// end of each frame; allocates nothing.
    /// </summary>
    public static void EvictUnusedTemporary(int frame)
    {
        for (int i = s_free.Count - 1; i >= 0; i--)
        {
            if (frame - s_free[i]._pooledAtFrame > PoolFramesKept || s_free[i].IsDestroyed)
                DestroyPooled(i);
        }
    }

    private static void DestroyPooled(int index)
    {
        RenderTexture texture = s_free[index];
        s_free.RemoveAt(index);
        s_pooledBytes -= texture.EstimatedBytes;
        texture.DestroyAsset();
    }

    /// <summary>Device memory the texture takes, estimated from its size, format, depth and samples.</summary>
    public long EstimatedBytes
    {
        get
        {
            int colour = Format switch
            {
                RenderTextureFormat.ARGBHalf => 8,
                RenderTextureFormat.RHalf or RenderTextureFormat.RGB565 => 2,
                _ => 4,
            };
            int depth = DepthBits > 0 ? 4 : 1; // depth-stencil, or the stencil alone
            return (long)Width * Height * (colour + depth) * AntiAliasing;
        }
    }

    /// <summary>Number of temporary textures waiting in the pool.</summary>
    public static int PooledCount => s_free.Count;

    /// <summary>Estimated bytes of the temporary textures waiting in the pool.</summary>
    public static long PooledBytes => s_pooledBytes;

    /// <summary>Estimated bytes of every temporary texture not yet destroyed, taken or pooled.</summary>
    public static long TemporaryBytes => s_liveTemporaryBytes;

    /// <summary>Number of temporary textures handed out and not given back (destroyed ones no longer count).</summary>
    public static int TakenTemporaryCount => s_taken;

    protected override void OnAssetDestroyed()
    {
        bool counted = _generation == s_generation;
        if (_taken)
        {
            _taken = false;
            if (counted)
                s_taken--;
        }
        if (_temporary)
        {
            _temporary = false;
            if (counted)
                s_liveTemporaryBytes -= EstimatedBytes;
        }
        base.OnAssetDestroyed();
    }

    private void Take()
    {
        _taken = true;
        s_taken++;
    }

    /// <summary>Destroys every pooled temporary texture (engine reset).</summary>
    public static void ReleaseAllTemporary()
    {
        for (int i = 0; i < s_free.Count; i++)
            s_free[i].DestroyAsset();
        s_free.Clear();
        s_taken = 0;
        s_pooledBytes = 0;
        s_liveTemporaryBytes = 0;
        s_generation++;
    }

    /// <summary>The device side of a render texture.</summary>
    internal sealed class GpuRenderTarget(IRenderer renderer, RenderTargetHandle handle) : IDisposable
    {
        public IRenderer Renderer { get; } = renderer;
        public RenderTargetHandle Handle { get; } = handle;

        private bool _disposed;

        // The asset and the unused-asset sweep may both let go of it: only the first one frees.
        public void Dispose()
        {
            if (_disposed)
                return;
            _disposed = true;
            Renderer.DestroyRenderTarget(Handle);
        }
    }
}
