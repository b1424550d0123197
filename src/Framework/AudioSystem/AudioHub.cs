using Brisle.Binding;
using Framework.Resource;
using Framework.Resource.Loaders;
using Gorsel.Engine.Audio;
using Gorsel.Engine.Core;
using Gorsel.Engine.Scene;
using Gorsel.Engine.Tweening;

namespace Framework.AudioSystem;

/// <summary>
/// The owner of the game's five sound channels (music, effects, UI, voice, ambient noise), one sound
/// source each under one channel root. Sounds are played by path through the clip cache
/// (<see cref="AudioFactory"/>) at the player's volume setting of the channel times a per-play volume;
/// effect, UI and voice sounds interrupt one another by priority; music and noise loop and cross-fade;
/// voice paths follow the voice language; muted paths and known-missing voices play nothing.
/// Lazily created; <see cref="Init"/> makes the channels. Main thread.
/// </summary>
[LuaBind]
public sealed partial class AudioHub
{
    private const string Area = "AUDIO";
    internal const string SfxName = "SFXSource";
    internal const string UIName = "UISFXSource";
    internal const string MusicName = "MusicSource";
    internal const string VoiceName = "VoiceSource";
    internal const string NoiseName = "NoiseSource";
    internal const string FallbackRootName = "AudioSourceRoot";

    private static readonly AudioType[] s_types = [AudioType.Music, AudioType.SFX, AudioType.UISfx, AudioType.Vocal, AudioType.Noise];
    private static AudioHub? s_instance;
    private static readonly List<string> s_mutePathList = [];

    static AudioHub()
    {
        ResetRegistry.Register("AudioHub.Instance", Reset);
        ResetRegistry.RegisterGameStep("AudioHub.Destroy", ClearForReload, GameResetOrder.AudioHub);
    }

    private AudioHub()
    {
    }

    /// <summary>Called each time <see cref="Init(string)"/> has made the channels (the start-up composition hands the UI's sounds to the hub here).</summary>
    internal static Action? ChannelsReady { get; set; }

    /// <summary>The loader of the channel root template, or none.</summary>
    [LuaIgnore]
    public ObjectLoader? rootLoader;

    /// <summary>The channel root object, or none before <see cref="Init"/>.</summary>
    [LuaIgnore]
    public SceneObject? audioRoot;

    /// <summary>The mixer the channels output to, or none.</summary>
    [LuaIgnore]
    public AudioMixer? mixer;

    [LuaIgnore] public SoundSource? sfxSource;
    [LuaIgnore] public SoundSource? uiSource;
    [LuaIgnore] public SoundSource? musicSource;
    [LuaIgnore] public SoundSource? voiceSource;
    [LuaIgnore] public SoundSource? noiseSource;

    /// <summary>The player's volume setting of each channel, 0-1.</summary>
    [LuaIgnore]
    public readonly Dictionary<AudioType, float> settingBaseVolume = new();

    [LuaIgnore] public int uiProp;
    [LuaIgnore] public int voiceProp;
    [LuaIgnore] public int sfxProp;

    [LuaIgnore] public string currentMusicPath = "";
    [LuaIgnore] public string currentNoisePath = "";

    /// <summary>The random groups of clips by id.</summary>
    [LuaIgnore]
    public readonly Dictionary<int, AudioGroup> audioGroupDict = new();

    [LuaIgnore] public Sequence? fadeSeq;
    [LuaIgnore] public Sequence? fadeNoiseSeq;

    [LuaIgnore] public string vocalLanguage = "";

    /// <summary>Per language, voice path to its language path (a cache).</summary>
    [LuaIgnore]
    public readonly Dictionary<string, Dictionary<string, string>> languagePathDict = new(StringComparer.Ordinal);

    /// <summary>Voice paths (in their language form) known to be missing.</summary>
    [LuaIgnore]
    public List<string> lackVocalPathList = [];

    // The loader of a mixer asset loaded by path, kept while the hub uses its mixer.
    private FileLoader? _mixerLoader;
    private int _fadeSeqFrame = -1;

