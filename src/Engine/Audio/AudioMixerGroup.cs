namespace Gorsel.Engine.Audio;

/// <summary>
/// One group of an <see cref="AudioMixer"/>: sound sources routed to it are heard at their own volume
/// times <see cref="EffectiveVolume"/>. Made by the mixer's asset; main thread.
/// </summary>
public sealed class AudioMixerGroup
{
    internal AudioMixerGroup(AudioMixer mixer, string name, AudioMixerGroup? parent, float volume)
    {
        Mixer = mixer;
        Name = name;
        Parent = parent;
        Volume = volume;
    }

    /// <summary>The mixer the group belongs to.</summary>
    public AudioMixer Mixer { get; }

    /// <summary>The group's name, unique in its mixer.</summary>
    public string Name { get; }

    /// <summary>The group it feeds into, or none for a top group.</summary>
    public AudioMixerGroup? Parent { get; }

    /// <summary>The group's own volume from the asset, 0-1.</summary>
    public float Volume { get; }

    /// <summary>Factor of the exposed parameters that drive this group, 0-1 (1 when none is set).</summary>
    internal float ParameterFactor { get; set; } = 1f;

    /// <summary>Volume factor of the group with its parameters and its parents', 0-1. Allocates nothing.</summary>
    public float EffectiveVolume
    {
        get
        {
            float v = Volume * ParameterFactor;
            for (AudioMixerGroup? p = Parent; p != null; p = p.Parent)
                v *= p.Volume * p.ParameterFactor;
            return v;
        }
    }
}
