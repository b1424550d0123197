using Gorsel.Engine.Audio.Silent;
using Raylib_cs;
using RaylibApi = Raylib_cs.Raylib;

namespace Gorsel.Engine.Audio.Raylib;

/// <summary>
/// Sound through raylib's mixer. The sound card is opened at the first play, so a run that plays
/// nothing never touches it; when it cannot be opened (no device, as on servers) this is reported
/// once and sounds play on a timing-only voice from then on: they are heard by nobody, yet they play
/// for their length, so priorities and "is playing" answer as with a sound card. One clip can sound several times at once: each
/// extra voice plays an alias of the clip's sound, kept for reuse. Main thread only.
/// </summary>
public sealed class RaylibAudioDevice : IAudioDevice
{
    private readonly Dictionary<AudioClip, ClipSounds> _clips = [];
    private readonly List<Voice> _voices = [];
    private readonly HashSet<AudioClip> _reported = [];
    private readonly bool _noDevice;
    private bool _opened;
    private bool _failed;
    // The timing-only voices once the sound card could not be opened (made before any voice of ours, so ids never meet).
    private SilentAudioDevice? _timing;
    private bool _disposed;
    private int _nextId = 1;
    private float _masterVolume = 1f;
    private bool _listenerMuted;

    /// <summary>A device that opens the sound card at the first play.</summary>
    public RaylibAudioDevice()
    {
    }

    /// <summary>A device that finds no sound card (<paramref name="noDevice"/> true), as on a server; for tests.</summary>
    internal RaylibAudioDevice(bool noDevice)
    {
        _noDevice = noDevice;
    }

    /// <inheritdoc />
    public bool IsSilent => _failed;

    /// <inheritdoc />
    public float MasterVolume
    {
        get => _masterVolume;
        set
        {
            _masterVolume = AudioArguments.Volume(value);
            if (_timing != null)
                _timing.MasterVolume = _masterVolume;
            if (_opened)
                RaylibApi.SetMasterVolume(HeardMasterVolume);
        }
    }

    /// <inheritdoc />
    public bool ListenerMuted
    {
        get => _listenerMuted;
        set
        {
            _listenerMuted = value;
            if (_opened)
                RaylibApi.SetMasterVolume(HeardMasterVolume);
        }
    }

    private float HeardMasterVolume => _listenerMuted ? 0f : _masterVolume;

    /// <inheritdoc />
    public AudioVoice Play(AudioClip clip, float volume = 1f, float pitch = 1f, bool loop = false)
    {
        ArgumentNullException.ThrowIfNull(clip);
        ObjectDisposedException.ThrowIf(_disposed, this);
        volume = AudioArguments.Volume(volume);
        AudioArguments.CheckPitch(pitch);
        if (!Open())
            return _timing!.Play(clip, volume, pitch, loop);
        ClipSounds? sounds = GetSounds(clip);
        if (sounds == null)
            return default;

        int slot = sounds.FreeSlot(_voices);
        Sound sound = sounds.Slots[slot];
        RaylibApi.SetSoundVolume(sound, volume);
        RaylibApi.SetSoundPitch(sound, pitch);
        RaylibApi.PlaySound(sound);
        var voice = new Voice(_nextId++, clip, slot, loop, false);
        _voices.Add(voice);
        return new AudioVoice(voice.Id);
    }

    /// <inheritdoc />
    public bool IsPlaying(AudioVoice voice)
    {
        if (_timing != null)
            return _timing.IsPlaying(voice);
        int i = IndexOf(voice);
        return i >= 0 && !_voices[i].Paused && (_voices[i].Loop || RaylibApi.IsSoundPlaying(SoundOf(_voices[i])));
    }

    /// <inheritdoc />
    public void SetPitch(AudioVoice voice, float pitch)
    {
        if (_timing != null)
        {
            _timing.SetPitch(voice, pitch);
            return;
        }
        AudioArguments.CheckPitch(pitch);
        int i = IndexOf(voice);
        if (i >= 0)
            RaylibApi.SetSoundPitch(SoundOf(_voices[i]), pitch);
    }

