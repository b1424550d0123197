using Gorsel.Engine.Scene;

namespace Gorsel.Engine.Audio;

/// <summary>
/// A sound source on a scene object: plays its <see cref="Clip"/> on the process's audio device at its
/// volume and pitch, once or looping, and any number of one-shot clips mixed over it
/// (<see cref="PlayOneShot"/>). Routed to a mixer group, everything it plays is heard at the group's
/// volume factor too, re-applied when the mixer's parameters change. Stopping, pausing and resuming act
/// on the clip and the one-shots alike. Disabling or destroying the component stops it. Volumes are
/// clamped to 0-1; a pitch is a finite factor above 0. Main thread; playing allocates nothing once the
/// device knows the clip.
/// </summary>
public sealed class SoundSource : Component
{
    // What sounds belongs to this source alone: a clone starts silent.
    [NonCloned]
    private readonly List<OneShot> _oneShots = [];
    [NonCloned]
    private AudioVoice _voice;
    private float _volume = 1f;
    private float _pitch = 1f;
    [NonCloned]
    private bool _paused;
    private AudioMixerGroup? _group;
    private int _mixerVersion;
    private AudioMixer? _templateMixer;
    private string? _templateGroup;

    /// <summary>The clip <see cref="Play"/> plays; changing it does not change what sounds now.</summary>
    public AudioClip? Clip { get; set; }

    /// <summary>Whether <see cref="Play"/> loops the clip; takes effect at the next play.</summary>
    public bool Loop { get; set; }

    /// <summary>Volume 0-1 (clamped), applied at once to what plays.</summary>
    /// <exception cref="ArgumentOutOfRangeException">Not a number.</exception>
    public float Volume
    {
        get => _volume;
        set
        {
            _volume = AudioArguments.Volume(value);
            ApplyVolumes();
        }
    }

    /// <summary>Speed factor, finite and above 0, applied at once to what plays.</summary>
    /// <exception cref="ArgumentOutOfRangeException">Not finite, or 0 or below.</exception>
    public float Pitch
    {
        get => _pitch;
        set
        {
            AudioArguments.CheckPitch(value);
            _pitch = value;
            IAudioDevice device = AudioPlayback.Device;
            device.SetPitch(_voice, value);
            for (int i = 0; i < _oneShots.Count; i++)
                device.SetPitch(_oneShots[i].Voice, value);
        }
    }

    /// <summary>The mixer group it plays through, or none (heard at its own volume).</summary>
    public AudioMixerGroup? OutputAudioMixerGroup
    {
        get => _group;
        set
        {
            _group = value;
            _mixerVersion = value?.Mixer.Version ?? 0;
            ApplyVolumes();
        }
    }

    /// <summary>True while the clip started by <see cref="Play"/> sounds (not while paused).</summary>
    public bool IsPlaying => AudioPlayback.Device.IsPlaying(_voice);

    /// <summary>True between <see cref="Pause"/> and <see cref="UnPause"/> (or a stop).</summary>
    public bool IsPaused => _paused;

    /// <summary>The loudness something played at volume scale 1 is heard at: volume × the group's factor.</summary>
    public float HeardVolume => _volume * (_group?.EffectiveVolume ?? 1f);

    /// <summary>Plays <see cref="Clip"/> from its start, stopping the clip playing before (one-shots go on). Nothing without a clip.</summary>
    public void Play()
    {
        IAudioDevice device = AudioPlayback.Device;
        device.Stop(_voice);
        _voice = default;
        _paused = false;
        ResumeOneShots(device);
        if (Clip is null || !IsActiveAndEnabled)
            return;
        _voice = device.Play(Clip, HeardVolume, _pitch, Loop);
    }

