using Gorsel.Engine.Core;
using Gorsel.Engine.Rendering;
using Gorsel.Engine.Scene;

namespace Gorsel.Engine.Physics;

/// <summary>
/// A shape that rays hit (<see cref="Physics.Raycast(Ray, out RaycastHit, float, int)"/>). Enabled colliders on
/// active objects take part; the object's layer decides which layer masks see it. There is no simulation:
/// colliders exist for picking.
/// </summary>
public abstract class Collider : Component
{
    static Collider()
    {
        ResetRegistry.Register("Collider.ResetAll", ResetAll, ResetOrder.Engine);
    }

    private static readonly List<Collider> s_enabled = [];

    /// <summary>Enabled colliders on active objects, in the order they were enabled.</summary>
    internal static List<Collider> AllEnabled => s_enabled;

    /// <summary>Where the ray first meets the shape within <paramref name="maxDistance"/>; false when it misses.</summary>
    public abstract bool Raycast(Ray ray, out RaycastHit hit, float maxDistance);

    /// <inheritdoc />
    protected internal override void OnEnable() => s_enabled.Add(this);

    /// <inheritdoc />
    protected internal override void OnDisable() => s_enabled.Remove(this);

    internal static void ResetAll() => s_enabled.Clear();
}
