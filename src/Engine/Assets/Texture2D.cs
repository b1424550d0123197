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
    public Texture2D(string name, int width, int height, TextureFormat format, byte[] pixels) : base(name)
    {
        ArgumentNullException.ThrowIfNull(pixels);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        if ((long)width * height * BytesPerPixel(format) != pixels.Length)
            throw new ArgumentException($"Texture '{name}': {pixels.Length} bytes do not hold {width}x{height} {format} pixels.", nameof(pixels));
        _width = width;
        _height = height;
        Format = format;
        Pixels = pixels;
    }

    /// <inheritdoc/>
    public override int Width => _width;

    /// <inheritdoc/>
    public override int Height => _height;

    /// <summary>Pixel layout.</summary>
    public TextureFormat Format { get; }

    /// <summary>The pixels, rows top first. After changing them call <see cref="Apply"/>.</summary>
    public byte[] Pixels { get; }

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
        return Format switch
        {
            TextureFormat.Alpha8 => Color.FromBytes(255, 255, 255, Pixels[i]),
            TextureFormat.RGB24 => Color.FromBytes(Pixels[i], Pixels[i + 1], Pixels[i + 2]),
            _ => Color.FromBytes(Pixels[i], Pixels[i + 1], Pixels[i + 2], Pixels[i + 3]),
        };
    }

    /// <summary>Marks the CPU pixels as changed so the device copy is uploaded again.</summary>
    public void Apply() => PixelVersion++;
}