    /// <summary>
    /// Plays <paramref name="clip"/> once over whatever this source plays, heard at
    /// <see cref="HeardVolume"/> × <paramref name="volumeScale"/> (clamped to 0-1).
    /// </summary>
    /// <exception cref="ArgumentOutOfRangeException">The scale is not a number or below 0.</exception>
    public void PlayOneShot(AudioClip clip, float volumeScale = 1f)
    {
        ArgumentNullException.ThrowIfNull(clip);
        if (float.IsNaN(volumeScale) || volumeScale < 0f)
            throw new ArgumentOutOfRangeException(nameof(volumeScale), volumeScale, "AUDIO: a volume scale is a number, 0 or more.");
        if (!IsActiveAndEnabled)
            return;
        IAudioDevice device = AudioPlayback.Device;
        PruneOneShots(device);
        AudioVoice voice = device.Play(clip, Math.Clamp(HeardVolume * volumeScale, 0f, 1f), _pitch);
        if (voice.IsValid)
            _oneShots.Add(new OneShot(voice, volumeScale));
    }

    /// <summary>Stops the clip and every one-shot.</summary>
    public void Stop()
    {
        IAudioDevice device = AudioPlayback.Device;
        device.Stop(_voice);
        _voice = default;
        _paused = false;
        for (int i = 0; i < _oneShots.Count; i++)
            device.Stop(_oneShots[i].Voice);
        _oneShots.Clear();
    }

    /// <summary>Holds the clip and the one-shots where they are.</summary>
    public void Pause()
    {
        IAudioDevice device = AudioPlayback.Device;
        if (device.IsPlaying(_voice))
        {
            device.Pause(_voice);
            _paused = true;
        }
        for (int i = 0; i < _oneShots.Count; i++)
            device.Pause(_oneShots[i].Voice);
    }

    /// <summary>Goes on with what <see cref="Pause"/> held.</summary>
    public void UnPause()
    {
        IAudioDevice device = AudioPlayback.Device;
        if (_paused)
            device.Resume(_voice);
        _paused = false;
        ResumeOneShots(device);
    }

    // A template names the mixer and the group apart, in either order; the group is routed once both are known.
    internal AudioMixer? TemplateMixer
    {
        set
        {
            _templateMixer = value;
            RouteTemplateGroup();
        }
    }

    internal string? TemplateMixerGroup
    {
        set
        {
            _templateGroup = value;
            RouteTemplateGroup();
        }
    }

    private void RouteTemplateGroup()
    {
        if (_templateMixer is null || string.IsNullOrEmpty(_templateGroup))
            return;
        OutputAudioMixerGroup = _templateMixer.FindGroup(_templateGroup)
            ?? throw new InvalidDataException($"mixer '{_templateMixer.Name}' has no group '{_templateGroup}'");
    }

    protected internal override void OnUpdate()
    {
        if (_group != null && _group.Mixer.Version != _mixerVersion)
        {
            _mixerVersion = _group.Mixer.Version;
            ApplyVolumes();
        }
    }

    protected internal override void OnDisable() => Stop();

    protected internal override void OnDestroy() => Stop();

    private void ApplyVolumes()
    {
        IAudioDevice device = AudioPlayback.Device;
        float heard = HeardVolume;
        device.SetVolume(_voice, heard);
        for (int i = 0; i < _oneShots.Count; i++)
            device.SetVolume(_oneShots[i].Voice, Math.Clamp(heard * _oneShots[i].Scale, 0f, 1f));
    }

    private void ResumeOneShots(IAudioDevice device)
    {
        for (int i = 0; i < _oneShots.Count; i++)
            device.Resume(_oneShots[i].Voice);
    }

    // Ended one-shots are dropped when new ones start, so the list stays as long as what sounds.
    private void PruneOneShots(IAudioDevice device)
    {
        int kept = 0;
        for (int i = 0; i < _oneShots.Count; i++)
        {
            OneShot o = _oneShots[i];
            if (device.IsPlaying(o.Voice) || device.IsPaused(o.Voice))
                _oneShots[kept++] = o;
        }
        _oneShots.RemoveRange(kept, _oneShots.Count - kept);
    }

    private readonly record struct OneShot(AudioVoice Voice, float Scale);
}
