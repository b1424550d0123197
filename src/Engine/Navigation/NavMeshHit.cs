using System.Numerics;

namespace Gorsel.Engine.Navigation;

/// <summary>A point found on a navigation mesh: where, how far from the query point, on which polygon and its area.</summary>
public readonly record struct NavMeshHit(Vector3 Position, float Distance, int Polygon, int Area)
{
    /// <summary>True when a point was found.</summary>
    public bool Hit => Polygon >= 0;
}
