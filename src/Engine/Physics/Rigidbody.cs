using Gorsel.Engine.Scene;

namespace Gorsel.Engine.Physics;

/// <summary>
/// A physics body on an object. There is no simulation: the body records its settings for the colliders beside
/// it (a body with gravity off next to a box collider marks a trigger volume) and moves nothing.
/// </summary>
public sealed class Rigidbody : Component
{
    /// <summary>Whether gravity would pull the body (default true).</summary>
    public bool UseGravity { get; set; } = true;

    /// <summary>Whether the body is moved by its transform only (default false).</summary>
    public bool IsKinematic { get; set; }
}
