using Brisle;
using Brisle.Binding;
using Framework.Network;
using Framework.Resource;
using Framework.Resource.Loaders;
using Gorsel.Engine.Audio;
using Gorsel.Engine.Core;

namespace Framework.AudioSystem;

/// <summary>
/// The clip cache of the audio hub: loads sound clips by path through the loader factory, keeps one
/// loader reference per (audio type, path) and gives them back by path, by type or all at once. Clips
/// loaded synchronously are named after their path, so the hub can recognise the music already
/// playing. Lazily created; main thread.
/// </summary>
[LuaBind]
public sealed class AudioFactory
{
    private const string Area = "AUDIO";
    private static readonly AudioType[] s_types = [AudioType.Music, AudioType.SFX, AudioType.UISfx, AudioType.Vocal, AudioType.Noise];
    private static AudioFactory? s_instance;

    static AudioFactory()
    {
        ResetRegistry.Register("AudioFactory.Instance", static () => s_instance = null);
    }

    private AudioFactory()
    {
        foreach (AudioType type in s_types)
            audioClipDict[type] = new Dictionary<string, FileLoader>(StringComparer.Ordinal);
    }

    /// <summary>Per audio type, the loader of each cached clip path; the factory holds one reference per entry.</summary>
    [LuaIgnore]
    public readonly Dictionary<AudioType, Dictionary<string, FileLoader>> audioClipDict = new();

    // Script functions waiting for a loader still loading.
    private readonly Dictionary<FileLoader, List<LuaFunction>> _waiting = [];

    // Paths already reported as not loading: each is said once.
    private readonly HashSet<string> _reported = new(StringComparer.Ordinal);

    /// <summary>The cache, created on first use.</summary>
    public static AudioFactory Instance => s_instance ??= new AudioFactory();

    /// <summary>
    /// Starts with an empty cache for each of the five types. Loaders cached before are given back
    /// first, so calling it again loses no reference.
    /// </summary>
    public static void Init()
    {
        // Releasing first: replacing the maps alone would leave their loaders referenced for ever.
        CleanAllAudio();
    }

    /// <summary>
    /// The clip at <paramref name="audioPath"/>, loaded synchronously and cached under
    /// <paramref name="audioType"/>; none for an empty path or a failed load (then nothing is cached).
    /// The clip is named exactly <paramref name="audioPath"/>.
    /// </summary>
    public static AudioClip? CreateAudioClipSync(string audioPath, AudioType audioType)
    {
        if (string.IsNullOrEmpty(audioPath))
            return null;
        Dictionary<string, FileLoader> map = Instance.MapOf(audioType);
        if (!map.TryGetValue(audioPath, out FileLoader? loader))
        {
            loader = LoaderFactory.LoadAudio(audioPath, LoaderMode.Sync);
            if (loader.ResultObject is null)
            {
                LoaderFactory.ReleaseLoader(loader);
                Instance.ReportMissing(audioPath, audioType);
                return null;
            }
            if (loader.ResultObject is AudioClip loaded)
                loaded.Name = audioPath;
            map[audioPath] = loader;
        }
        return loader.ResultObject as AudioClip;
    }

    /// <summary>
    /// Loads the clip at <paramref name="audioPath"/> asynchronously, caches its loader under
    /// <paramref name="audioType"/> at once, and calls <paramref name="loadedFunc"/> with the clip when it
    /// is ready (at once when it is cached and loaded). A request for a clip still loading waits for
    /// that load. A failed load calls nothing (the failed loader stays cached). Nothing for an empty path.
    /// </summary>
    [LuaIgnore]
    public static void CreateAudioClipAsync(string audioPath, Action<AudioClip>? loadedFunc, AudioType audioType)
    {
        if (string.IsNullOrEmpty(audioPath))
            return;
        Dictionary<string, FileLoader> map = Instance.MapOf(audioType);
        if (!map.TryGetValue(audioPath, out FileLoader? loader))
        {
            loader = LoaderFactory.LoadAudio(audioPath, LoaderMode.Async);
            map[audioPath] = loader;
            loader.AddCallback((ok, _) =>
            {
                if (!ok)
                    s_instance?.ReportMissing(audioPath, audioType);
            });
        }
        if (loadedFunc is null)
            return;
        // On a completed loader the callback runs at once; on a loading one it waits for the load,
        // so a second request in the same frame is served too.
        loader.AddCallback((ok, l) =>
        {
            if (ok && l.ResultObject is AudioClip clip)
                loadedFunc(clip);
        });
    }

