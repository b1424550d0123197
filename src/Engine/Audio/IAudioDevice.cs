namespace Gorsel.Engine.Audio;

/// <summary>
/// Plays sounds: the Raylib device through the sound card, the silent one (tests, headless runs)
/// by keeping time only. A play that cannot start (no device, unreadable file) returns an invalid
/// voice and is reported once per clip. Main thread only.
/// </summary>
public interface IAudioDevice : IDisposable
{
    /// <summary>True when nothing is heard.</summary>
    bool IsSilent { get; }

    /// <summary>Volume applied on top of every voice's own, 0-1.</summary>
    float MasterVolume { get; set; }

    /// <summary>
    /// True while the scene has listeners and none of them is enabled (<see cref="AudioListener"/>): nothing is
    /// heard, whatever <see cref="MasterVolume"/> says.
    /// </summary>
    bool ListenerMuted { get; set; }

    /// <summary>Starts a clip; <paramref name="volume"/> 0-1, <paramref name="pitch"/> a speed factor above 0.</summary>
    AudioVoice Play(AudioClip clip, float volume = 1f, float pitch = 1f, bool loop = false);

    /// <summary>True while the voice sounds (not while it is paused).</summary>
    bool IsPlaying(AudioVoice voice);

    /// <summary>Changes a playing voice's volume, 0-1.</summary>
    void SetVolume(AudioVoice voice, float volume);

    /// <summary>Changes a playing voice's pitch (a speed factor, finite and above 0).</summary>
    void SetPitch(AudioVoice voice, float pitch);

    /// <summary>Holds a voice where it is; it keeps its place until <see cref="Resume"/> or <see cref="Stop"/>. An ended or invalid voice is ignored.</summary>
    void Pause(AudioVoice voice);

    /// <summary>Goes on with a paused voice from where it was held.</summary>
    void Resume(AudioVoice voice);

    /// <summary>True while the voice is held by <see cref="Pause"/>; a paused voice is not playing.</summary>
    bool IsPaused(AudioVoice voice);

    /// <summary>Stops a voice; an ended or invalid voice is ignored.</summary>
    void Stop(AudioVoice voice);

    /// <summary>Stops every voice.</summary>
    void StopAll();

    /// <summary>Frees the device's copy of a clip, stopping its voices.</summary>
    void Unload(AudioClip clip);

    /// <summary>Once per frame with the unscaled frame time: retires ended voices. Does not allocate.</summary>
    void Update(float unscaledDeltaTime);
}
