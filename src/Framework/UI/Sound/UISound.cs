using Framework.Resource;
using Gorsel.Engine.Audio;
using Gorsel.Engine.Core;

namespace Framework.UI;

/// <summary>
/// The UI's sound channel: plays a sound file by path once (button clicks, opening and closing
/// panels). The clip is loaded synchronously through the loader factory and kept loaded; a path
/// that names no sound is reported once and then stays quiet. The audio hub of the effects layer
/// may take the channel over by setting <see cref="Player"/>. Main thread.
/// </summary>
public static class UISound
{
    static UISound()
    {
        ResetRegistry.Register("UISound.Reset", Reset);
    }

    private static readonly Dictionary<string, Gorsel.Engine.Audio.AudioClip?> s_clips = new(StringComparer.Ordinal);

    /// <summary>Plays a path instead of the built-in channel, when set.</summary>
    public static Action<string>? Player { get; set; }

    /// <summary>Plays the sound at <paramref name="path"/> once; nothing for an empty path.</summary>
    public static void Play(string? path)
    {
        if (string.IsNullOrEmpty(path))
            return;
        if (Player is { } player)
        {
            player(path);
            return;
        }
        if (!s_clips.TryGetValue(path, out Gorsel.Engine.Audio.AudioClip? clip))
        {
            clip = Load(path);
            s_clips[path] = clip;
        }
        if (clip is not null)
            AudioPlayback.PlayOneShot(clip);
    }

    /// <summary>Forgets the loaded clips and the player (tests, reset).</summary>
    internal static void Reset()
    {
        s_clips.Clear();
        Player = null;
    }

    private static Gorsel.Engine.Audio.AudioClip? Load(string path)
    {
        var loader = LoaderFactory.LoadAudio(path, LoaderMode.Sync);
        if (loader.Asset is Gorsel.Engine.Audio.AudioClip asset)
            return asset;
        LoaderFactory.ReleaseLoader(loader, false);
        EngineLog.Warning($"UI: sound '{path}' could not be loaded; it will not be played");
        return null;
    }
}