    /// <inheritdoc />
    public void Pause(AudioVoice voice)
    {
        if (_timing != null)
        {
            _timing.Pause(voice);
            return;
        }
        int i = IndexOf(voice);
        if (i < 0 || _voices[i].Paused)
            return;
        RaylibApi.PauseSound(SoundOf(_voices[i]));
        _voices[i] = _voices[i] with { Paused = true };
    }

    /// <inheritdoc />
    public void Resume(AudioVoice voice)
    {
        if (_timing != null)
        {
            _timing.Resume(voice);
            return;
        }
        int i = IndexOf(voice);
        if (i < 0 || !_voices[i].Paused)
            return;
        RaylibApi.ResumeSound(SoundOf(_voices[i]));
        _voices[i] = _voices[i] with { Paused = false };
    }

    /// <inheritdoc />
    public bool IsPaused(AudioVoice voice)
    {
        if (_timing != null)
            return _timing.IsPaused(voice);
        int i = IndexOf(voice);
        return i >= 0 && _voices[i].Paused;
    }

    /// <inheritdoc />
    public void SetVolume(AudioVoice voice, float volume)
    {
        if (_timing != null)
        {
            _timing.SetVolume(voice, volume);
            return;
        }
        volume = AudioArguments.Volume(volume);
        int i = IndexOf(voice);
        if (i >= 0)
            RaylibApi.SetSoundVolume(SoundOf(_voices[i]), volume);
    }

    /// <inheritdoc />
    public void Stop(AudioVoice voice)
    {
        if (_timing != null)
        {
            _timing.Stop(voice);
            return;
        }
        int i = IndexOf(voice);
        if (i < 0)
            return;
        RaylibApi.StopSound(SoundOf(_voices[i]));
        _voices.RemoveAt(i);
    }

    /// <inheritdoc />
    public void StopAll()
    {
        if (_timing != null)
        {
            _timing.StopAll();
            return;
        }
        for (int i = 0; i < _voices.Count; i++)
            RaylibApi.StopSound(SoundOf(_voices[i]));
        _voices.Clear();
    }

    /// <inheritdoc />
    public void Unload(AudioClip clip)
    {
        ArgumentNullException.ThrowIfNull(clip);
        _timing?.Unload(clip);
        _reported.Remove(clip);
        if (!_clips.Remove(clip, out ClipSounds? sounds))
            return;
        for (int i = _voices.Count - 1; i >= 0; i--)
        {
            if (_voices[i].Clip == clip)
                _voices.RemoveAt(i);
        }
        sounds.Unload();
    }

    /// <inheritdoc />
    public void Update(float unscaledDeltaTime)
    {
        if (_timing != null)
        {
            _timing.Update(unscaledDeltaTime);
            return;
        }
        int kept = 0;
        for (int i = 0; i < _voices.Count; i++)
        {
            Voice v = _voices[i];
            Sound sound = SoundOf(v);
            // NOTE: raylib reports a paused sound as not playing; it keeps its place here.
            if (!v.Paused && !RaylibApi.IsSoundPlaying(sound))
            {
                if (!v.Loop)
                    continue;
                RaylibApi.PlaySound(sound);
            }
            _voices[kept++] = v;
        }
        _voices.RemoveRange(kept, _voices.Count - kept);
    }

    /// <summary>Unloads every sound and closes the sound card.</summary>
    public void Dispose()
    {
        if (_disposed)
            return;
        _disposed = true;
        _voices.Clear();
        _timing?.Dispose();
        foreach (ClipSounds sounds in _clips.Values)
            sounds.Unload();
        _clips.Clear();
        if (_opened)
            RaylibApi.CloseAudioDevice();
        _opened = false;
    }

