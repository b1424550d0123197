using Gorsel.Engine.Mathematics;
using Gorsel.Engine.Particles;
using Gorsel.Engine.Scene;

namespace Framework.EffectSystem;

/// <summary>
/// Swaps the start colour of the particle system on its object among preset colours and restores the colour it
/// had when the component was created; disabling the component restores it too, so a despawned effect returns
/// to its template colours. Main thread.
/// </summary>
public sealed class ParticleColorChange : Component
{
    /// <summary>The preset colours.</summary>
    public Color[] SetColors = [];

    [NonCloned] private ParticleSystem? particle;
    [NonCloned] private Color oriColor = Color.White;

    /// <summary>The start colour as it was at creation.</summary>
    public Color OriginalColor => oriColor;

    /// <summary>Sets preset <paramref name="index"/> as the start colour; an index outside the presets does nothing.</summary>
    public void SetParticleColor(int index)
    {
        if (index < 0 || index >= SetColors.Length)
            return;
        particle ??= GetComponent<ParticleSystem>();
        if (particle is null || particle.IsDestroyed)
            return;
        particle.StartColor = SetColors[index];
    }

    /// <summary>Restores the start colour recorded at creation.</summary>
    public void ResetParticleColor()
    {
        if (particle is { IsDestroyed: false } ps)
            ps.StartColor = oriColor;
    }

    /// <inheritdoc/>
    protected override void OnCreate()
    {
        particle = GetComponent<ParticleSystem>();
        if (particle is not null)
            oriColor = particle.StartColor;
    }

    /// <inheritdoc/>
    protected override void OnDisable() => ResetParticleColor();
}
