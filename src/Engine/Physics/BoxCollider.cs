using System.Numerics;
using Gorsel.Engine.Rendering;

namespace Gorsel.Engine.Physics;

/// <summary>A box in its object's space: <see cref="Center"/> and <see cref="Size"/>, turned and scaled with the object.</summary>
public sealed class BoxCollider : Collider
{
    /// <summary>The box's centre in the object's space.</summary>
    public Vector3 Center { get; set; }

    /// <summary>The box's edge lengths in the object's space (1 by default); negative values count as their size.</summary>
    public Vector3 Size { get; set; } = Vector3.One;

    /// <inheritdoc />
    public override bool Raycast(Ray ray, out RaycastHit hit, float maxDistance)
    {
        hit = default;
        var toLocal = Transform.WorldToLocalMatrix;
        Vector3 origin = Vector3.Transform(ray.Origin, toLocal);
        Vector3 direction = Vector3.TransformNormal(ray.Direction, toLocal);
        Vector3 half = Vector3.Abs(Size) * 0.5f;
        Vector3 min = Center - half, max = Center + half;
        float enter = float.NegativeInfinity, exit = float.PositiveInfinity;
        int axis = -1;
        for (int a = 0; a < 3; a++)
        {
            float o = Component(origin, a), d = Component(direction, a);
            float lo = Component(min, a), hi = Component(max, a);
            if (MathF.Abs(d) < 1e-12f)
            {
                if (o < lo || o > hi)
                    return false;
                continue;
            }
            float t0 = (lo - o) / d, t1 = (hi - o) / d;
            if (t0 > t1)
                (t0, t1) = (t1, t0);
            if (t0 > enter)
            {
                enter = t0;
                axis = a;
            }
            exit = MathF.Min(exit, t1);
            if (enter > exit)
                return false;
        }
        // A ray starting inside the box hits it where it starts.
        float t = MathF.Max(enter, 0f);
        if (exit < 0f)
            return false;
        Vector3 localPoint = origin + direction * t;
        Vector3 point = Transform.TransformPoint(localPoint);
        float distance = Vector3.Distance(ray.Origin, point);
        if (distance > maxDistance)
            return false;
        Vector3 localNormal = Vector3.Zero;
        if (axis >= 0 && enter >= 0f)
        {
            float sign = Component(direction, axis) > 0f ? -1f : 1f;
            localNormal = axis == 0 ? new Vector3(sign, 0, 0) : axis == 1 ? new Vector3(0, sign, 0) : new Vector3(0, 0, sign);
        }
        Vector3 normal = localNormal == Vector3.Zero ? -ray.Direction : Vector3.Normalize(Transform.TransformDirection(localNormal));
        hit = new RaycastHit(this, point, normal, distance);
        return true;
    }

    private static float Component(Vector3 v, int axis) => axis == 0 ? v.X : axis == 1 ? v.Y : v.Z;
}
