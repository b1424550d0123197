namespace Framework.SDK;

/// <summary>Fixed names and default endpoints of the publisher SDK and its regional log collectors.</summary>
public static class SDKConfig
{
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
}
