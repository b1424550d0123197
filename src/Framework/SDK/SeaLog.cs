namespace Framework.SDK;

/// <summary>The analytics sender of the Sea region; its endpoint comes from the preference "SeaLogUrl".</summary>
public sealed class SeaLog : NimblaLogBase
{
    /// <summary>Preference key of the endpoint ("host:port").</summary>
    public const string kPrefKey = "SeaLogUrl";

    private static SeaLog? s_instance;

    static SeaLog()
    {
        Gorsel.Engine.Core.ResetRegistry.Register("SeaLog.Instance", () => s_instance = null);
    }

    private SeaLog() => InitServerAndPort(kPrefKey, SDKConfig.SEA_LOG_ADDRESS);

    /// <summary>The sender, created (and its endpoint chosen) on first use.</summary>
    public static SeaLog Instance => s_instance ??= new SeaLog();
}
