using Brisle.Binding;
using Gorsel.Engine.Core;
using Gorsel.Engine.Scene;

namespace Framework;

/// <summary>
/// The static configuration read at start: build kind, frame rate, design resolution, shipped
/// languages, log level, layer numbers and whether assets come from asset bundles. The bundle and
/// speed switches live in the preference store so that a development build can change them
/// without a rebuild. Main thread.
/// </summary>
[LuaBind]
public static class GameConfig
{
    public const string ProjectName = "Gorsel";
    public const string ProjectNameLower = "gorsel";
    public const string ProjectNameWindows = "QUERN";
    public const int DesignerResolutionWidth = 1920;
    public const int DesignerResolutionHeight = 1080;
    public const string _defaultRegion = "CN";
    public const string Region = _defaultRegion;
    public const string LuaCodeDir = "Code/.LuaCode";
    public const string ShaderBundlePath = "res/shaders/shaderbundle";
    public const string ResourcesBuildInfosDir = "ResourcesBuildInfos";

    /// <summary>Address of the developers' intranet patch server (a deployment setting).</summary>
    public const string IntraPatchServer = "http://127.0.0.1:8080";

    public const int EditorGameVersion = 500000;
    public const string IsSpeedModeKey = "IsSpeedMode";
    public const string IsLoadFromBundleKey = "IsLoadFromBundle";
    public const string IsSubpackageOnlyKey = "IsSubpackageOnly";

    /// <summary>
    /// Environment variable giving the default of "IsLoadFromBundle" when the store holds no value
    /// ("0" or "1"); without it the default is 1.
    /// </summary>
    public const string LoadFromBundleDefaultVariable = "GORSEL_LOAD_FROM_BUNDLE";

    /// <summary>Layer names the system relies on, with the number each gets when the engine has not named it yet.</summary>
    internal static readonly (string Name, int Fallback)[] LayerTable =
    [
        ("Default", 0), ("UI", 5), ("UIHide", 8), ("UINoBlur", 9), ("Player", 10), ("MainPlayer", 11),
        ("NPC", 12), ("Effect", 13), ("Drag", 14), ("DragField", 15), ("Preview", 16), ("Reflection", 17),
        ("DistortionFX", 18), ("PlayerHide", 19),
    ];

    /// <summary>True in a release build (the engine is not a debug build).</summary>
    public static bool IsPublishVersion { get; private set; }

    /// <summary>Frame rate set at start and when scripts ask for 0 or less.</summary>
    public static int DefaultGameFrameRate { get; private set; }

    /// <summary>Languages this build offers; the first is the default.</summary>
    public static string[] Languages { get; private set; } = [];

    /// <summary>Log level of the logging facade: 3 in a release build, 1 in a development build.</summary>
    public static int CurLogLevel { get; set; }

    public static int DefaultLayer { get; private set; }
    public static int UILayer { get; private set; }
    public static int UIHideLayer { get; private set; }
    public static int UINoBlurLayer { get; private set; }
    public static int PlayerLayer { get; private set; }
    public static int MainPlayerLayer { get; private set; }
    public static int NPCLayer { get; private set; }
    public static int EffectLayer { get; private set; }
    public static int DistortionFXLayer { get; private set; }
    public static int PlayerHideLayer { get; private set; }
    public static int DragLayer { get; private set; }
    public static int DragFieldLayer { get; private set; }
    public static int PreviewLayer { get; private set; }
    public static int ReflectionLayer { get; private set; }

    /// <summary>Assets and scripts come from asset bundles; read from the store once, at start.</summary>
    public static bool IsLoadFromBundle { get; private set; }

    static GameConfig()
    {
        Initialize();
        // Read again from the store, after the layer names and the build switch are back to their start.
        ResetRegistry.Register("GameConfig.Initialize", Initialize, ResetOrder.Engine + 10);
    }

