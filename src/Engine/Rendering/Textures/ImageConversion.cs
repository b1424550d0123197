/*
 * Turns a texture into PNG bytes in memory: RGBA32 pixels go to PngWriter as stored, while other
 * formats are first expanded texel by texel, since the writer takes only four bytes per pixel.
 */
using Gorsel.Engine.Assets;

namespace Gorsel.Engine.Rendering;

/// <summary>Encodes textures as image files.</summary>
public static class ImageConversion
{
    /// <summary>The texture as PNG file bytes (RGBA, rows top first as stored).</summary>
    public static byte[] EncodeToPng(Texture2D texture)
    {
        ArgumentNullException.ThrowIfNull(texture);
        ReadOnlySpan<byte> rgba = texture.Format == TextureFormat.RGBA32 ? texture.Pixels : ToRgba(texture);
        using var stream = new MemoryStream();
        // Throws when a side is below 1 or the span is not exactly width × height × 4 bytes.
        PngWriter.Write(stream, rgba, texture.Width, texture.Height);
        return stream.ToArray();
    }

    private static byte[] ToRgba(Texture2D t)
    {
        var result = new byte[t.Width * t.Height * 4];
        for (int y = 0; y < t.Height; y++)
        {
            for (int x = 0; x < t.Width; x++)
            {
                var (r, g, b, a) = t.GetPixel(x, y).ToBytes();
                // Rows are packed without padding: at width 10, texel (3, 2) starts at byte (2 *
                // 10 + 3) * 4 = 92.
                int i = (y * t.Width + x) * 4;
                result[i] = r;
                result[i + 1] = g;
                result[i + 2] = b;
                result[i + 3] = a;
            }
        }
        return result;
    }
}