    private bool Open()
    {
        if (_opened)
            return true;
        if (_failed)
            return false;
        Rendering.Raylib.Native.RaylibLog.Install();
        AlsaErrors.Silence();
        // Machines without a sound card (servers, CI) are normal: their failure is one message, not
        // warnings; raylib's own reason goes into it.
        Rendering.Raylib.Native.RaylibLog.ClearProblems();
        Rendering.Raylib.Native.RaylibLog.WarningsCollectedOnly = true;
        try
        {
            if (!_noDevice)
                RaylibApi.InitAudioDevice();
        }
        finally
        {
            Rendering.Raylib.Native.RaylibLog.WarningsCollectedOnly = false;
        }
        if (_noDevice || !RaylibApi.IsAudioDeviceReady())
        {
            _failed = true;
            _timing = new SilentAudioDevice { MasterVolume = _masterVolume };
            string reason = Rendering.Raylib.Native.RaylibLog.Problems is { } problems ? $" ({problems})" : "";
            Core.EngineLog.Log($"AUDIO: no playback device could be opened{reason}; sounds stay silent and keep their time.");
            return false;
        }
        _opened = true;
        RaylibApi.SetMasterVolume(HeardMasterVolume);
        return true;
    }

    private unsafe ClipSounds? GetSounds(AudioClip clip)
    {
        if (_clips.TryGetValue(clip, out ClipSounds? known))
            return known;
        if (_reported.Contains(clip))
            return null;

        Sound sound;
        if (clip.Samples != null)
        {
            fixed (float* data = clip.Samples)
            {
                var wave = new Wave
                {
                    SampleCount = (uint)(clip.Samples.Length / clip.Channels),
                    SampleRate = (uint)clip.SampleRate,
                    SampleSize = 32,
                    Channels = (uint)clip.Channels,
                    Data = data,
                };
                // Raylib copies (and converts) the samples into its own buffer here.
                sound = RaylibApi.LoadSoundFromWave(wave);
            }
        }
        else if (File.Exists(clip.FilePath))
        {
            sound = RaylibApi.LoadSound(clip.FilePath!);
        }
        else
        {
            AudioArguments.ReportOnce(_reported, clip, "the file does not exist");
            return null;
        }

        if (!RaylibApi.IsSoundValid(sound))
        {
            AudioArguments.ReportOnce(_reported, clip, "raylib could not decode it");
            return null;
        }
        var sounds = new ClipSounds(clip, sound);
        _clips.Add(clip, sounds);
        return sounds;
    }

    private Sound SoundOf(Voice voice) => _clips[voice.Clip].Slots[voice.Slot];

    private int IndexOf(AudioVoice voice)
    {
        for (int i = 0; i < _voices.Count; i++)
        {
            if (_voices[i].Id == voice.Id)
                return i;
        }
        return -1;
    }

    private readonly record struct Voice(int Id, AudioClip Clip, int Slot, bool Loop, bool Paused);

    // A clip's sound and the aliases made for voices that overlap it.
    private sealed class ClipSounds(AudioClip clip, Sound sound)
    {
        public List<Sound> Slots { get; } = [sound];

        public int FreeSlot(List<Voice> voices)
        {
            for (int slot = 0; slot < Slots.Count; slot++)
            {
                if (!IsTaken(slot, voices))
                    return slot;
            }
            Slots.Add(RaylibApi.LoadSoundAlias(Slots[0]));
            return Slots.Count - 1;
        }

        public void Unload()
        {
            for (int i = 1; i < Slots.Count; i++)
                RaylibApi.UnloadSoundAlias(Slots[i]);
            RaylibApi.UnloadSound(Slots[0]);
            Slots.Clear();
        }

        private bool IsTaken(int slot, List<Voice> voices)
        {
            for (int i = 0; i < voices.Count; i++)
            {
                if (voices[i].Clip == clip && voices[i].Slot == slot)
                    return true;
            }
            return false;
        }
    }
}
