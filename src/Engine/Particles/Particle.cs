using System.Numerics;
using Gorsel.Engine.Mathematics;

namespace Gorsel.Engine.Particles;

/// <summary>One live particle, in its system's local space.</summary>
public struct Particle
{
    /// <summary>Position in the system's local space.</summary>
    public Vector3 Position;

    /// <summary>Velocity in local units per second.</summary>
    public Vector3 Velocity;

    /// <summary>Seconds lived so far.</summary>
    public float Age;

    /// <summary>Seconds it lives in all.</summary>
    public float Lifetime;

    /// <summary>Edge length of its quad in local units.</summary>
    public float Size;

    /// <summary>Its colour.</summary>
    public Color Color;

    /// <summary>Share of its life gone, 0 at birth to 1 at death.</summary>
    public readonly float NormalizedAge => Lifetime > 0f ? Math.Clamp(Age / Lifetime, 0f, 1f) : 1f;
}