    /// <summary>Sets every static value again, in the start order (tests call it after changing the store).</summary>
    internal static void Initialize()
    {
        IsPublishVersion = !Debug.isDebugBuild;
        DefaultGameFrameRate = 30;
        Languages = ["chts", "chs", "chf", "th"];
        CurLogLevel = IsPublishVersion ? 3 : 1;
        DefaultLayer = LayerOf("Default");
        UILayer = LayerOf("UI");
        UIHideLayer = LayerOf("UIHide");
        UINoBlurLayer = LayerOf("UINoBlur");
        PlayerLayer = LayerOf("Player");
        MainPlayerLayer = LayerOf("MainPlayer");
        NPCLayer = LayerOf("NPC");
        EffectLayer = LayerOf("Effect");
        DragLayer = LayerOf("Drag");
        DragFieldLayer = LayerOf("DragField");
        PreviewLayer = LayerOf("Preview");
        ReflectionLayer = LayerOf("Reflection");
        DistortionFXLayer = LayerOf("DistortionFX");
        PlayerHideLayer = LayerOf("PlayerHide");
        IsLoadFromBundle = getABConfig;
    }

    // Every named layer must exist; one the engine project has not named yet gets its fixed number.
    private static int LayerOf(string name)
    {
        int layer = Layers.NameToLayer(name);
        if (layer >= 0)
            return layer;
        foreach ((string n, int fallback) in LayerTable)
        {
            if (n == name && string.IsNullOrEmpty(Layers.LayerToName(fallback)))
            {
                Layers.SetName(fallback, name);
                return fallback;
            }
        }
        return Layers.NameToLayer(name);
    }

    /// <summary>Speed mode: the stored "IsSpeedMode" (default 0) is 1; writing stores 1 or 0.</summary>
    public static bool IsSpeedMode
    {
        get => Preferences.GetInt(IsSpeedModeKey, 0) == 1;
        set => Preferences.SetInt(IsSpeedModeKey, value ? 1 : 0);
    }

    /// <summary>The stored "IsLoadFromBundle" (default 1) is 1; any other value means false.</summary>
    public static bool getABConfig => Preferences.GetInt(IsLoadFromBundleKey, LoadFromBundleDefault()) == 1;

    /// <summary>
    /// Why the value of <see cref="LoadFromBundleDefaultVariable"/> cannot be used, or null when it is
    /// unset, "0" or "1". Any other value (an empty one included) is a mistake to report, not a mode.
    /// </summary>
    [LuaIgnore]
    public static string? LoadFromBundleVariableProblem()
    {
        string? value = Environment.GetEnvironmentVariable(LoadFromBundleDefaultVariable);
        return value is null or "0" or "1"
            ? null
            : $"{LoadFromBundleDefaultVariable} must be 0 (loose scripts) or 1 (bundles), or unset (got '{value}')";
    }

    private static int LoadFromBundleDefault() =>
        Environment.GetEnvironmentVariable(LoadFromBundleDefaultVariable) == "0" ? 0 : 1;

    /// <summary>Sets <see cref="IsLoadFromBundle"/> at once and stores it.</summary>
    public static void SetABConfig(bool value)
    {
        IsLoadFromBundle = value;
        Preferences.SetInt(IsLoadFromBundleKey, value ? 1 : 0);
    }

    /// <summary>Sub-package-only mode; never on in this system.</summary>
    public static bool IsSubpackageOnlyMode => false;

    /// <summary>Always false.</summary>
    public static bool GetSubpkgOnly() => false;

    /// <summary>Stores the sub-package-only flag (never read back).</summary>
    public static void SetSubpkgOnly(bool value) => Preferences.SetInt(IsSubpackageOnlyKey, value ? 1 : 0);

    /// <summary>Whether the layer is the player or the main player layer.</summary>
    public static bool IsPlayerLayer(int layer) => layer == PlayerLayer || layer == MainPlayerLayer;
}
