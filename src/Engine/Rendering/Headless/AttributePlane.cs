using System.Numerics;

namespace Gorsel.Engine.Rendering.Headless;

/// <summary>
/// Four values interpolated over a triangle on screen: their value at the centre of the triangle's first box pixel
/// and their change per pixel right and up (<see cref="TriangleCoverage"/>).
/// </summary>
internal struct AttributePlane
{
    public Vector4 Origin, Dx, Dy;

    /// <summary>The plane through the values at the three corners, weighted as the coverage weights them.</summary>
    public static AttributePlane Through(Vector4 a, Vector4 b, Vector4 c, in TriangleCoverage coverage)
    {
        Vector3 w = coverage.Weights, wx = coverage.WeightsDx, wy = coverage.WeightsDy;
        return new AttributePlane
        {
            Origin = a * w.X + b * w.Y + c * w.Z,
            Dx = a * wx.X + b * wx.Y + c * wx.Z,
            Dy = a * wy.X + b * wy.Y + c * wy.Z,
        };
    }

    /// <summary>The values <paramref name="fx"/> pixels right of and <paramref name="fy"/> pixels above the box's first pixel.</summary>
    public readonly Vector4 At(float fx, float fy) => Origin + Dx * fx + Dy * fy;
}
