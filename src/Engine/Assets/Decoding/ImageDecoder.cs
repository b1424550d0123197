using StbImageSharp;

namespace Gorsel.Engine.Assets.Decoding;

/// <summary>PNG and JPEG decoding on the CPU (no GPU needed). Thread-safe.</summary>
public static class ImageDecoder
{
    /// <summary>
    /// Decodes a PNG or JPEG file. Images with an alpha channel (or grey-alpha) become RGBA32, the others RGB24.
    /// </summary>
    /// <param name="encoded">The file's bytes.</param>
    /// <param name="what">Names the image in error messages.</param>
    /// <exception cref="InvalidDataException">Not a PNG or JPEG image, a damaged or cut one, or one past the image caps.</exception>
    public static DecodedImage Decode(byte[] encoded, string what)
    {
        ArgumentNullException.ThrowIfNull(encoded);
        if (IsPng(encoded))
            ImageStructure.CheckPng(encoded, what);
        else if (IsJpeg(encoded))
            ImageStructure.CheckJpeg(encoded, what);
        else
            throw new InvalidDataException($"Image '{what}' is neither a PNG nor a JPEG file.");
        try
        {
            var info = ImageInfo.FromStream(new MemoryStream(encoded, writable: false))
                ?? throw new InvalidDataException($"Image '{what}' has no readable header.");
            bool alpha = info.ColorComponents is ColorComponents.RedGreenBlueAlpha or ColorComponents.GreyAlpha;
            var result = ImageResult.FromMemory(encoded, alpha ? ColorComponents.RedGreenBlueAlpha : ColorComponents.RedGreenBlue);
            return new DecodedImage(result.Width, result.Height, alpha ? TextureFormat.RGBA32 : TextureFormat.RGB24, result.Data);
        }
        catch (Exception ex) when (ex is not InvalidDataException and not OutOfMemoryException)
        {
            throw new InvalidDataException($"Image '{what}' cannot be decoded: {ex.Message}", ex);
        }
    }

    /// <summary>True when the bytes start with the PNG signature.</summary>
    public static bool IsPng(ReadOnlySpan<byte> bytes) => bytes.StartsWith((ReadOnlySpan<byte>)[0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A]);

    /// <summary>True when the bytes start with a JPEG start-of-image marker.</summary>
    public static bool IsJpeg(ReadOnlySpan<byte> bytes) => bytes.Length > 3 && bytes[0] == 0xFF && bytes[1] == 0xD8 && bytes[2] == 0xFF;
}
