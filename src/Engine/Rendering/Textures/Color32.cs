using System.Runtime.InteropServices;
using Gorsel.Engine.Mathematics;

namespace Gorsel.Engine.Rendering;

/// <summary>An RGBA colour with 8-bit channels, the form vertices carry to the GPU.</summary>
[StructLayout(LayoutKind.Sequential)]
public struct Color32 : IEquatable<Color32>
{
    public byte R;
    public byte G;
    public byte B;
    public byte A;

    public Color32(byte r, byte g, byte b, byte a)
    {
        R = r;
        G = g;
        B = b;
        A = a;
    }

    public static Color32 White => new(255, 255, 255, 255);

    /// <summary>Clamps to 0-1 and rounds each channel to a byte.</summary>
    public static Color32 From(Color c)
    {
        var (r, g, b, a) = c.ToBytes();
        return new Color32(r, g, b, a);
    }

    public readonly Color ToColor() => Color.FromBytes(R, G, B, A);

    /// <summary>Channel-wise linear interpolation with rounding, as done on float channels.</summary>
    public static Color32 Lerp(Color32 a, Color32 b, float t) => From(Color.Lerp(a.ToColor(), b.ToColor(), t));

    public static bool operator ==(Color32 a, Color32 b) => a.Equals(b);
    public static bool operator !=(Color32 a, Color32 b) => !a.Equals(b);
    public readonly bool Equals(Color32 o) => R == o.R && G == o.G && B == o.B && A == o.A;
    public override readonly bool Equals(object? obj) => obj is Color32 c && Equals(c);
    public override readonly int GetHashCode() => HashCode.Combine(R, G, B, A);
    public override readonly string ToString() => FormattableString.Invariant($"RGBA32({R}, {G}, {B}, {A})");
}