    /// <summary>
    /// Script form of <see cref="CreateAudioClipAsync(string, Action{AudioClip}?, AudioType)"/>: the
    /// function is called once with the clip, then released; released uncalled when there is nothing to give,
    /// also when the clip is given back to the cache (or the cache cleared) before its load finished.
    /// </summary>
    public static void CreateAudioClipAsync(string audioPath, LuaFunction? loadedFunc, AudioType audioType)
    {
        if (string.IsNullOrEmpty(audioPath))
        {
            loadedFunc?.Dispose();
            return;
        }
        CreateAudioClipAsync(audioPath, (Action<AudioClip>?)null, audioType);
        if (loadedFunc is null)
            return;
        FileLoader loader = Instance.MapOf(audioType)[audioPath];
        // A loader disposed while loading drops its callbacks uncalled: the factory keeps the script
        // functions it is waiting with, to release them when it gives the loader back.
        if (!loader.IsCompleted)
        {
            if (!Instance._waiting.TryGetValue(loader, out List<LuaFunction>? waiting))
                Instance._waiting[loader] = waiting = [];
            waiting.Add(loadedFunc);
        }
        loader.AddCallback((ok, l) =>
        {
            if (s_instance is not null && s_instance._waiting.TryGetValue(loader, out List<LuaFunction>? waiting) && waiting.Remove(loadedFunc) && waiting.Count == 0)
                s_instance._waiting.Remove(loader);
            if (loadedFunc.IsDisposed)
                return;
            if (ok && l.ResultObject is AudioClip clip)
                ScriptCall.CallOnce(loadedFunc, Area, clip);
            else
                loadedFunc.Dispose();
        });
    }

    /// <summary>The clip cached under (<paramref name="audioType"/>, <paramref name="audioPath"/>) when its load has finished with one. Allocates nothing.</summary>
    internal static bool TryGetLoaded(string audioPath, AudioType audioType, out AudioClip? clip)
    {
        clip = null;
        if (s_instance is null || !s_instance.audioClipDict.TryGetValue(audioType, out Dictionary<string, FileLoader>? map)
            || !map.TryGetValue(audioPath, out FileLoader? loader) || !loader.IsCompleted)
            return false;
        clip = loader.ResultObject as AudioClip;
        return clip is not null;
    }

    /// <summary>Gives back the loader of <paramref name="audioPath"/> under every type that caches it.</summary>
    public static void ReleaseAudio(string audioPath)
    {
        if (string.IsNullOrEmpty(audioPath) || s_instance is null)
            return;
        foreach (Dictionary<string, FileLoader> map in s_instance.audioClipDict.Values)
        {
            if (map.Remove(audioPath, out FileLoader? loader))
                s_instance.Release(loader);
        }
    }

    /// <summary>Gives back every loader cached under <paramref name="theType"/>.</summary>
    public static void ReleaseAudioByType(AudioType theType)
    {
        if (s_instance is null)
            return;
        ReleaseAll(s_instance.MapOf(theType));
    }

    /// <summary>Gives back every cached loader of every type.</summary>
    public static void CleanAllAudio()
    {
        if (s_instance is null)
            return;
        foreach (Dictionary<string, FileLoader> map in s_instance.audioClipDict.Values)
            ReleaseAll(map);
    }

    private void ReportMissing(string path, AudioType type)
    {
        if (_reported.Add(path))
            EngineLog.Warning($"{Area}: {type} clip '{path}' did not load (no such file in the package?); it is not played");
    }

    private Dictionary<string, FileLoader> MapOf(AudioType type) =>
        audioClipDict.TryGetValue(type, out Dictionary<string, FileLoader>? map)
            ? map
            : throw new ArgumentOutOfRangeException(nameof(type), type, "AUDIO: no such audio type.");

    private static void ReleaseAll(Dictionary<string, FileLoader> map)
    {
        foreach (FileLoader loader in map.Values)
            Instance.Release(loader);
        map.Clear();
    }

    private void Release(FileLoader loader)
    {
        if (_waiting.Remove(loader, out List<LuaFunction>? waiting))
        {
            for (int i = 0; i < waiting.Count; i++)
                waiting[i].Dispose();
        }
        LoaderFactory.ReleaseLoader(loader);
    }
}
