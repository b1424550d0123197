using System.Numerics;
using Gorsel.Engine.Scene;

namespace Gorsel.Engine.Physics;

/// <summary>Where a ray met a collider: the collider, the world point, the surface normal there and the distance from the ray's origin.</summary>
public readonly record struct RaycastHit(Collider Collider, Vector3 Point, Vector3 Normal, float Distance)
{
    /// <summary>The transform of the collider's object.</summary>
    public Transform Transform => Collider.Transform;
}
