namespace Gorsel.Engine.Assets.Decoding;

/// <summary>
/// Uncompressed TGA files: true-colour (24 or 32 bits, BGR(A) order) and grey (8 bits), either row order.
/// Colour-mapped and run-length files are refused, as is any file whose pixel data the header over-claims.
/// Thread-safe.
/// </summary>
public static class TgaDecoder
{
    /// <summary>The size of the fixed header.</summary>
    public const int HeaderSize = 18;
    private const byte TrueColor = 2, Grey = 3;

    /// <summary>Decodes to RGBA32 (32-bit files) or RGB24 (24-bit and grey files), rows top first.</summary>
    /// <exception cref="InvalidDataException">A cut, colour-mapped, run-length or otherwise unsupported file, or one past the image caps.</exception>
    public static DecodedImage Decode(ReadOnlySpan<byte> tga, string what)
    {
        if (tga.Length < HeaderSize)
            throw Bad(what, $"the file is {tga.Length} bytes, shorter than the {HeaderSize}-byte header");
        int idLength = tga[0], colorMapType = tga[1], imageType = tga[2];
        int width = tga[12] | tga[13] << 8, height = tga[14] | tga[15] << 8, bits = tga[16], descriptor = tga[17];
        if (colorMapType != 0)
            throw Bad(what, "colour-mapped files are not read");
        if (imageType is not (TrueColor or Grey))
            throw Bad(what, $"image type {imageType} is not read (only uncompressed true-colour 2 and grey 3)");
        if (imageType == TrueColor ? bits is not (24 or 32) : bits != 8)
            throw Bad(what, $"{bits} bits per pixel do not go with image type {imageType}");
        ImageStructure.CheckSize(width, height, what);
        int bytesPerPixel = bits / 8;
        long dataLength = (long)width * height * bytesPerPixel;
        if (HeaderSize + idLength + dataLength > tga.Length)
            throw Bad(what, $"the header claims {dataLength} bytes of pixels and the file is cut short at {tga.Length} bytes");
        ReadOnlySpan<byte> data = tga.Slice(HeaderSize + idLength, (int)dataLength);
        bool topFirst = (descriptor & 0x20) != 0, rightToLeft = (descriptor & 0x10) != 0;
        int outChannels = bits == 32 ? 4 : 3;
        var pixels = new byte[width * height * outChannels];
        for (int y = 0; y < height; y++)
        {
            int row = topFirst ? y : height - 1 - y;
            for (int x = 0; x < width; x++)
            {
                int column = rightToLeft ? width - 1 - x : x;
                ReadOnlySpan<byte> p = data.Slice((y * width + x) * bytesPerPixel, bytesPerPixel);
                int o = (row * width + column) * outChannels;
                if (bytesPerPixel == 1)
                {
                    pixels[o] = pixels[o + 1] = pixels[o + 2] = p[0];
                    continue;
                }
                pixels[o] = p[2];
                pixels[o + 1] = p[1];
                pixels[o + 2] = p[0];
                if (outChannels == 4)
                    pixels[o + 3] = p[3];
            }
        }
        return new DecodedImage(width, height, outChannels == 4 ? TextureFormat.RGBA32 : TextureFormat.RGB24, pixels);
    }

    private static InvalidDataException Bad(string what, string reason) => new($"Image '{what}': {reason}.");
}