    /// <summary>The hub, created on first use.</summary>
    public static AudioHub Instance => s_instance ??= new AudioHub();

    /// <summary>Load effect, UI and voice clips synchronously (false: asynchronously). Music always loads synchronously.</summary>
    public static bool LoadAudioSync { get; set; }

    /// <summary>The draws of <see cref="RandomPlayInAudioGroup"/>; tests seed it.</summary>
    internal static Random GroupRandom { get; set; } = new();

    /// <summary>
    /// Makes the five channels from the template at <paramref name="rootPrefabPath"/> (loaded synchronously and
    /// cloned at the scene root; its active objects "SFXSource", "UISFXSource", "MusicSource", "VoiceSource" and
    /// "NoiseSource" give the sources, and the music source's mixer group its mixer). When the template does not
    /// load, an object "AudioSourceRoot" with five plain sources stands in. Every volume setting becomes 1.
    /// Nothing for an empty path; a second call replaces the channels of the first.
    /// </summary>
    public static void Init(string rootPrefabPath)
    {
        if (string.IsNullOrEmpty(rootPrefabPath))
            return;
        AudioHub hub = Instance;
        if (hub.audioRoot is not null || hub.rootLoader is not null)
            Destroy();
        foreach (AudioType type in s_types)
            hub.settingBaseVolume[type] = 1f;

        ObjectLoader loader = LoaderFactory.LoadObject(rootPrefabPath, LoaderMode.Sync);
        hub.rootLoader = loader;
        // A clone of our own each time: the loader of a previous Init may be the same lingering loader, whose
        // earlier root is already on its way out.
        SceneObject? root = loader.IsSuccess && loader.ResultObject is SceneObject ? loader.GetClone() : null;
        if (root is null)
        {
            EngineLog.Warning($"{Area}: channel root '{rootPrefabPath}' did not load; the channels are plain sources");
            root = CreateFallbackRoot();
        }
        else
            root.SetActive(true);
        // The channels outlive scene changes, as the hub does.
        SceneManager.DontDestroyOnLoad(root);
        hub.audioRoot = root;
        hub.sfxSource = FindSource(root, SfxName);
        hub.uiSource = FindSource(root, UIName);
        hub.musicSource = FindSource(root, MusicName);
        hub.voiceSource = FindSource(root, VoiceName);
        hub.noiseSource = FindSource(root, NoiseName);
        if (hub.musicSource?.OutputAudioMixerGroup is { } group)
            hub.mixer = group.Mixer;
        ChannelsReady?.Invoke();
    }

    /// <summary>Destroys the channels and releases the root's loader. Settings, paths, the mute list and the voice caches stay.</summary>
    public static void Destroy()
    {
        if (s_instance is null)
            return;
        AudioHub hub = s_instance;
        if (hub.audioRoot is not null && !hub.audioRoot.IsDestroyed)
            EngineObject.Destroy(hub.audioRoot);
        hub.audioRoot = null;
        LoaderFactory.ReleaseLoader(hub.rootLoader);
        hub.rootLoader = null;
        LoaderFactory.ReleaseLoader(hub._mixerLoader);
        hub._mixerLoader = null;
        hub.mixer = null;
        hub.sfxSource = hub.uiSource = hub.musicSource = hub.voiceSource = hub.noiseSource = null;
        hub.audioGroupDict.Clear();
    }

    /// <summary>The source of a channel, or none (before <see cref="Init"/>, or for an unknown type).</summary>
    public static SoundSource? GetAudioSource(AudioType type)
    {
        if (s_instance is null)
            return null;
        SoundSource? source = type switch
        {
            AudioType.Music => s_instance.musicSource,
            AudioType.SFX => s_instance.sfxSource,
            AudioType.UISfx => s_instance.uiSource,
            AudioType.Vocal => s_instance.voiceSource,
            AudioType.Noise => s_instance.noiseSource,
            _ => null,
        };
        return EngineObject.IsAlive(source) ? source : null;
    }

