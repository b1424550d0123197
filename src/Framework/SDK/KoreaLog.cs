using System.Text;

namespace Framework.SDK;

/// <summary>
/// The analytics sender of the Korea region; its endpoint comes from the preference "KoreaLogUrl". Its
/// conversion steps also have an SDK form that goes through the partner analytics channel.
/// </summary>
public sealed class KoreaLog : NimblaLogBase
{
    /// <summary>Preference key of the endpoint ("host:port").</summary>
    public const string kPrefKey = "KoreaLogUrl";

    private static KoreaLog? s_instance;

    static KoreaLog()
    {
        Gorsel.Engine.Core.ResetRegistry.Register("KoreaLog.Instance", () => s_instance = null);
    }

    /// <summary>The SDK record being built (reused).</summary>
    private readonly List<KeyValuePair<string, object?>> sendCacheSDK = [];

    private readonly StringBuilder _sdkText = new();

    private KoreaLog() => InitServerAndPort(kPrefKey, SDKConfig.KOREA_LOG_ADDRESS);

    /// <summary>The sender, created (and its endpoint chosen) on first use.</summary>
    public static KoreaLog Instance => s_instance ??= new KoreaLog();

    /// <summary>
    /// Hands {"event_name": step, "user_info": the information map's JSON text} to
    /// <see cref="SallowSDK.ReportBuriedPoint"/>.
    /// </summary>
    public override void LogConversionEventSDK(string? stepName, int subStep, string? subStepName, IReadOnlyDictionary<string, object?>? info)
    {
        _sdkText.Clear();
        if (info is null)
            _sdkText.Append("{}");
        else
            AnalyticJson.AppendMap(_sdkText, info);
        sendCacheSDK.Clear();
        sendCacheSDK.Add(new("event_name", stepName ?? ""));
        sendCacheSDK.Add(new("user_info", _sdkText.ToString()));
        _sdkText.Clear();
        AnalyticJson.AppendMap(_sdkText, sendCacheSDK);
        sendCacheSDK.Clear();
        if (AnalyticJson.FitsRecord(_sdkText, nameof(KoreaLog), stepName))
            SallowSDK.ReportBuriedPoint(_sdkText.ToString());
    }
}
