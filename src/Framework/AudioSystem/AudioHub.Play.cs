using Framework.UI;
using Gorsel.Engine.Audio;
using Gorsel.Engine.Core;

namespace Framework.AudioSystem;

// Playing and stopping by path; the priority rule of the effect, UI and voice channels.
public sealed partial class AudioHub
{
    /// <summary>
    /// Plays the effect sound at <paramref name="path"/> on the effect channel with priority
    /// <paramref name="prop"/> (0 mixes it over whatever plays) at the SFX setting × <paramref name="resVolume"/>.
    /// Nothing for an empty or muted path. Allocates nothing for a clip already cached.
    /// </summary>
    public static void PlaySFXByPath(string path, int prop, float resVolume) => PlayByPath(path, AudioType.SFX, prop, resVolume);

    /// <summary>As <see cref="PlaySFXByPath"/> on the UI channel with the UISfx setting.</summary>
    public static void PlayUISfxByPath(string path, int prop, float resVolume) => PlayByPath(path, AudioType.UISfx, prop, resVolume);

    /// <summary>As <see cref="PlaySFXByPath"/> on the voice channel, the path first mapped to the voice language.</summary>
    public static void PlayVoiceByPath(string path, int priority, float resVolume) => PlayByPath(path, AudioType.Vocal, priority, resVolume);

    /// <summary>Plays an animation's sound once over the effect channel at the SFX setting.</summary>
    public static void PlayAnimSFXByPath(string path) => PlayByPath(path, AudioType.SFX, AnimProp, 1f);

    /// <summary>
    /// Loops the music at <paramref name="path"/> at the Music setting × <paramref name="resVolume"/> (-1 keeps
    /// the source's volume). The music already playing from that path goes on untouched; music loads synchronously.
    /// </summary>
    public static void PlayMusicByPath(string path, float resVolume)
    {
        if (IsSilenced(path))
            return;
        AudioHub hub = Instance;
        hub.RestartSequence(MusicName);
        SoundSource? source = GetAudioSource(AudioType.Music);
        if (source is null)
            return;
        if (source.IsPlaying && source.Clip?.Name == path)
            return;
        hub.currentMusicPath = hub.StartLoop(source, AudioType.Music, path, hub.currentMusicPath, resVolume);
    }

    /// <summary>As <see cref="PlayMusicByPath"/> on the noise channel with the Noise setting; the clip always restarts.</summary>
    public static void PlayFloorNoiseByPath(string path, float resVolume)
    {
        if (IsSilenced(path))
            return;
        AudioHub hub = Instance;
        hub.RestartSequence(NoiseName);
        SoundSource? source = GetAudioSource(AudioType.Noise);
        if (source is null)
            return;
        hub.currentNoisePath = hub.StartLoop(source, AudioType.Noise, path, hub.currentNoisePath, resVolume);
    }

    /// <summary>Stops the music, gives back its clip and stops both fades.</summary>
    public static void StopMusic()
    {
        if (s_instance is null)
            return;
        AudioHub hub = s_instance;
        if (GetAudioSource(AudioType.Music) is { IsPlaying: true } source)
            source.Stop();
        AudioFactory.ReleaseAudio(hub.currentMusicPath);
        hub.currentMusicPath = "";
        KillSequence(ref hub.fadeNoiseSeq);
        KillSequence(ref hub.fadeSeq);
    }

    /// <summary>Stops the noise and gives back its clip (fades go on).</summary>
    public static void StopFloorNoise()
    {
        if (s_instance is null)
            return;
        if (GetAudioSource(AudioType.Noise) is { IsPlaying: true } source)
            source.Stop();
        AudioFactory.ReleaseAudio(s_instance.currentNoisePath);
        s_instance.currentNoisePath = "";
    }

    /// <summary>Stops the effect channel.</summary>
    public static void StopSfx() => StopAudio(AudioType.SFX);

    /// <summary>Stops the UI channel.</summary>
    public static void StopUISfx() => StopAudio(AudioType.UISfx);

    /// <summary>Stops the voice channel.</summary>
    public static void StopVocal() => StopAudio(AudioType.Vocal);

    /// <summary>Stops a channel's source.</summary>
    public static void StopAudio(AudioType type) => GetAudioSource(type)?.Stop();

    /// <summary>Pauses a channel's source.</summary>
    public static void PauseAudio(AudioType type) => GetAudioSource(type)?.Pause();

    /// <summary>Resumes a channel's paused source.</summary>
    public static void UnPauseAudio(AudioType type) => GetAudioSource(type)?.UnPause();