    /// <summary>
    /// Stores the player's setting of a channel (clamped to 0-1) and sets the channel's volume to it ×
    /// <paramref name="curResVolume"/>; for music it also stops a running fade.
    /// </summary>
    public static void SetSettingVolume(AudioType type, float settingVolume, float curResVolume)
    {
        if (float.IsNaN(settingVolume) || float.IsNaN(curResVolume))
            throw new ArgumentOutOfRangeException(nameof(settingVolume), $"{Area}: volumes are numbers (got {settingVolume} and {curResVolume}).");
        AudioHub hub = Instance;
        float setting = Math.Clamp(settingVolume, 0f, 1f);
        hub.settingBaseVolume[type] = setting;
        if (type == AudioType.Music)
            KillSequence(ref hub.fadeSeq);
        if (GetAudioSource(type) is { } source)
            source.Volume = setting * curResVolume;
    }

    /// <summary>The player's setting of a channel, 1 when none is stored (also before <see cref="Init"/>).</summary>
    public static float GetSettingVolume(AudioType type) =>
        s_instance is not null && s_instance.settingBaseVolume.TryGetValue(type, out float v) ? v : 1f;

    /// <summary>Sets a channel's volume to its setting × <paramref name="resVolume"/> (clamped to 0-1).</summary>
    public static void SetSourceVolume(AudioType sourceType, float resVolume)
    {
        if (GetAudioSource(sourceType) is { } source)
            source.Volume = GetSettingVolume(sourceType) * resVolume;
    }

    /// <summary>Sets a channel's pitch, a finite factor above 0.</summary>
    public static void SetPitch(AudioType sourceType, float pitch)
    {
        if (GetAudioSource(sourceType) is { } source)
            source.Pitch = pitch;
    }

    /// <summary>
    /// Routes a channel to the mixer group named <paramref name="groupName"/>. Without a known mixer the mixer
    /// asset at <paramref name="mixerPath"/> is loaded synchronously and kept. Nothing for an empty group name,
    /// or without a mixer and an empty path.
    /// </summary>
    public static void SetAudioMixerGroup(AudioType sourceType, string mixerPath, string groupName)
    {
        if (string.IsNullOrEmpty(groupName))
            return;
        AudioHub hub = Instance;
        if (hub.mixer is null)
        {
            if (string.IsNullOrEmpty(mixerPath))
                return;
            FileLoader loader = LoaderFactory.LoadFile(mixerPath, LoaderMode.Sync);
            if (loader.ResultObject is AudioMixer loaded)
            {
                hub._mixerLoader = loader;
                hub.mixer = loaded;
            }
            else
            {
                LoaderFactory.ReleaseLoader(loader);
                EngineLog.Warning($"{Area}: '{mixerPath}' is no mixer; channel {sourceType} keeps its output");
                return;
            }
        }
        AudioMixerGroup? group = hub.mixer.FindGroup(groupName);
        if (group is null)
        {
            EngineLog.Warning($"{Area}: mixer '{hub.mixer.Name}' has no group '{groupName}'; channel {sourceType} keeps its output");
            return;
        }
        if (GetAudioSource(sourceType) is { } source)
            source.OutputAudioMixerGroup = group;
    }

    /// <summary>Sets an exposed parameter of the mixer (a volume factor, clamped to 0-1); a name the mixer does not expose changes nothing and is reported.</summary>
    public static void SetMixerProps(string propName, float propValue)
    {
        AudioMixer? m = s_instance?.mixer;
        if (m is null)
            return;
        if (!m.SetFloat(propName, propValue))
            EngineLog.Warning($"{Area}: mixer '{m.Name}' exposes no parameter '{propName}'; nothing changed");
    }

    /// <summary>Mutes (adds once) or unmutes a path; muted paths play nothing.</summary>
    public static void SetMuteByPath(string path, bool mute)
    {
        if (path is null)
            return;
        if (!mute)
            s_mutePathList.Remove(path);
        else if (!s_mutePathList.Contains(path))
            s_mutePathList.Add(path);
    }

