using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Gorsel.Engine.Core;
using Gorsel.Engine.Scene;

namespace Framework.SDK;

/// <summary>
/// The publisher SDK facade: a component on the scene object "TypeSDK", which survives scene loads,
/// forwarding to the current native adapter (<see cref="BonjourBase"/>). The start-up uses
/// <see cref="InitSDK"/> and the conversion steps; conversion lines stop for good (a persistent
/// mask) once the first role login has finished. Main thread.
/// </summary>
public sealed class SallowSDK : Component
{
    static SallowSDK()
    {
        ResetRegistry.Register("SallowSDK.ResetStatics", ResetStatics);
    }

    /// <summary>Preference key of the key-event mask (a JSON object of masked types).</summary>
    public const string kLogMaskKey = "LogMaskJson";

    /// <summary>Separator of the fields of a key-event line.</summary>
    public const string kEventSplitter = "|";

    /// <summary>Name of the facade's scene object.</summary>
    public const string NOTIFY_OBJ_NAME = "TypeSDK";

    private static SallowSDK? _instance;
    private static readonly object syncRoot = new();
    private static SceneObject? _container;
    private static readonly StringBuilder _sbCache = new();
    private static JsonObject? logDisableMask;

    private BonjourBase bonjour = new BonjourDummy();

    /// <summary>Default of <see cref="PlatformData"/>: an empty JSON object.</summary>
    public const string EmptyPlatformData = "{}";

    /// <summary>
    /// The partner platform's data as JSON text. This build has no partner layer, so it is
    /// <see cref="EmptyPlatformData"/> unless a test or deployment sets it.
    /// </summary>
    public static string PlatformData { get; set; } = EmptyPlatformData;

    // The user data the game handed to the SDK, merged call by call.
    private static readonly SallowBaseData s_userData = new();

    /// <summary>The current native adapter.</summary>
    public BonjourBase Bonjour => bonjour;

    /// <summary>The facade, created with its scene object on first use.</summary>
    public static SallowSDK Instance
    {
        get
        {
            if (_instance != null)
                return _instance;
            _container = new SceneObject(NOTIFY_OBJ_NAME);
            SceneManager.DontDestroyOnLoad(_container);
            lock (syncRoot)
                _instance ??= _container.AddComponent<SallowSDK>();
            return _instance;
        }
    }

    /// <summary>
    /// Chooses the adapter. Desktop builds have no publisher layer, so the stand-alone adapter serves.
    /// </summary>
    protected override void OnCreate() => bonjour = new BonjourDummy();

    /// <inheritdoc/>
    protected override void OnDestroy()
    {
        if (ReferenceEquals(_instance, this))
            _instance = null;
    }

    /// <summary>Creates the facade when needed and initialises its adapter.</summary>
    public static void InitSDK()
    {
        SallowSDK sdk = Instance;
        // On phones only the stand-alone adapter is initialised from here (the publisher's layer
        // initialises itself); every other platform initialises whatever adapter it has.
        bool mobile = Application.Platform is "Android" or "iOS";
        if (!mobile || sdk.bonjour is BonjourDummy)
            sdk.bonjour.initSDK();
    }

    /// <summary>Logs a conversion step; "login_role_finish" masks every later conversion line.</summary>
    public static void LogConversionEvent(string step)
    {
        LogKeyEvent(KeyEvent.TYPE_CONVERSION, step, null);
        if (step == KeyEvent.LOGIN_ROLE_FINISH)
            SetLogMask(KeyEvent.TYPE_CONVERSION, false);
    }

    /// <summary>Logs a conversion step with extra information, which the line does not carry.</summary>
    public static void LogConversionEvent(string step, IReadOnlyDictionary<string, object?>? otherInfo) =>
        LogConversionEvent(step);

    /// <summary>Sends the key event "patch" with <paramref name="name"/> as its sub type and the arguments joined by "|".</summary>
    public static void LogPatchEvent(string name, params string?[]? args) => LogKeyEvent(KeyEvent.TYPE_PATCH, name, args);

    /// <summary>The platform data as JSON text (see <see cref="PlatformData"/>).</summary>
    public static string GetPlatformData() => PlatformData ?? EmptyPlatformData;

    /// <summary>Merges the values of a JSON object text into the SDK user data.</summary>
    public static void AddUserData(string? json) => s_userData.StringToData(json, false);

    /// <summary>The SDK user data as the text of a JSON object.</summary>
    public static string GetUserData() => s_userData.DataToString();

    /// <summary>The SDK user value of <paramref name="key"/>, "" when absent.</summary>
    public static string GetUserValue(string key) => s_userData.GetData(key);

    /// <summary>Sends one "download" key event with the event name as its sub type and the texts as its arguments.</summary>
    public static void LogDownloadEvent(string eventName, string?[] args) => LogKeyEvent(KeyEvent.TYPE_DOWNLOAD, eventName, args);

    /// <summary>
    /// Joins type, "|" and the sub type (when given), then "|" and each text (nothing for a null
    /// one) and hands the line to the adapter, unless the type is masked.
    /// </summary>
    public static void LogKeyEvent(string typeName, string? subType, params string?[]? args)
    {
        if (IsLogDisabled(typeName))
            return;
        _sbCache.Clear();
        _sbCache.Append(typeName);
        if (subType != null)
            _sbCache.Append(kEventSplitter).Append(subType);
        if (args != null)
        {
            foreach (string? a in args)
            {
                _sbCache.Append(kEventSplitter);
                if (a != null)
                    _sbCache.Append(a);
            }
        }
        Instance.bonjour.LogKeyEventRaw(_sbCache.ToString());
    }

    /// <summary>Whether key events of the type are switched off.</summary>
    public static bool IsLogDisabled(string typeName)
    {
        JsonObject mask = Mask();
        return mask.TryGetPropertyValue(typeName, out JsonNode? value) && value != null &&
               !string.IsNullOrEmpty(value.GetValueKind() == JsonValueKind.String ? value.GetValue<string>() : value.ToJsonString());
    }

    /// <summary>Switches key events of the type on or off and stores the mask at once.</summary>
    public static void SetLogMask(string typeName, bool enabled)
    {
        JsonObject mask = Mask();
        mask[typeName] = enabled ? null : "1";
        Preferences.SetString(kLogMaskKey, mask.ToJsonString());
        Preferences.Save();
    }

    private static JsonObject Mask()
    {
        if (logDisableMask != null)
            return logDisableMask;
        string text = Preferences.GetString(kLogMaskKey, "");
        try
        {
            logDisableMask = JsonNode.Parse(string.IsNullOrEmpty(text) ? "{}" : text) as JsonObject;
        }
        catch (JsonException e)
        {
            EngineLog.Warning($"SDK: stored key-event mask '{kLogMaskKey}' is not JSON ({e.Message}); using none.");
        }
        return logDisableMask ??= [];
    }

    /// <summary>Forgets the facade and the loaded mask (a fresh engine in tests).</summary>
    internal static void ResetStatics()
    {
        _instance = null;
        _container = null;
        logDisableMask = null;
        PlatformData = EmptyPlatformData;
        s_userData.StringToData(null, true);
    }
}
