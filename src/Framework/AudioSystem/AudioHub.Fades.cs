using Gorsel.Engine.Audio;
using Gorsel.Engine.Tweening;

namespace Framework.AudioSystem;

// Volume fades and cross-fading switches of the music and noise channels, one tween sequence each.
public sealed partial class AudioHub
{
    /// <summary>
    /// Fades <paramref name="source"/> to the Music setting × <paramref name="endResVolume"/> over
    /// <paramref name="duration"/> seconds with ease <paramref name="fadeEase"/> (1-31); at once when the duration
    /// is 0.0001 s or less. Nothing for another ease or without a source.
    /// </summary>
    public static void FadeInMusic(float duration, float endResVolume, int fadeEase, SoundSource? source) =>
        Fade(duration, endResVolume, fadeEase, source, atOnceBelow: 0.0001f);

    /// <summary>As <see cref="FadeInMusic"/>; at once when the duration is 0 or less.</summary>
    public static void FadeOutMusic(float duration, float endResVolume, int fadeEase, SoundSource? source) =>
        Fade(duration, endResVolume, fadeEase, source, atOnceBelow: 0f);

    /// <summary>Fades the music channel as <see cref="FadeOutMusic"/> does.</summary>
    public static void FadeOutBGM(float duration, float endVolume, int fadeEase) =>
        FadeOutMusic(duration, endVolume, fadeEase, GetAudioSource(AudioType.Music));

    /// <summary>
    /// Cross-fades the music to <paramref name="musicPath"/>: fades out to <paramref name="fadeoutVolume"/> over
    /// <paramref name="fadeOut"/> seconds (skipped when 0 or the music is silent), starts the new music at the
    /// faded volume, then fades in to <paramref name="volume"/> over <paramref name="fadeIn"/> seconds.
    /// Nothing unless the ease is 1-31.
    /// </summary>
    public static void SwitchMusic(string musicPath, float fadeOut, float fadeoutVolume, float fadeIn, float volume, int fadeEase) =>
        Switch(GetAudioSource(AudioType.Music), musicPath, fadeOut, fadeoutVolume, fadeIn, volume, fadeEase);

    /// <summary>As <see cref="SwitchMusic"/> on the noise channel.</summary>
    public static void SwitchFloorNoise(string musicPath, float fadeOut, float fadeoutVolume, float fadeIn, float volume, int fadeEase) =>
        Switch(GetAudioSource(AudioType.Noise), musicPath, fadeOut, fadeoutVolume, fadeIn, volume, fadeEase);

    private static bool IsStandardEase(int ease) => ease is >= 1 and <= 31;

    private static void Fade(float duration, float endResVolume, int fadeEase, SoundSource? source, float atOnceBelow)
    {
        if (!IsStandardEase(fadeEase) || source is null || source.IsDestroyed)
            return;
        AudioHub hub = Instance;
        Sequence sequence = hub.RestartSequence(source.SceneObject.Name);
        float end = GetSettingVolume(AudioType.Music) * endResVolume;
        if (duration <= atOnceBelow)
        {
            source.Volume = end;
            return;
        }
        sequence.Append(VolumeTween(source, end, duration, fadeEase));
    }

    private static void Switch(SoundSource? source, string path, float fadeOut, float fadeoutVolume, float fadeIn, float volume, int fadeEase)
    {
        if (!IsStandardEase(fadeEase) || source is null || source.IsDestroyed)
            return;
        AudioHub hub = Instance;
        Sequence sequence = hub.RestartSequence(source.SceneObject.Name);
        bool music = source.SceneObject.Name != NoiseName;
        void StartNew()
        {
            if (music)
                PlayMusicByPath(path, -1f);
            else
                PlayFloorNoiseByPath(path, -1f);
            FadeInMusic(fadeIn, volume, fadeEase, source);
        }
        if (fadeOut > 0f && source.Volume > 0f)
        {
            float end = GetSettingVolume(AudioType.Music) * fadeoutVolume;
            sequence.Append(VolumeTween(source, end, fadeOut, fadeEase).OnComplete(StartNew));
            return;
        }
        StartNew();
    }

    private static Tweener<float> VolumeTween(SoundSource source, float end, float duration, int ease) =>
        Tweens.To(() => source.Volume, v => { if (!source.IsDestroyed) source.Volume = v; }, Math.Clamp(end, 0f, 1f), duration)
            .SetEase((Ease)ease)
            .SetTarget(source);

    // The music and the noise channel have one sequence each, chosen by the source's name; restarting kills
    // the running one and begins an empty one. Another source takes the music's as it is, or a new one
    // when that has started already (a started sequence takes no more tweens).
    private Sequence RestartSequence(string sourceName)
    {
        int frame = Gorsel.Engine.Timing.Time.FrameCount;
        if (sourceName == NoiseName)
        {
            KillSequence(ref fadeNoiseSeq);
            fadeNoiseSeq = Tweens.Sequence();
            return fadeNoiseSeq;
        }
        if (sourceName == MusicName || fadeSeq is null || !fadeSeq.IsActive || _fadeSeqFrame != frame)
        {
            KillSequence(ref fadeSeq);
            fadeSeq = Tweens.Sequence();
            _fadeSeqFrame = frame;
        }
        return fadeSeq;
    }
}
