/*
 * Creates render targets, copies between them and reads them back as floats, and holds the float
 * half of blending. A surface with a float array keeps each pixel twice: as floats limited to what
 * its format can hold, and as clamped bytes beside them. BlendFloat computes a mesh fragment's
 * result and StoreFloat writes both copies, so they stay in step under the same colour mask.
 * Copying and reading fall back to the back buffer when a handle is invalid or its colour texture
 * is unknown.
 */
using System.Numerics;

namespace Gorsel.Engine.Rendering.Headless;

public sealed partial class HeadlessRenderer : IImageRenderer
{
    /// <summary>Every format: float targets keep floats (rounded to half precision for the half formats).</summary>
    public bool SupportsRenderTextureFormat(RenderTextureFormat format) => Enum.IsDefined(format);

    /// <summary>
    /// Takes two ids from the one counter: the first registers the surface among the textures, so
    /// the target's colour can be looked up like any texture, and the second names the target
    /// itself. The depth flag is only recorded in the handle.
    /// </summary>
    public RenderTargetHandle CreateRenderTarget(int width, int height, bool depth, RenderTextureFormat format)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(width, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(height, 1);
        var surface = new Surface(width, height, format);
        int textureId = _nextId++;
        _textures[textureId] = surface;
        int id = _nextId++;
        var handle = new RenderTargetHandle(id, new TextureHandle(textureId, width, height), depth);
        _targets[id] = handle;
        return handle;
    }

    /// <summary>
    /// Scales by nearest texel when the sizes differ and overwrites without blending.
    /// </summary>
    public void CopyTarget(RenderTargetHandle source, RenderTargetHandle destination)
    {
        Surface from = source.IsValid && _textures.TryGetValue(source.Color.Id, out var a) ? a : _backBuffer;
        Surface to = destination.IsValid && _textures.TryGetValue(destination.Color.Id, out var b) ? b : _backBuffer;
        // Two handles can lead to the same surface, for example when both fall back to the back
        // buffer; there is nothing to copy then.
        if (ReferenceEquals(from, to))
            return;
        for (int y = 0; y < to.Height; y++)
        {
            // Nearest texel centre of the source for each destination texel.
            int sy = Math.Min(from.Height - 1, (int)((y + 0.5f) * from.Height / to.Height));
            for (int x = 0; x < to.Width; x++)
            {
                // Going from 4 texels to 2, x = 0 reads texel 1 and x = 1 reads texel 3. The Min
                // keeps float rounding from stepping past the last column.
                int sx = Math.Min(from.Width - 1, (int)((x + 0.5f) * from.Width / to.Width));
                int si = sy * from.Width + sx, di = y * to.Width + x;
                from.Color.AsSpan(si * 4, 4).CopyTo(to.Color.AsSpan(di * 4, 4));
                if (to.Floats != null)
                {
                    Vector4 v = from.View.Texel(sx, sy);
                    to.Floats[di * 4] = v.X;
                    to.Floats[di * 4 + 1] = v.Y;
                    to.Floats[di * 4 + 2] = v.Z;
                    to.Floats[di * 4 + 3] = v.W;
                }
            }
        }
    }

    /// <summary>
    /// Returns a new array of four floats per pixel, which the caller may keep or change.
    /// </summary>
    public float[] ReadPixelsFloat(RenderTargetHandle target, out int width, out int height)
    {
        var s = target.IsValid && _textures.TryGetValue(target.Color.Id, out var t) ? t : _backBuffer;
        width = s.Width;
        height = s.Height;
        var result = new float[s.Width * s.Height * 4];
        for (int y = 0; y < s.Height; y++)
        {
            for (int x = 0; x < s.Width; x++)
            {
                Vector4 v = s.View.Texel(x, y);
                // Rows come out in reverse order: with a height of 3, surface row 0 lands in
                // output row 2.
                int o = ((s.Height - 1 - y) * s.Width + x) * 4;
                result[o] = v.X;
                result[o + 1] = v.Y;
                result[o + 2] = v.Z;
                result[o + 3] = v.W;
            }
        }
        return result;
    }

    // Blending into a float target happens in float: no clamping of the source or the result.
    private static void BlendFloat(Surface target, int i, Vector4 src, in RasterState state, byte colorMask)
    {
        float[] f = target.Floats!;
        var d = new Vector4(f[i * 4], f[i * 4 + 1], f[i * 4 + 2], f[i * 4 + 3]);
        // Without blending the source replaces the pixel, though StoreFloat still applies the
        // format and the mask.
        Vector4 result = state.Blends ? src * Factor(state.SrcBlend, src, d) + d * Factor(state.DstBlend, src, d) : src;
        StoreFloat(target, i, result, colorMask);
    }

    // Stores a value the way the target's format keeps it, and the clamped bytes beside it.
    private static void StoreFloat(Surface target, int i, Vector4 value, byte colorMask)
    {
        float[] f = target.Floats!;
        // Channels the format lacks get fixed values: alpha becomes 1, and the single-channel
        // formats also zero green and blue. The bytes are made from this adjusted value too.
        value = target.Format switch
        {
            RenderTextureFormat.ARGBHalf => new Vector4(ToHalf(value.X), ToHalf(value.Y), ToHalf(value.Z), ToHalf(value.W)),
            RenderTextureFormat.RGB111110Float => new Vector4(ToPacked(value.X, 6), ToPacked(value.Y, 6), ToPacked(value.Z, 5), 1f),
            RenderTextureFormat.RHalf => new Vector4(ToHalf(value.X), 0f, 0f, 1f),
            RenderTextureFormat.Depth24 => new Vector4(value.X, 0f, 0f, 1f),
            _ => value,
        };
        for (int ch = 0; ch < 4; ch++)
        {
            if ((colorMask & (1 << (3 - ch))) == 0)
                continue;
            float v = ch switch { 0 => value.X, 1 => value.Y, 2 => value.Z, _ => value.W };
            f[i * 4 + ch] = v;
            target.Color[i * 4 + ch] = ToByte(v);
        }
    }

    /// <summary>
    /// The round trip through Half drops the extra precision, so 0.1 becomes about 0.09998, and
    /// values too large for a half become infinity.
    /// </summary>
    private static float ToHalf(float v) => (float)(Half)v;

    // The packed format's unsigned floats: half's exponent range with 6 (red, green) or 5 (blue) mantissa bits.
    private static float ToPacked(float v, int mantissaBits)
    {
        // Negative input becomes 0, as the format has no sign bit.
        float h = ToHalf(MathF.Max(0f, v));
        if (h == 0f || !float.IsFinite(h))
            return h;
        int drop = 23 - mantissaBits;
        int bits = BitConverter.SingleToInt32Bits(h);
        // Adds half of the last kept step, then clears the dropped bits. With 6 bits the steps
        // between 1 and 2 are 1/64, so 1.01 becomes 1.015625. A carry may run into the exponent,
        // which correctly turns 1.999 into 2.
        bits = (bits + (1 << (drop - 1))) & ~((1 << drop) - 1);
        return BitConverter.Int32BitsToSingle(bits);
    }
}
