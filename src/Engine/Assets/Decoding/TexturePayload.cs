using System.Buffers.Binary;

namespace Gorsel.Engine.Assets.Decoding;

/// <summary>
/// Texture payloads: a 16-byte head (u32 width, u32 height, u8 format, u8 filter, u8 wrap, 5 zero bytes)
/// followed by the pixels, rows top first, so the pixels can be read straight into the texture's array.
/// </summary>
public static class TexturePayload
{
    /// <summary>Size of the head.</summary>
    public const int HeadSize = 16;

    /// <summary>Encodes a texture payload.</summary>
    public static byte[] Encode(int width, int height, TextureFormat format, ReadOnlySpan<byte> pixels,
        FilterMode filter = FilterMode.Bilinear, TextureWrapMode wrap = TextureWrapMode.Clamp)
    {
        var result = new byte[HeadSize + pixels.Length];
        BinaryPrimitives.WriteInt32LittleEndian(result, width);
        BinaryPrimitives.WriteInt32LittleEndian(result.AsSpan(4), height);
        result[8] = (byte)format;
        result[9] = (byte)filter;
        result[10] = (byte)wrap;
        pixels.CopyTo(result.AsSpan(HeadSize));
        return result;
    }

    /// <summary>Reads and checks a head against the payload length.</summary>
    /// <exception cref="InvalidDataException">The head does not describe a texture of that length.</exception>
    public static (int Width, int Height, TextureFormat Format, FilterMode Filter, TextureWrapMode Wrap) ReadHead(
        ReadOnlySpan<byte> head, long payloadLength, string what)
    {
        if (head.Length < HeadSize)
            throw new InvalidDataException($"Texture '{what}' has {head.Length} bytes, shorter than its {HeadSize}-byte head.");
        int width = BinaryPrimitives.ReadInt32LittleEndian(head);
        int height = BinaryPrimitives.ReadInt32LittleEndian(head[4..]);
        var format = (TextureFormat)head[8];
        var filter = (FilterMode)head[9];
        var wrap = (TextureWrapMode)head[10];
        if (width <= 0 || height <= 0 || !Enum.IsDefined(format) || !Enum.IsDefined(filter) || !Enum.IsDefined(wrap) ||
            (long)width * height * Texture2D.BytesPerPixel(format) != payloadLength - HeadSize)
            throw new InvalidDataException($"Texture '{what}' has a head that does not match its {payloadLength} bytes.");
        return (width, height, format, filter, wrap);
    }
}