    /// <summary>Sets the voice language; voice paths then play from "/Vocal_" + language + "/" folders.</summary>
    public static void SetVocalMultilingualism(string language)
    {
        AudioHub hub = Instance;
        hub.vocalLanguage = language ?? "";
        if (hub.vocalLanguage.Length > 0 && !hub.languagePathDict.ContainsKey(hub.vocalLanguage))
            hub.languagePathDict[hub.vocalLanguage] = new Dictionary<string, string>(StringComparer.Ordinal);
    }

    /// <summary>Replaces the list of voice paths (in their language form) known to be missing.</summary>
    public static void SetLackVocals(string[]? lackList) => Instance.lackVocalPathList = lackList is null ? [] : [.. lackList];

    /// <summary>
    /// Registers a random group of clips under <paramref name="groupId"/>: clip paths with weights, volumes
    /// (10000 is full) and priorities, all written as whole numbers in strings.
    /// </summary>
    /// <exception cref="ArgumentException">The id is taken, or the arrays are not a valid group.</exception>
    public static void InitAudioGroups(int groupId, string[] clipList, string[] weightList, string[] volumeList, string[] propList)
    {
        AudioHub hub = Instance;
        if (hub.audioGroupDict.ContainsKey(groupId))
            throw new ArgumentException($"{Area}: audio group {groupId} exists already.", nameof(groupId));
        hub.audioGroupDict.Add(groupId, new AudioGroup(clipList, weightList, volumeList, propList));
    }

    /// <summary>Plays a random clip of group <paramref name="groupId"/> on the channel of <paramref name="audioType"/>; nothing for an unknown group or a failed draw.</summary>
    public static void RandomPlayInAudioGroup(int groupId, AudioType audioType)
    {
        if (s_instance is null || !s_instance.audioGroupDict.TryGetValue(groupId, out AudioGroup? group))
            return;
        if (!group.GetRandomAudioPath(GroupRandom, out string path, out float volume, out int prop) || path.Length == 0)
            return;
        switch (audioType)
        {
            case AudioType.Music:
                PlayMusicByPath(path, volume);
                break;
            case AudioType.SFX:
                PlaySFXByPath(path, prop, volume);
                break;
            case AudioType.UISfx:
                PlayUISfxByPath(path, prop == -1 ? 1 : prop, volume);
                break;
            case AudioType.Vocal:
                PlayVoiceByPath(path, prop == -1 ? 1 : prop, volume);
                break;
            case AudioType.Noise:
                PlayFloorNoiseByPath(path, volume);
                break;
        }
    }

    private static SceneObject CreateFallbackRoot()
    {
        var root = new SceneObject(FallbackRootName);
        foreach (string name in (ReadOnlySpan<string>)[SfxName, UIName, MusicName, VoiceName, NoiseName])
        {
            var child = new SceneObject(name);
            child.Transform.SetParent(root.Transform, worldPositionStays: false);
            child.AddComponent<SoundSource>();
        }
        return root;
    }

    // The active object of that name below the root (the root included), and its source.
    private static SoundSource? FindSource(SceneObject root, string name)
    {
        if (root.ActiveInHierarchy && root.Name == name)
            return root.GetComponent<SoundSource>();
        for (int i = 0; i < root.Transform.ChildCount; i++)
        {
            if (FindSource(root.Transform.GetChild(i).SceneObject, name) is { } found)
                return found;
        }
        return null;
    }

    private static void KillSequence(ref Sequence? sequence)
    {
        sequence?.Kill();
        sequence = null;
    }

    // A reload disposes every loader: the channels and the cached clips go first, and the fades with them.
    private static void ClearForReload()
    {
        if (s_instance is not null)
        {
            KillSequence(ref s_instance.fadeSeq);
            KillSequence(ref s_instance.fadeNoiseSeq);
            s_instance.currentMusicPath = s_instance.currentNoisePath = "";
        }
        Destroy();
        AudioFactory.CleanAllAudio();
    }

    private static void Reset()
    {
        if (s_instance is not null)
        {
            KillSequence(ref s_instance.fadeSeq);
            KillSequence(ref s_instance.fadeNoiseSeq);
        }
        s_instance = null;
        s_mutePathList.Clear();
        LoadAudioSync = false;
        GroupRandom = new Random();
    }
}
