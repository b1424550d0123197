using System.Numerics;
using Gorsel.Engine.Mathematics;

namespace Gorsel.Engine.Rendering;

/// <summary>The six planes of a view volume, taken from a world-to-clip matrix (row vectors: v * M). Allocates nothing.</summary>
public readonly struct Frustum
{
    private readonly Plane _left, _right, _bottom, _top, _near, _far;

    /// <summary>The volume that <paramref name="viewProjection"/> maps into clip space (x, y and z from -w to w).</summary>
    public Frustum(in Matrix4x4 viewProjection)
    {
        Matrix4x4 m = viewProjection;
        var c0 = new Vector4(m.M11, m.M21, m.M31, m.M41);
        var c1 = new Vector4(m.M12, m.M22, m.M32, m.M42);
        var c2 = new Vector4(m.M13, m.M23, m.M33, m.M43);
        var c3 = new Vector4(m.M14, m.M24, m.M34, m.M44);
        _left = Make(c3 + c0);
        _right = Make(c3 - c0);
        _bottom = Make(c3 + c1);
        _top = Make(c3 - c1);
        _near = Make(c3 + c2);
        _far = Make(c3 - c2);
    }

    /// <summary>True when some part of the box may be inside (a box wholly behind one plane is out).</summary>
    public bool Intersects(in Bounds box) =>
        Inside(_left, box) && Inside(_right, box) && Inside(_bottom, box) && Inside(_top, box) && Inside(_near, box) && Inside(_far, box);

    private static bool Inside(in Plane p, in Bounds box)
    {
        float reach = MathF.Abs(p.Normal.X) * box.Extents.X + MathF.Abs(p.Normal.Y) * box.Extents.Y + MathF.Abs(p.Normal.Z) * box.Extents.Z;
        return Vector3.Dot(p.Normal, box.Center) + p.D + reach >= 0f;
    }

    private static Plane Make(Vector4 v) => new(v.X, v.Y, v.Z, v.W);
}
