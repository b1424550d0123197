using System.Buffers.Binary;
using System.Numerics;
using Gorsel.Engine.Mathematics;

namespace Gorsel.Engine.Assets.Decoding;

/// <summary>Sprite payloads: eleven little-endian floats: rect x, y, w, h; pivot x, y; border l, b, r, t; pixels per unit.</summary>
public static class SpritePayload
{
    /// <summary>Payload size.</summary>
    public const int Size = 44;

    /// <summary>Encodes a sprite payload.</summary>
    public static byte[] Encode(Rect rect, Vector2 pivot, Vector4 border, float pixelsPerUnit)
    {
        var b = new byte[Size];
        Span<float> v = [rect.X, rect.Y, rect.Width, rect.Height, pivot.X, pivot.Y, border.X, border.Y, border.Z, border.W, pixelsPerUnit];
        for (int i = 0; i < v.Length; i++)
            BinaryPrimitives.WriteSingleLittleEndian(b.AsSpan(i * 4), v[i]);
        return b;
    }

    /// <summary>Decodes a sprite over its texture, checking the rectangle lies inside it.</summary>
    /// <exception cref="InvalidDataException">Wrong size, or a rectangle outside the texture.</exception>
    public static Sprite Decode(ReadOnlySpan<byte> b, string name, Texture2D texture)
    {
        if (b.Length != Size)
            throw new InvalidDataException($"Sprite '{name}' has a payload of {b.Length} bytes, not {Size}.");
        Span<float> v = stackalloc float[11];
        for (int i = 0; i < v.Length; i++)
            v[i] = BinaryPrimitives.ReadSingleLittleEndian(b[(i * 4)..]);
        var rect = new Rect(v[0], v[1], v[2], v[3]);
        if (rect.X < 0 || rect.Y < 0 || rect.Width <= 0 || rect.Height <= 0 || rect.X + rect.Width > texture.Width ||
            rect.Y + rect.Height > texture.Height || !(v[10] > 0))
            throw new InvalidDataException($"Sprite '{name}' does not fit its {texture.Width}x{texture.Height} texture '{texture.Name}'.");
        return new Sprite(name, texture, rect, new Vector2(v[4], v[5]), new Vector4(v[6], v[7], v[8], v[9]), v[10]);
    }
}
