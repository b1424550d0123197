/*
 * Widens a texture's pixels to opaque RGBA, copies them into a SkiaSharp image and encodes that; a
 * null from either SkiaSharp step becomes an exception naming the texture.
 */
using Gorsel.Engine.Assets;
using SkiaSharp;

namespace Framework.Network;

/// <summary>JPEG encoding of textures for the web image cache (SkiaSharp).</summary>
internal static class JpegFile
{
    /// <summary>JPEG quality of cache files.</summary>
    public const int Quality = 75;

    /// <summary>The texture's JPEG encoding (rows in the texture's order).</summary>
    public static byte[] Encode(Texture2D texture)
    {
        ArgumentNullException.ThrowIfNull(texture);
        int w = texture.Width;
        int h = texture.Height;
        int bpp = Texture2D.BytesPerPixel(texture.Format);
        ReadOnlySpan<byte> src = texture.Pixels;
        byte[] rgba = new byte[w * h * 4];
        // The two offsets step separately: at 3 bytes per pixel, the second pixel is read from 3
        // and written at 4.
        for (int i = 0, o = 0; o < rgba.Length; i += bpp, o += 4)
        {
            // Below three bytes per pixel, the first byte fills all three channels, giving grey.
            if (bpp >= 3)
            {
                rgba[o] = src[i];
                rgba[o + 1] = src[i + 1];
                rgba[o + 2] = src[i + 2];
            }
            else
                rgba[o] = rgba[o + 1] = rgba[o + 2] = src[i];
            // Source alpha is dropped, not blended; 255 agrees with the Opaque type declared
            // below.
            rgba[o + 3] = 255;
        }
        var info = new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Opaque);
        using SKImage image = SKImage.FromPixelCopy(info, rgba, w * 4)
            ?? throw new InvalidOperationException($"JPEG: cannot wrap the pixels of {texture.Name} ({w}x{h}).");
        using SKData data = image.Encode(SKEncodedImageFormat.Jpeg, Quality)
            ?? throw new InvalidOperationException($"JPEG: cannot encode {texture.Name} ({w}x{h}).");
        // Copies the bytes out before the native data is disposed on return.
        return data.ToArray();
    }
}
