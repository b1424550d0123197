using Gorsel.Engine.Assets.Decoding;
using Gorsel.Engine.Mathematics;

namespace Gorsel.Engine.Assets;

/// <summary>
/// A 2D texture with its pixels on the CPU, rows top first, tightly packed in <see cref="Format"/>.
/// Decoded without a GPU; the rendering code uploads it on first draw.
/// </summary>
public sealed class Texture2D : Texture
{
    private readonly int _width;
    private readonly int _height;

    /// <summary>Wraps pixels (kept, not copied); the array must be exactly width × height × bytes per pixel long.</summary>
    public Texture2D(string name, int width, int height, TextureFormat format, byte[] pixels)
        : this(name, width, height, format, (pixels ?? throw new ArgumentNullException(nameof(pixels))).AsMemory())
    {
    }

    /// <summary>
    /// Wraps pixels that may be part of a larger block (kept, not copied): textures a bundle loads together share
    /// one block, which is freed once none of them is referenced.
    /// </summary>
    public Texture2D(string name, int width, int height, TextureFormat format, Memory<byte> pixels) : base(name)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        if ((long)width * height * BytesPerPixel(format) != pixels.Length)
            throw new ArgumentException($"Texture '{name}': {pixels.Length} bytes do not hold {width}x{height} {format} pixels.", nameof(pixels));
        _width = width;
        _height = height;
        Format = format;
        PixelMemory = pixels;
    }

    /// <inheritdoc/>
    public override int Width => _width;

    /// <inheritdoc/>
    public override int Height => _height;

    /// <summary>Pixel layout.</summary>
    public TextureFormat Format { get; }

    /// <summary>The pixels, rows top first. After changing them call <see cref="Apply"/>.</summary>
    public Span<byte> Pixels => PixelMemory.Span;

    /// <summary>The pixels as memory (for uploads that outlive a stack frame), rows top first.</summary>
    public Memory<byte> PixelMemory { get; private set; }

    /// <summary>
    /// The same pixels already in the renderer's order (RGBA8, bottom row first) for the version
    /// <see cref="PreparedUploadVersion"/>, made off the main thread by a producer that swaps whole frames in
    /// (video); none for ordinary textures.
    /// </summary>
    internal byte[]? PreparedUpload { get; private set; }

    /// <summary>The <see cref="Texture.PixelVersion"/> that <see cref="PreparedUpload"/> holds.</summary>
    internal int PreparedUploadVersion { get; private set; } = -1;

    /// <summary>
    /// Swaps in a whole new frame without copying: <paramref name="pixels"/> (top row first, this texture's size
    /// and format) and the same picture in the renderer's order, <paramref name="upload"/>. The arrays the
    /// texture held come back through the same arguments, for the producer to fill again. Marks the texture
    /// changed. Main thread; allocates nothing.
    /// </summary>
    internal void SwapFrame(ref byte[] pixels, ref byte[]? upload)
    {
        if (pixels.Length != PixelMemory.Length || Format != TextureFormat.RGBA32 || (upload is not null && upload.Length != pixels.Length))
            throw new ArgumentException($"Texture '{Name}': a swapped frame must be {PixelMemory.Length} bytes of RGBA32.", nameof(pixels));
        if (!System.Runtime.InteropServices.MemoryMarshal.TryGetArray<byte>(PixelMemory, out ArraySegment<byte> held)
            || held.Offset != 0 || held.Array!.Length != PixelMemory.Length)
            throw new InvalidOperationException($"Texture '{Name}': only a texture that owns a whole array can swap frames.");
        byte[] oldPixels = held.Array;
        byte[]? oldUpload = PreparedUpload;
        PixelMemory = pixels;
        PreparedUpload = upload;
        Apply();
        PreparedUploadVersion = upload is null ? -1 : PixelVersion;
        pixels = oldPixels;
        upload = oldUpload;
    }

    /// <summary>Decodes a PNG or JPEG image into an RGBA32 or RGB24 texture.</summary>
    /// <exception cref="InvalidDataException">The bytes are not a readable PNG or JPEG image.</exception>
    public static Texture2D Decode(string name, byte[] encoded)
    {
        var image = ImageDecoder.Decode(encoded, name);
        return new Texture2D(name, image.Width, image.Height, image.Format, image.Pixels);
    }

    /// <summary>Bytes per pixel of a format.</summary>
    public static int BytesPerPixel(TextureFormat format) => format switch
    {
        TextureFormat.Alpha8 => 1,
        TextureFormat.RGB24 => 3,
        TextureFormat.RGBA32 => 4,
        _ => throw new ArgumentOutOfRangeException(nameof(format)),
    };

    /// <summary>The colour at (x, y), y counted from the top row; formats without alpha read alpha 1.</summary>
    public Color GetPixel(int x, int y)
    {
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual((uint)x, (uint)_width, nameof(x));
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual((uint)y, (uint)_height, nameof(y));
        int bpp = BytesPerPixel(Format);
        int i = (y * _width + x) * bpp;
        ReadOnlySpan<byte> p = PixelMemory.Span;
        return Format switch
        {
            TextureFormat.Alpha8 => Color.FromBytes(255, 255, 255, p[i]),
            TextureFormat.RGB24 => Color.FromBytes(p[i], p[i + 1], p[i + 2]),
            _ => Color.FromBytes(p[i], p[i + 1], p[i + 2], p[i + 3]),
        };
    }

    /// <summary>Marks the CPU pixels as changed so the device copy is uploaded again.</summary>
    public void Apply() => PixelVersion++;
}
