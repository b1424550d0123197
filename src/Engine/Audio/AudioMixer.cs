using Gorsel.Engine.Assets;

namespace Gorsel.Engine.Audio;

/// <summary>
/// A mixer asset (".mixer" files): named groups in a tree, each with a volume, and exposed float
/// parameters, each scaling one group's volume. There is no signal processing: a source routed to a
/// group is heard at its volume times the group's <see cref="AudioMixerGroup.EffectiveVolume"/>. Only
/// exposed names can be set; values are volume factors clamped to 0-1. Main thread.
/// </summary>
public sealed class AudioMixer : Asset
{
    private readonly List<AudioMixerGroup> _groups = [];
    private readonly Dictionary<string, Parameter> _parameters = new(StringComparer.Ordinal);

    /// <summary>An empty mixer; groups and parameters are added by its decoder.</summary>
    public AudioMixer(string name) : base(name)
    {
    }

    /// <summary>The groups in the asset's order.</summary>
    public IReadOnlyList<AudioMixerGroup> Groups => _groups;

    /// <summary>Counts the parameter changes, so that sources know when to re-apply their volume.</summary>
    public int Version { get; private set; }

    /// <summary>The names of the exposed parameters.</summary>
    public IEnumerable<string> ExposedParameters => _parameters.Keys;

    /// <summary>Adds a group under <paramref name="parent"/> (or at the top); names are unique.</summary>
    /// <exception cref="ArgumentException">The name is empty or taken, the parent is another mixer's, or the volume is outside 0-1.</exception>
    public AudioMixerGroup AddGroup(string name, AudioMixerGroup? parent, float volume)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (FindGroup(name) != null)
            throw new ArgumentException($"AUDIO: mixer '{Name}' has a group '{name}' already.", nameof(name));
        if (parent != null && parent.Mixer != this)
            throw new ArgumentException($"AUDIO: group '{parent.Name}' is not of mixer '{Name}'.", nameof(parent));
        if (!(volume >= 0f && volume <= 1f))
            throw new ArgumentOutOfRangeException(nameof(volume), volume, $"AUDIO: the volume of group '{name}' of mixer '{Name}' must be 0-1.");
        var group = new AudioMixerGroup(this, name, parent, volume);
        _groups.Add(group);
        return group;
    }

    /// <summary>Exposes a parameter that scales <paramref name="group"/>'s volume, starting at <paramref name="value"/> (0-1).</summary>
    /// <exception cref="ArgumentException">The name is empty or taken, the group is another mixer's, or the value is outside 0-1.</exception>
    public void Expose(string name, AudioMixerGroup group, float value)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(group);
        if (group.Mixer != this)
            throw new ArgumentException($"AUDIO: group '{group.Name}' is not of mixer '{Name}'.", nameof(group));
        if (_parameters.ContainsKey(name))
            throw new ArgumentException($"AUDIO: mixer '{Name}' exposes '{name}' already.", nameof(name));
        if (!(value >= 0f && value <= 1f))
            throw new ArgumentOutOfRangeException(nameof(value), value, $"AUDIO: parameter '{name}' of mixer '{Name}' must start at 0-1.");
        _parameters.Add(name, new Parameter(group, value));
        Apply(group);
    }

    /// <summary>The first group named exactly <paramref name="name"/>, or none. Allocates nothing.</summary>
    public AudioMixerGroup? FindGroup(string name)
    {
        for (int i = 0; i < _groups.Count; i++)
        {
            if (string.Equals(_groups[i].Name, name, StringComparison.Ordinal))
                return _groups[i];
        }
        return null;
    }

    /// <summary>
    /// Sets an exposed parameter to <paramref name="value"/>, clamped to 0-1. False, changing nothing,
    /// for a name the mixer does not expose.
    /// </summary>
    /// <exception cref="ArgumentOutOfRangeException">The value is not a number.</exception>
    public bool SetFloat(string name, float value)
    {
        if (float.IsNaN(value))
            throw new ArgumentOutOfRangeException(nameof(value), value, $"AUDIO: mixer parameter '{name}' must be a number.");
        if (name is null || !_parameters.TryGetValue(name, out Parameter? p))
            return false;
        p.Value = Math.Clamp(value, 0f, 1f);
        Apply(p.Group);
        return true;
    }

    /// <summary>The value of an exposed parameter; false for a name the mixer does not expose.</summary>
    public bool GetFloat(string name, out float value)
    {
        if (name is not null && _parameters.TryGetValue(name, out Parameter? p))
        {
            value = p.Value;
            return true;
        }
        value = 0f;
        return false;
    }

    // A group's factor is the product of every parameter that drives it.
    private void Apply(AudioMixerGroup group)
    {
        float factor = 1f;
        foreach (Parameter p in _parameters.Values)
        {
            if (p.Group == group)
                factor *= p.Value;
        }
        group.ParameterFactor = factor;
        Version++;
    }

    private sealed class Parameter(AudioMixerGroup group, float value)
    {
        public AudioMixerGroup Group { get; } = group;

        public float Value { get; set; } = value;
    }
}