    /// <summary>True while music plays.</summary>
    public static bool HasMusic() => GetAudioSource(AudioType.Music)?.IsPlaying ?? false;

    // Animation sounds are one-shots at the setting's loudness; a priority no script can pass marks them.
    private const int AnimProp = int.MinValue;

    private static bool IsSilenced(string? path) => string.IsNullOrEmpty(path) || s_mutePathList.Contains(path);

    private static void PlayByPath(string path, AudioType type, int prop, float resVolume)
    {
        if (float.IsNaN(resVolume))
            throw new ArgumentOutOfRangeException(nameof(resVolume), resVolume, $"{Area}: a volume is a number.");
        if (IsSilenced(path))
            return;
        AudioHub hub = Instance;
        if (type == AudioType.Vocal)
        {
            path = hub.FixPathWithLanguage(path);
            if (path.Length == 0)
                return;
        }
        if (LoadAudioSync || AudioFactory.TryGetLoaded(path, type, out _))
        {
            if (AudioFactory.CreateAudioClipSync(path, type) is { } clip)
                hub.PlayClip(clip, type, prop, resVolume);
            return;
        }
        PlayWhenLoaded(path, type, prop, resVolume);
    }

    // NOTE: apart from PlayByPath, whose cached path must not pay for this closure (captured parameters
    // are allocated on entry to the method that captures them).
    private static void PlayWhenLoaded(string path, AudioType type, int prop, float resVolume) =>
        AudioFactory.CreateAudioClipAsync(path, clip => Instance.PlayClip(clip, type, prop, resVolume), type);

    private void PlayClip(AudioClip clip, AudioType type, int prop, float resVolume)
    {
        SoundSource? source = GetAudioSource(type);
        if (source is null)
            return;
        float s = GetSettingVolume(type);
        if (prop == AnimProp)
        {
            PlayOver(source, clip, s);
            return;
        }
        float loudness = s * resVolume;
        if (prop == 0)
        {
            PlayOver(source, clip, loudness);
            return;
        }
        ref int stored = ref PropOf(type);
        if (source.IsPlaying && prop < stored)
            return;
        source.Stop();
        source.Clip = clip;
        source.Volume = loudness;
        source.Play();
        stored = prop;
    }

    // A one-shot heard at loudness whatever volume the source was left at. At volume 0 no scale can lift
    // it (the loudness over the volume is no number): the sound gets a voice of its own instead.
    private static void PlayOver(SoundSource source, AudioClip clip, float loudness)
    {
        float volume = source.Volume;
        if (volume > 0f)
        {
            source.PlayOneShot(clip, Math.Max(0f, loudness) / volume);
            return;
        }
        float group = source.OutputAudioMixerGroup?.EffectiveVolume ?? 1f;
        AudioPlayback.Device.Play(clip, Math.Clamp(loudness * group, 0f, 1f), source.Pitch);
    }

    private ref int PropOf(AudioType type)
    {
        if (type == AudioType.UISfx)
            return ref uiProp;
        if (type == AudioType.Vocal)
            return ref voiceProp;
        return ref sfxProp;
    }

    // Starts a looping clip on music or noise; gives back the path now playing (the old one when the load fails).
    private string StartLoop(SoundSource source, AudioType type, string path, string previous, float resVolume)
    {
        // A clip that does not load is reported by the cache, once.
        AudioClip? clip = AudioFactory.CreateAudioClipSync(path, type);
        if (clip is null)
            return previous;
        if (source.IsPlaying)
        {
            source.Stop();
            if (previous.Length > 0 && previous != path)
                AudioFactory.ReleaseAudio(previous);
        }
        source.Clip = clip;
        if (resVolume != -1f)
            source.Volume = GetSettingVolume(type) * resVolume;
        source.Loop = true;
        source.Play();
        return path;
    }

    /// <summary>A voice path in the voice language's folder; empty when that voice is known to be missing or the language has no cache.</summary>
    internal string FixPathWithLanguage(string path)
    {
        if (vocalLanguage.Length == 0)
            return path;
        if (!languagePathDict.TryGetValue(vocalLanguage, out Dictionary<string, string>? cache))
            return "";
        if (cache.TryGetValue(path, out string? mapped))
            return mapped;
        string result = path.Replace("/Vocal/", "/Vocal_" + vocalLanguage + "/", StringComparison.Ordinal);
        if (lackVocalPathList.Contains(result))
            return "";
        cache[path] = result;
        return result;
    }
}
