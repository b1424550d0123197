namespace Gorsel.Engine.Assets;

/// <summary>
/// Base of the texture kinds. The CPU copy of the pixels lives in the asset; the rendering code uploads it
/// on first draw when a graphics device exists and keeps its device object in <see cref="GpuResource"/>,
/// which is disposed when the texture is destroyed or found unused.
/// </summary>
public abstract class Texture : Asset
{
    /// <summary>Creates a texture of a name.</summary>
    protected Texture(string name) : base(name)
    {
    }

    /// <summary>Width in pixels.</summary>
    public abstract int Width { get; }

    /// <summary>Height in pixels.</summary>
    public abstract int Height { get; }

    /// <summary>Sampling between texels.</summary>
    public FilterMode FilterMode { get; set; } = FilterMode.Bilinear;

    /// <summary>Treatment of coordinates outside 0-1.</summary>
    public TextureWrapMode WrapMode { get; set; } = TextureWrapMode.Clamp;

    /// <summary>
    /// The device copy, set by the rendering code on first upload; null until then. Compare
    /// <see cref="PixelVersion"/> with the version uploaded to know when to upload again.
    /// </summary>
    public IDisposable? GpuResource
    {
        get => _gpu;
        set
        {
            _gpu = value;
            if (value is not null)
                AssetTracker.Track(this);
        }
    }

    /// <summary>Raised by every change of the CPU pixels; starts at 0.</summary>
    public int PixelVersion { get; protected set; }

    private IDisposable? _gpu;

    /// <summary>Disposes and forgets the device copy, if any.</summary>
    public void ReleaseGpuResource()
    {
        var gpu = _gpu;
        _gpu = null;
        gpu?.Dispose();
    }

    /// <inheritdoc/>
    protected override void OnAssetDestroyed() => ReleaseGpuResource();
}
