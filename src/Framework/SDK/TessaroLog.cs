namespace Framework.SDK;

/// <summary>The analytics sender of the Tessaro region; its endpoint comes from the preference "TessaroLogUrl".</summary>
public sealed class TessaroLog : NimblaLogBase
{
    /// <summary>Preference key of the endpoint ("host:port").</summary>
    public const string kPrefKey = "TessaroLogUrl";

    private static TessaroLog? s_instance;

    static TessaroLog()
    {
        Gorsel.Engine.Core.ResetRegistry.Register("TessaroLog.Instance", () => s_instance = null);
    }

    private TessaroLog() => InitServerAndPort(kPrefKey, SDKConfig.TESSARO_LOG_ADDRESS);

    /// <summary>The sender, created (and its endpoint chosen) on first use.</summary>
    public static TessaroLog Instance => s_instance ??= new TessaroLog();
}
