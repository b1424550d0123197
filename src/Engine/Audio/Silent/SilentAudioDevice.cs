namespace Gorsel.Engine.Audio.Silent;

/// <summary>
/// An audio device that plays nothing but keeps the time: a voice sounds for its clip's length
/// (divided by its pitch), a looping one until stopped. File clips must exist, as on the real
/// device; their length is not known here, so they end at the next update. Tests listen to
/// <see cref="Played"/>. A paused voice keeps its remaining time; a pitch change rescales it.
/// </summary>
public sealed class SilentAudioDevice : IAudioDevice
{
    private readonly List<Voice> _voices = [];
    private readonly HashSet<AudioClip> _reported = [];
    private int _nextId = 1;
    private float _masterVolume = 1f;

    /// <summary>Raised for every play that started, with its clip.</summary>
    public event Action<AudioClip>? Played;

    /// <inheritdoc />
    public bool IsSilent => true;

    /// <inheritdoc />
    public float MasterVolume
    {
        get => _masterVolume;
        set => _masterVolume = AudioArguments.Volume(value);
    }

    /// <inheritdoc />
    public bool ListenerMuted { get; set; }

    /// <summary>Number of voices sounding.</summary>
    public int PlayingCount => _voices.Count;

    /// <inheritdoc />
    public AudioVoice Play(AudioClip clip, float volume = 1f, float pitch = 1f, bool loop = false)
    {
        ArgumentNullException.ThrowIfNull(clip);
        volume = AudioArguments.Volume(volume);
        AudioArguments.CheckPitch(pitch);
        if (clip.FilePath != null && !File.Exists(clip.FilePath))
        {
            AudioArguments.ReportOnce(_reported, clip, "the file does not exist");
            return default;
        }
        float length = clip.Length < 0f ? 0f : clip.Length / pitch;
        var voice = new Voice(_nextId++, clip, loop ? float.PositiveInfinity : length, volume, pitch, false);
        _voices.Add(voice);
        Played?.Invoke(clip);
        return new AudioVoice(voice.Id);
    }

    /// <inheritdoc />
    public bool IsPlaying(AudioVoice voice)
    {
        int i = IndexOf(voice);
        return i >= 0 && !_voices[i].Paused;
    }

    /// <inheritdoc />
    public void SetPitch(AudioVoice voice, float pitch)
    {
        AudioArguments.CheckPitch(pitch);
        int i = IndexOf(voice);
        if (i >= 0)
        {
            Voice v = _voices[i];
            _voices[i] = v with { Remaining = v.Remaining * v.Pitch / pitch, Pitch = pitch };
        }
    }

    /// <summary>A voice's pitch, or -1 when it is not held.</summary>
    public float GetPitch(AudioVoice voice)
    {
        int i = IndexOf(voice);
        return i >= 0 ? _voices[i].Pitch : -1f;
    }

    /// <inheritdoc />
    public void Pause(AudioVoice voice) => SetPaused(voice, true);

    /// <inheritdoc />
    public void Resume(AudioVoice voice) => SetPaused(voice, false);

    /// <inheritdoc />
    public bool IsPaused(AudioVoice voice)
    {
        int i = IndexOf(voice);
        return i >= 0 && _voices[i].Paused;
    }

    /// <inheritdoc />
    public void SetVolume(AudioVoice voice, float volume)
    {
        volume = AudioArguments.Volume(volume);
        int i = IndexOf(voice);
        if (i >= 0)
            _voices[i] = _voices[i] with { Volume = volume };
    }

    /// <summary>A voice's volume, or -1 when it is not playing.</summary>
    public float GetVolume(AudioVoice voice)
    {
        int i = IndexOf(voice);
        return i >= 0 ? _voices[i].Volume : -1f;
    }

    /// <summary>The volume of the latest voice sounding <paramref name="clip"/>, or -1 when none does.</summary>
    public float GetVolume(AudioClip clip)
    {
        for (int i = _voices.Count - 1; i >= 0; i--)
        {
            if (_voices[i].Clip == clip)
                return _voices[i].Volume;
        }
        return -1f;
    }

    /// <summary>Number of voices sounding <paramref name="clip"/>.</summary>
    public int CountPlaying(AudioClip clip)
    {
        int n = 0;
        for (int i = 0; i < _voices.Count; i++)
        {
            if (_voices[i].Clip == clip)
                n++;
        }
        return n;
    }

    /// <inheritdoc />
    public void Stop(AudioVoice voice)
    {
        int i = IndexOf(voice);
        if (i >= 0)
            _voices.RemoveAt(i);
    }

    /// <inheritdoc />
    public void StopAll() => _voices.Clear();

    /// <inheritdoc />
    public void Unload(AudioClip clip)
    {
        ArgumentNullException.ThrowIfNull(clip);
        _voices.RemoveAll(v => v.Clip == clip);
        _reported.Remove(clip);
    }

    /// <inheritdoc />
    public void Update(float unscaledDeltaTime)
    {
        int kept = 0;
        for (int i = 0; i < _voices.Count; i++)
        {
            Voice v = _voices[i];
            if (!v.Paused)
                v = v with { Remaining = v.Remaining - unscaledDeltaTime };
            if (v.Remaining > 0f)
                _voices[kept++] = v;
        }
        _voices.RemoveRange(kept, _voices.Count - kept);
    }

    /// <summary>Stops everything.</summary>
    public void Dispose() => _voices.Clear();

    private void SetPaused(AudioVoice voice, bool paused)
    {
        int i = IndexOf(voice);
        if (i >= 0)
            _voices[i] = _voices[i] with { Paused = paused };
    }

    private int IndexOf(AudioVoice voice)
    {
        for (int i = 0; i < _voices.Count; i++)
        {
            if (_voices[i].Id == voice.Id)
                return i;
        }
        return -1;
    }

    private readonly record struct Voice(int Id, AudioClip Clip, float Remaining, float Volume, float Pitch, bool Paused);
}
