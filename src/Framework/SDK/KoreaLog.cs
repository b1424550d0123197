namespace Framework.SDK;

/// <summary>The analytics sender of the Korea region; its endpoint comes from the preference "KoreaLogUrl".</summary>
public sealed class KoreaLog : NimblaLogBase
{
    /// <summary>Preference key of the endpoint ("host:port").</summary>
    public const string kPrefKey = "KoreaLogUrl";

    private static KoreaLog? s_instance;

    static KoreaLog()
    {
        Gorsel.Engine.Core.ResetRegistry.Register("KoreaLog.Instance", () => s_instance = null);
    }

    private KoreaLog() => InitServerAndPort(kPrefKey, SDKConfig.KOREA_LOG_ADDRESS);

    /// <summary>The sender, created (and its endpoint chosen) on first use.</summary>
    public static KoreaLog Instance => s_instance ??= new KoreaLog();
}
