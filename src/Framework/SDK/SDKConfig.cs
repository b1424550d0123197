namespace Framework.SDK;

/// <summary>Fixed names and default endpoints of the publisher SDK and its regional log collectors.</summary>
public static class SDKConfig
{
    /// <summary>Name of the scene object that hosts the facade and the receiver of native replies.</summary>
    public const string NOTIFY_OBJ_NAME = "TypeSDK";

    /// <summary>Separator of fields in texts exchanged with the native layer.</summary>
    public const string FIELD_SPLITTER = "|";

    /// <summary>The answer of an extra function that is not available (the stand-alone adapter always gives it).</summary>
    public const string DO_ANY_FUNCTION_ERROR = "_error";

    /// <summary>The engine's Java player class, whose static "currentActivity" is the running activity.</summary>
    public const string JAVA_PLAYER_CLASS = Plugin.AndroidHelper.PlayerClassName;

    /// <summary>The player class's own name: a current activity type containing it means a package without the publisher's layer.</summary>
    public const string JAVA_PLAYER_CLASS_NAME = "GorselPlayer";

    /// <summary>The class name of the engine's own player activity.</summary>
    public const string ENGINE_PLAYER_ACTIVITY = "GorselPlayerActivity";

    /// <summary>Port of the regional production collectors.</summary>
    public const int LOG_PORT = 29885;

    /// <summary>
    /// Default endpoints ("host:port") of the regional production collectors. The hosts are a
    /// deployment's choice; this build names none, so a region without a configured endpoint
    /// (its preference key) sends nothing.
    /// </summary>
    public const string SEA_LOG_ADDRESS = "";

    /// <inheritdoc cref="SEA_LOG_ADDRESS"/>
    public const string TESSARO_LOG_ADDRESS = "";

    /// <inheritdoc cref="SEA_LOG_ADDRESS"/>
    public const string KOREA_LOG_ADDRESS = "";

    /// <summary>The developer collector that development builds report to when no endpoint is configured.</summary>
    public const string DEV_LOG_ADDRESS = "127.0.0.1:9885";

    public const string PLAT_WINDOWS = "windows";
    public const string PLAT_ANDROID = "android";
    public const string PLAT_IOS = "ios";

    /// <summary>The PC channel word.</summary>
    public const string WIN_CHANNEL_ID = "vesk";
}
