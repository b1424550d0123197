using Gorsel.Engine.Rendering;

namespace Gorsel.Engine.Physics;

/// <summary>
/// Ray queries against the enabled colliders (<see cref="Collider"/>): the nearest hit, or every hit ordered
/// by distance. A layer mask has one bit per layer (-1: all). Main thread; queries allocate nothing.
/// </summary>
public static class Physics
{
    /// <summary>Mask of every layer.</summary>
    public const int AllLayers = -1;

    /// <summary>The nearest collider the ray meets within <paramref name="maxDistance"/> on a layer of <paramref name="layerMask"/>.</summary>
    public static bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = AllLayers)
    {
        hit = default;
        bool found = false;
        if (!IsUsable(ray, maxDistance))
            return false;
        var colliders = Collider.AllEnabled;
        for (int i = 0; i < colliders.Count; i++)
        {
            Collider c = colliders[i];
            if ((layerMask & (1 << c.SceneObject.Layer)) == 0)
                continue;
            if (c.Raycast(ray, out RaycastHit h, found ? hit.Distance : maxDistance) && (!found || h.Distance < hit.Distance))
            {
                hit = h;
                found = true;
            }
        }
        return found;
    }

    /// <summary>Whether the ray meets any collider within the distance on the masked layers.</summary>
    public static bool Raycast(Ray ray, float maxDistance = float.PositiveInfinity, int layerMask = AllLayers) =>
        Raycast(ray, out _, maxDistance, layerMask);

    /// <summary>Every collider the ray meets (nearest first) into <paramref name="results"/>, which is cleared first; returns the count.</summary>
    public static int RaycastAll(Ray ray, List<RaycastHit> results, float maxDistance = float.PositiveInfinity, int layerMask = AllLayers)
    {
        ArgumentNullException.ThrowIfNull(results);
        results.Clear();
        if (!IsUsable(ray, maxDistance))
            return 0;
        var colliders = Collider.AllEnabled;
        for (int i = 0; i < colliders.Count; i++)
        {
            Collider c = colliders[i];
            if ((layerMask & (1 << c.SceneObject.Layer)) != 0 && c.Raycast(ray, out RaycastHit h, maxDistance))
            {
                int at = results.Count;
                while (at > 0 && results[at - 1].Distance > h.Distance)
                    at--;
                results.Insert(at, h);
            }
        }
        return results.Count;
    }

    // A ray without a direction, or with a NaN in it, meets nothing.
    private static bool IsUsable(Ray ray, float maxDistance) =>
        maxDistance >= 0f && ray.Direction.LengthSquared() > 1e-12f && float.IsFinite(ray.Origin.X + ray.Origin.Y + ray.Origin.Z + ray.Direction.X + ray.Direction.Y + ray.Direction.Z);
}
