using Brisle.Binding;
using System.Net.NetworkInformation;
using System.Runtime.InteropServices;
using Framework.Localization;
using Framework.Lua;
using Framework.Resource;
using Framework.Resource.Loaders;
using Framework.Threading;
using Gorsel.Engine.Core;
using Gorsel.Engine.Scene;

namespace Framework.Tools;

/// <summary>
/// The scripts' way to the application as a whole: reload and quit, frame rate and log level,
/// device and build queries, languages, a key-value store that outlives script reloads, and
/// identifiers. Most members forward one call to their owner. Main thread.
/// </summary>
[LuaBind]
public static partial class LuaToolkit
{
    private static readonly Dictionary<string, string?> _runtimeData = new(StringComparer.Ordinal);

    // The store outlives game reloads, not the process: a process reset (a test's fresh start) empties it.
    static LuaToolkit()
    {
        ResetRegistry.Register("LuaToolkit.RuntimeData", _runtimeData.Clear);
    }

    /// <summary>Reloads the game: native reset, fresh script states, a new start-up chain.</summary>
    public static void ReloadGame() => Steward.Instance?.RereloadGame();

    /// <summary>Stops the game once and quits.</summary>
    public static void QuitApplication() => Steward.Instance?.StopGame();

    /// <summary>Loads the script bundles whose names match the regular expression.</summary>
    public static void AddLuaBundleRegex(string pattern) => LuaModule.Instance.AddLuaBundleRegex(pattern);

    /// <summary>"lua64" or "lua32".</summary>
    public static string GetLuaBundleFolder(bool is64Bit) => "lua" + (is64Bit ? "64" : "32");

    /// <summary>Whether the process is 64-bit.</summary>
    public static bool Is64Bit() => Environment.Is64BitProcess;

    /// <summary>Always true.</summary>
    public static bool IsSupportBytecode64() => true;

    /// <summary>Always true.</summary>
    public static bool IsSupportBytecode32() => true;

    /// <summary>The engine's target frame rate.</summary>
    public static int GetTargetFrameRate() => Application.TargetFrameRate;

    /// <summary>Sets the target frame rate; 0 or less means the default (30).</summary>
    public static void SetTargetFrameRate(int frameRate) =>
        Application.TargetFrameRate = frameRate <= 0 ? GameConfig.DefaultGameFrameRate : frameRate;

    /// <summary>Sets the logging facade's level.</summary>
    public static void SetCurLogLevel(int level) => GameConfig.CurLogLevel = level;

    /// <summary>Writes the text to the engine log as a plain line, unfiltered.</summary>
    public static void LogEx(string text) => EngineLog.Log(text);

    /// <summary>Always false.</summary>
    public static bool IsEditor() => false;

    /// <summary>Whether this is a release build.</summary>
    public static bool IsPublishVersion() => GameConfig.IsPublishVersion;

    /// <summary>Whether scripts and assets come from asset bundles.</summary>
    public static bool IsLoadFromBundle() => GameConfig.IsLoadFromBundle;

    /// <summary>The operating-system description.</summary>
    public static string GetOperatingSystem() => RuntimeInformation.OSDescription;

    /// <summary>The device model: the machine's product name where the system gives one, else a fixed description (never the host name).</summary>
    public static string GetDeviceModel() => SystemInfo.DeviceModel;

    /// <summary>The graphics' shader level as decimal text (from the OpenGL version; "0" without a GPU).</summary>
    public static string GetGraphicsShaderLevel() => SystemInfo.GraphicsShaderLevel.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>System memory in megabytes, as decimal text.</summary>
    public static string GetSystemMemorySize() =>
        (GC.GetGCMemoryInfo().TotalAvailableMemoryBytes >> 20).ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>The processor description.</summary>
    public static string GetProcessorType() => $"{RuntimeInformation.ProcessArchitecture} x{Environment.ProcessorCount}";

    /// <summary>0 not reachable, 1 carrier data network, 2 local area network (a desktop knows only 0 and 2).</summary>
    public static int GetNetworkType() => NetworkInterface.GetIsNetworkAvailable() ? 2 : 0;

    /// <summary>The application's version text.</summary>
    public static string GetVersionName() => Application.Version;

    /// <summary>The build's region.</summary>
    public static string GetRegion() => GameConfig.Region;

    /// <summary>Asks the platform to open a web address; only http and https addresses are accepted.</summary>
    /// <exception cref="ArgumentException">The address is not an absolute http or https address.</exception>
    public static void EngineOpenURL(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out Uri? uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
            throw new ArgumentException($"LuaToolkit.EngineOpenURL: '{url}' is not an http or https address.", nameof(url));
        Application.OpenUrl(uri.AbsoluteUri);
    }

    /// <summary>Starts warming up the shaders of the shader bundle, a few draws per frame.</summary>
    public static void WarmUpShader() => ShaderModule.Instance.StartWarmUp();

    /// <summary>Stops the shader warm-up.</summary>
    public static void StopWarmUpShader() => ShaderModule.Instance.StopWarmUp();

    /// <summary>Unloads the warmed-up shaders and their bundle.</summary>
    public static void UnloadShaderWarmUp() => ShaderModule.Instance.UnloadAllShader();

    /// <summary>Unloads the assets nothing references and collects garbage.</summary>
    public static void EngineGC() => ResourceModule.Collect();

