namespace Gorsel.Engine.Particles;

/// <summary>Which scales a particle system's spread and sizes follow.</summary>
public enum ParticleScalingMode
{
    /// <summary>The object's world scale: its own and every parent's.</summary>
    Hierarchy = 0,

    /// <summary>The object's own local scale only; parents' scales are ignored.</summary>
    Local = 1,
}
