namespace Gorsel.Engine.Particles;

/// <summary>How the particle renderer draws each particle.</summary>
public enum ParticleRenderMode
{
    /// <summary>A square facing the camera.</summary>
    Billboard = 0,

    /// <summary>A quad stretched along the particle's motion, its length the size times the length scale.</summary>
    Stretch = 1,
}