    /// <summary>
    /// The bytes of a file read synchronously through the loader factory (scripts receive a byte
    /// string); empty when the file is missing.
    /// </summary>
    public static byte[] ReadFileBytes(string path)
    {
        BytesLoader loader = LoaderFactory.LoadBytes(path, LoaderMode.Sync);
        byte[]? bytes = loader.Bytes;
        LoaderFactory.ReleaseLoader(loader, false);
        return bytes ?? [];
    }

    /// <summary>
    /// Whether currency images are hidden on the partner platform that needs it; only a "JP" build
    /// asks the SDK, and this build's region is "CN". Native callers only.
    /// </summary>
    [LuaIgnore]
    public static bool hideCurrencyImageInVrqPlatform() => false;

    /// <summary>The languages the build offers.</summary>
    public static string[] GetLanguages() => GameConfig.Languages;

    /// <summary>The localization's language list.</summary>
    public static List<string> GetLanguageList() => LocalizationManager.Instance.languageList;

    /// <summary>The language in force.</summary>
    public static string GetCurLanguage() => LocalizationManager.Instance.currentLanguage;

    /// <summary>Sets the language in force (only a listed language is taken).</summary>
    public static void SetCurLanguage(string code) => LocalizationManager.Instance.currentLanguage = code;

    /// <summary>"Localization/ResLanguage_" followed by the code, for a known or listed language code.</summary>
    /// <exception cref="ArgumentException">The code names no language (it would become part of a path).</exception>
    public static string GetLuaLanguagePath(string code)
    {
        if (!Language.IsKnown(code) && !LocalizationManager.Instance.languageList.Contains(code))
            throw new ArgumentException($"LuaToolkit.GetLuaLanguagePath: '{code}' is not a language code.", nameof(code));
        return string.Format("{0}/{1}{2}", LocalizationManager.kLuaResDir, LocalizationManager.kLuaResFile, code);
    }

    /// <summary>The asset path of a language (see the localization manager).</summary>
    public static string GetAssetPathOfLanguage(string path, string? code) =>
        LocalizationManager.Instance.GetAssetPathOfLanguage(path, code);

    /// <summary>Activates the object when the flag is not 0, else deactivates it; nothing when it is already so.</summary>
    public static void SetGoActive(SceneObject? obj, int active)
    {
        if (!EngineObject.IsAlive(obj))
            return;
        bool on = active != 0;
        if (obj!.ActiveSelf != on)
            obj.SetActive(on);
    }

    /// <summary>
    /// Plays the timeline of the active object found by <paramref name="path"/> (a name or a path) from
    /// <paramref name="startTime"/> seconds, following game time; answers its duration in seconds, or 0
    /// when there is no such object or it has no timeline player.
    /// </summary>
    public static float PlayGoTimeLine(string? path, float startTime)
    {
        if (string.IsNullOrEmpty(path) || SceneObject.Find(path) is not { } obj
            || obj.GetComponent<Gorsel.Engine.Timeline.TimelinePlayer>() is not { } director)
            return 0f;
        // A start outside the timeline is clamped into it rather than refused.
        director.Time = float.IsFinite(startTime) ? Math.Max(0f, startTime) : 0f;
        director.UpdateMode = Gorsel.Engine.Timeline.TimelineUpdateMode.GameTime;
        director.Enabled = true;
        director.Play();
        return (float)director.Duration;
    }

    /// <summary>Stores a text under a key for the rest of the process; a null key is ignored.</summary>
    public static void SetRuntimeData(string? key, string? value)
    {
        if (key != null)
            _runtimeData[key] = value;
    }

    /// <summary>The stored text or null; with <paramref name="clear"/> a found entry is removed after reading.</summary>
    public static string? GetRuntimeData(string? key, bool clear = false)
    {
        if (key == null || !_runtimeData.TryGetValue(key, out string? value))
            return null;
        if (clear)
            _runtimeData.Remove(key);
        return value;
    }

    /// <summary>MD5 text of the string's bytes, exactly as the script holds them.</summary>
    public static string md5(string text) => EngineUtils.GetStringMD5(text);

    /// <summary>A new random GUID, 36 characters, hyphenated, lower case.</summary>
    public static string GetGUID() => Guid.NewGuid().ToString("D");

    /// <summary>A new open-data identifier (59 characters) with a cryptographically random part.</summary>
    public static string GetOpenDataUUID() => OpenDataUuid.Create();

    /// <summary>
    /// Posts the action to the main thread (for callbacks arriving on other threads). An action of a
    /// script state that has closed by the time it would run is dropped.
    /// </summary>
    public static void RunInMainThread(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        int generation = LuaModule.Instance.Generation;
        SyncContextHelper.Post(() =>
        {
            if (LuaModule.Instance.Generation == generation)
                action();
        });
    }

    /// <summary>
    /// Stores the scripts' answer to the engine's quit request; null removes it. A callback whose
    /// script state has closed allows quitting.
    /// </summary>
    public static void SetWantsToQuitCallback(Func<bool> callback)
    {
        if (callback == null)
        {
            Steward.wantsToQuitCallback = null;
            return;
        }
        int generation = LuaModule.Instance.Generation;
        Steward.wantsToQuitCallback = () => LuaModule.Instance.Generation != generation || callback();
    }
}
