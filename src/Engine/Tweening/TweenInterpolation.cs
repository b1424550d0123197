using System.Numerics;
using Gorsel.Engine.Mathematics;

namespace Gorsel.Engine.Tweening;

/// <summary>Interpolations of the value kinds the library tweens (progress may leave 0-1 when an ease overshoots).</summary>
internal static class TweenInterpolation
{
    public static readonly Func<float, float, float, float> Float = (a, b, p) => a + (b - a) * p;

    // Rounded to the nearest integer, so a counter shows every value it passes on the way.
    public static readonly Func<int, int, float, int> Int = (a, b, p) =>
        (int)Math.Clamp(Math.Round(a + ((double)b - a) * p, MidpointRounding.AwayFromZero), int.MinValue, int.MaxValue);

    public static readonly Func<Vector2, Vector2, float, Vector2> Vector2 = (a, b, p) => a + (b - a) * p;

    public static readonly Func<Vector3, Vector3, float, Vector3> Vector3 = (a, b, p) => a + (b - a) * p;

    // Spherical, so a rotation takes the shorter way round whatever Euler angles named its end.
    public static readonly Func<Quaternion, Quaternion, float, Quaternion> Rotation = (a, b, p) => Quaternion.Normalize(Quaternion.Slerp(a, b, p));

    public static readonly Func<Color, Color, float, Color> Color = (a, b, p) =>
        new Color(a.R + (b.R - a.R) * p, a.G + (b.G - a.G) * p, a.B + (b.B - a.B) * p, a.A + (b.A - a.A) * p);
}
