/*
 * Mixes a shaded colour into one pixel of a surface and converts between stored bytes and float
 * vectors. Mesh fragments come in through BlendFactors, which hands surfaces with a float array to
 * BlendFloat and does the rest on bytes. Blend applies one fixed alpha formula and then copies its
 * byte result into the floats, if there are any. The index i counts whole pixels, so byte offsets
 * are i * 4. Nothing here locks, so threads drawing at once must keep to different pixels.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics;
using Gorsel.Engine.Assets;

namespace Gorsel.Engine.Rendering.Headless;

public sealed partial class HeadlessRenderer
{
    // A pixel's four bytes as one little-endian word, the order they are stored in.
    private static uint Pack(byte r, byte g, byte b, byte a) => r | (uint)g << 8 | (uint)b << 16 | (uint)a << 24;

    private static byte ToByte(float v) => (byte)MathF.Round(Math.Clamp(v, 0f, 1f) * 255f);

    // The four channels clamped to 0-1 and rounded to bytes at once: the same bytes as ToByte per channel.
    private static uint Pack(Vector4 v)
    {
        // Clamping has to come before the narrowing below, which drops high bits instead of
        // saturating: an unclamped 256 would end up as 0.
        Vector128<float> scaled = Vector128.Min(Vector128.Max(v.AsVector128(), Vector128<float>.Zero), Vector128<float>.One) * 255f;
        Vector128<int> whole = Vector128.ConvertToInt32(Vector128.Round(scaled));
        Vector128<short> shorts = Vector128.Narrow(whole, whole);
        return Vector128.Narrow(shorts, shorts).AsUInt32().ToScalar();
    }

    private static void Store(byte[] color, int i, uint packed) => Unsafe.WriteUnaligned(ref color[i * 4], packed);

    /// <summary>A pixel's channels as 0-255 floats.</summary>
    private static Vector4 Load(byte[] color, int i) => Unpack(Unsafe.ReadUnaligned<uint>(ref color[i * 4]));

    /// <summary>
    /// Widens unsigned bytes, so 255 stays 255 and does not turn negative. The result is on the
    /// 0-255 scale; callers divide by 255 themselves.
    /// </summary>
    internal static Vector4 Unpack(uint packed)
    {
        Vector128<byte> bytes = Vector128.CreateScalar(packed).AsByte();
        Vector128<int> ints = Vector128.WidenLower(Vector128.WidenLower(bytes)).AsInt32();
        return Vector128.ConvertToSingle(ints).AsVector4();
    }

    /// <summary>Straight alpha over the pixel, as the batched draws of the window blend (alpha: a + d × (1 − a)).</summary>
    private static void Blend(Surface target, int i, Vector4 src, byte colorMask)
    {
        byte[] dst = target.Color;
        float sa = Math.Clamp(src.W, 0f, 1f);
        if (colorMask == 15)
        {
            Vector4 s = Vector4.Clamp(src, Vector4.Zero, Vector4.One);
            // With W at 1, the colour formula also gives the alpha rule: source alpha 0.5 over
            // stored alpha 0.5 makes 0.5 + 0.25 = 0.75.
            s.W = 1f;
            Vector4 o = s * sa + Load(dst, i) / 255f * (1f - sa);
            Store(dst, i, Pack(o));
        }
        else
        {
            for (int ch = 0; ch < 4; ch++)
            {
                // The mask runs from red in bit 3 down to alpha in bit 0, so 8 writes red alone
                // and 15 writes all four channels.
                if ((colorMask & (1 << (3 - ch))) == 0)
                    continue;
                float d = dst[i * 4 + ch] / 255f;
                float s = ch == 3 ? sa : Math.Clamp(ch == 0 ? src.X : ch == 1 ? src.Y : src.Z, 0f, 1f);
                float o = ch == 3 ? sa + d * (1f - sa) : s * sa + d * (1f - sa);
                dst[i * 4 + ch] = ToByte(o);
            }
        }
        // The floats are refilled from the bytes just written, so this path leaves them clamped
        // and in steps of 1/255.
        if (target.Floats != null)
            StoreFloat(target, i, Load(dst, i) * (1f / 255f), colorMask);
    }

    /// <summary>A mesh fragment through the draw's blend factors (8-bit targets clamp; float targets blend in float).</summary>
    private static void BlendFactors(Surface target, int i, Vector4 src, in RasterState state, byte colorMask)
    {
        if (target.Floats != null)
        {
            BlendFloat(target, i, src, state, colorMask);
            return;
        }
        byte[] dst = target.Color;
        src = Vector4.Clamp(src, Vector4.Zero, Vector4.One);
        Vector4 result;
        // One and Zero mean plain replacement, which needs no read of the stored pixel.
        if (state.SrcBlend == BlendFactor.One && state.DstBlend == BlendFactor.Zero)
        {
            result = src;
        }
        else
        {
            Vector4 d = Load(dst, i) * (1f / 255f);
            // Both factors see the clamped source, but the sum can still pass 1: 0.8 + 0.6 with
            // One and One is 1.4, which the conversion to bytes cuts to 255.
            result = src * Factor(state.SrcBlend, src, d) + d * Factor(state.DstBlend, src, d);
        }
        if (colorMask == 15)
        {
            Store(dst, i, Pack(result));
            return;
        }
        for (int ch = 0; ch < 4; ch++)
        {
            if ((colorMask & (1 << (3 - ch))) == 0)
                continue;
            float v = ch switch { 0 => result.X, 1 => result.Y, 2 => result.Z, _ => result.W };
            dst[i * 4 + ch] = ToByte(v);
        }
    }

    /// <summary>
    /// Gives a multiplier per channel; the alpha factors spread one alpha over all four.
    /// BlendFactor.One, like any value not listed, takes the last arm.
    /// </summary>
    private static Vector4 Factor(BlendFactor f, Vector4 src, Vector4 dst) => f switch
    {
        BlendFactor.Zero => Vector4.Zero,
        BlendFactor.SrcColor => src,
        BlendFactor.OneMinusSrcColor => Vector4.One - src,
        BlendFactor.SrcAlpha => new Vector4(src.W),
        BlendFactor.OneMinusSrcAlpha => new Vector4(1f - src.W),
        BlendFactor.DstColor => dst,
        BlendFactor.OneMinusDstColor => Vector4.One - dst,
        BlendFactor.DstAlpha => new Vector4(dst.W),
        BlendFactor.OneMinusDstAlpha => new Vector4(1f - dst.W),
        _ => Vector4.One,
    };
}
