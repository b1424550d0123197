using Gorsel.Engine.Assets;

namespace Gorsel.Engine.Rendering;

/// <summary>
/// Uploads textures to a renderer on first draw and again after their pixels changed. The first upload allocates
/// a bottom-row-first RGBA copy; later uploads of a changed texture (video frames, say) reuse that buffer, so they
/// allocate nothing. Drawing an unchanged texture costs a type check and a version compare.
/// </summary>
public static class GpuTextures
{
    /// <summary>The renderer's handle for a texture, uploading or re-uploading it as needed; none for null.</summary>
    public static TextureHandle Get(IRenderer renderer, Texture? texture)
    {
        if (texture == null || texture.IsDestroyed)
            return default;
        if (texture is RenderTexture rt)
            return rt.Create(renderer).Color;
        if (texture.GpuResource is GpuTexture g && g.Renderer == renderer)
        {
            if (g.Version == texture.PixelVersion)
                return g.Handle;
            if (texture is Texture2D t2 && g.Handle.Width == t2.Width && g.Handle.Height == t2.Height)
            {
                if (t2.PreparedUpload is { } prepared && t2.PreparedUploadVersion == texture.PixelVersion)
                {
                    // Put in the renderer's order off the main thread already (video frames).
                    renderer.UpdateTexture(g.Handle, 0, 0, t2.Width, t2.Height, prepared);
                    g.Version = texture.PixelVersion;
                    return g.Handle;
                }
                g.Scratch ??= new byte[t2.Width * t2.Height * 4];
                CopyRgbaBottomFirst(t2, g.Scratch);
                renderer.UpdateTexture(g.Handle, 0, 0, t2.Width, t2.Height, g.Scratch);
                g.Version = texture.PixelVersion;
                return g.Handle;
            }
        }
        if (texture is not Texture2D tex)
            return default;
        texture.ReleaseGpuResource();
        var handle = renderer.CreateTexture(tex.Width, tex.Height, ToRgbaBottomFirst(tex), tex.FilterMode != FilterMode.Point);
        texture.GpuResource = new GpuTexture(renderer, handle) { Version = texture.PixelVersion };
        return handle;
    }

    /// <summary>A texture's pixels as RGBA8, bottom row first (the renderer's order).</summary>
    public static byte[] ToRgbaBottomFirst(Texture2D t)
    {
        var dst = new byte[t.Width * t.Height * 4];
        CopyRgbaBottomFirst(t, dst);
        return dst;
    }

    /// <summary>Writes a texture's pixels as RGBA8, bottom row first, into <paramref name="dst"/> (width × height × 4 bytes). Does not allocate.</summary>
    public static void CopyRgbaBottomFirst(Texture2D t, Span<byte> dst)
    {
        int w = t.Width, h = t.Height, bpp = Texture2D.BytesPerPixel(t.Format);
        ReadOnlySpan<byte> src = t.Pixels;
        if (t.Format == TextureFormat.RGBA32)
        {
            int stride = w * 4;
            for (int y = 0; y < h; y++)
                src.Slice(y * stride, stride).CopyTo(dst.Slice((h - 1 - y) * stride, stride));
            return;
        }
        for (int y = 0; y < h; y++)
        {
            int s = y * w * bpp, d = (h - 1 - y) * w * 4;
            for (int x = 0; x < w; x++, s += bpp, d += 4)
            {
                switch (t.Format)
                {
                    case TextureFormat.Alpha8:
                        dst[d] = dst[d + 1] = dst[d + 2] = 255;
                        dst[d + 3] = src[s];
                        break;
                    case TextureFormat.RGB24:
                        dst[d] = src[s];
                        dst[d + 1] = src[s + 1];
                        dst[d + 2] = src[s + 2];
                        dst[d + 3] = 255;
                        break;
                    default:
                        dst[d] = src[s];
                        dst[d + 1] = src[s + 1];
                        dst[d + 2] = src[s + 2];
                        dst[d + 3] = src[s + 3];
                        break;
                }
            }
        }
    }

    private sealed class GpuTexture(IRenderer renderer, TextureHandle handle) : IDisposable
    {
        public IRenderer Renderer { get; } = renderer;
        public TextureHandle Handle { get; } = handle;
        public int Version { get; set; }

        /// <summary>The reused buffer of re-uploads.</summary>
        public byte[]? Scratch { get; set; }

        private bool _disposed;

        // The asset and the unused-asset sweep may both let go of it: only the first one frees.
        public void Dispose()
        {
            if (_disposed)
                return;
            _disposed = true;
            Renderer.DestroyTexture(Handle);
        }
    }
}
