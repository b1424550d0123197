namespace Gorsel.Engine.Particles;

/// <summary>Where a particle system emits from, in its local space.</summary>
public enum ParticleShape
{
    /// <summary>From a disc of the shape radius, moving out of a cone around local up.</summary>
    Cone = 0,

    /// <summary>From inside a sphere of the shape radius, moving outward in every direction.</summary>
    Sphere = 1,

    /// <summary>From inside a box of the shape's size, moving along local up.</summary>
    Box = 2,
}
