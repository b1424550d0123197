using System.Globalization;
using System.Text;
using System.Text.Json.Nodes;
using Framework.Network;
using Gorsel.Engine.Core;
using Gorsel.Engine.Timing;

namespace Framework.SDK;

/// <summary>
/// A regional analytics sender: each report becomes one JSON record (common device, account, role
/// and build fields, then the event's own properties) sent as one UDP datagram to the region's
/// collector. The endpoint is chosen once, in the constructor. Main thread only; one record at a time.
/// </summary>
public abstract class NimblaLogBase
{
    /// <summary>Largest record sent; larger ones are dropped with a warning.</summary>
    public const int MaxRecordBytes = AnalyticJson.MaxRecordBytes;

    private const string Area = "ANALYTICS";

    /// <summary>Collector host; "" when no endpoint is configured (nothing is sent then).</summary>
    public string udpServer { get; private set; } = "";

    /// <summary>Collector port; 0 when no endpoint is configured.</summary>
    public int udpPort { get; private set; }

    /// <summary>Update flag: load records then carry "load_type" 0.</summary>
    public bool isUpdate;

    /// <summary>Real time since start-up of the previous step.</summary>
    public float lastStepTime;

    public readonly SallowBaseData userData = new();
    public readonly SallowBaseData platData = new();

    /// <summary>The common members of the record being built, in record order (reused).</summary>
    protected readonly List<KeyValuePair<string, object?>> sendCache = [];

    /// <summary>The properties of a load record (reused).</summary>
    protected readonly JsonObject propertiesCache = [];

    private readonly StringBuilder _text = new(1024);
    private bool _reportedNoEndpoint;

    /// <summary>The name used in log lines ("SeaLog"...).</summary>
    protected string Name => GetType().Name;

    /// <summary>
    /// Uses the endpoint stored under <paramref name="prefKey"/> when it is a well-formed "host:port";
    /// otherwise the developer collector in a development build, else <paramref name="defaultEndpoint"/>
    /// (none when that is empty or malformed).
    /// </summary>
    public void InitServerAndPort(string prefKey, string defaultEndpoint)
    {
        string configured = Preferences.GetString(prefKey, "");
        if (configured.Length > 0 && SetUrl(configured))
            return;
        if (configured.Length > 0)
            EngineLog.Log($"{Area}: {Name} endpoint '{prefKey}' is not host:port; using the default");
        string fallback = Debug.isDebugBuild ? SDKConfig.DEV_LOG_ADDRESS : defaultEndpoint;
        if (!SetUrl(fallback))
        {
            udpServer = "";
            udpPort = 0;
        }
    }

    /// <summary>Takes "host:port" (exactly one colon, a port from 1 to 65535); anything else changes nothing and gives false.</summary>
    public bool SetUrl(string? url)
    {
        if (string.IsNullOrEmpty(url))
            return false;
        string[] parts = url.Split(':');
        if (parts.Length != 2 || parts[0].Length == 0)
            return false;
        if (!int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out int port) || port is < 1 or > 65535)
            return false;
        udpServer = parts[0];
        udpPort = port;
        return true;
    }

    /// <summary>Sets the update flag.</summary>
    public void SetIsUpdate(bool update) => isUpdate = update;

    /// <summary>Seconds since the previous step; restarts the step timer.</summary>
    public float GetElapsedSinceLastStep()
    {
        float now = Time.RealtimeSinceStartup;
        float elapsed = now - lastStepTime;
        lastStepTime = now;
        return elapsed;
    }

    /// <summary>Sends a record whose properties are the parsed text when it is a JSON object, else null.</summary>
    public void SendStrWithCommon(string? eventName, string? propertiesJson) =>
        SendWithCommon(eventName, AnalyticJson.ParseObject(propertiesJson));

    /// <summary>Builds the record with the common members and <paramref name="properties"/> and sends it.</summary>
    public void SendWithCommon(string? eventName, JsonObject? properties)
    {
        sendCache.Clear();
        userData.StringToData(SallowSDK.GetUserData(), true);
        platData.StringToData(SallowSDK.GetPlatformData(), true);
        int gameId = platData.GetInt("app_id");
        Add("n_eventname", eventName ?? "");
        Add("n_log_id", Guid.NewGuid().ToString("N"));
        Add("n_udid", AnalyticUtils.GetDeviceID());
        Add("n_sdk_uid", userData.GetData("user_id"));
        Add("n_account_id", userData.GetData("open_id"));
        Add("n_tour_indicator", userData.GetInt("is_guest_account") == 1 ? 1 : 0);
        Add("n_role_id", userData.GetData("role_id"));
        Add("n_zone_id", userData.GetInt("server_id"));
        Add("n_utc_timestamp", DateTimeOffset.UtcNow.ToUnixTimeSeconds());
        Add("n_datetime", DateTime.Now.ToString("yyyy'-'MM'-'dd' 'HH':'mm':'ss", CultureInfo.InvariantCulture));
        Add("n_game_id", gameId);
        Add("n_platform", PlatformName());
        Add("n_channel_id", gameId);
        Add("n_version", userData.GetData("patch_version"));
        Add("n_engine_version", userData.GetData("engine_version"));
        Add("level", userData.GetInt("role_level"));
        Add("n_sdk_udid", userData.GetData("sdk_device_id"));
        Add("vip_level", userData.GetInt("vip_level"));
        Add("stage_progress", userData.GetData("stage_progress"));
        Add("properties", properties);
        Send(eventName ?? "");
    }

    /// <summary>Records a start-up step: a load record when the step has a load-step id. The information map is not used.</summary>
    public void LogConversionEvent(string? stepName, int subStep, string? subStepName, IReadOnlyDictionary<string, object?>? info)
    {
        float duration = GetElapsedSinceLastStep();
        if (stepName != null && GameFlow.kName2ID.TryGetValue(stepName, out int id))
            LogLoadEvent(id, stepName, subStep, subStepName, duration);
    }

    /// <summary>Sends the load record "game_load" of a step.</summary>
    public void LogLoadEvent(int id, string? stepName, int subStep, string? subStepName, float duration)
    {
        propertiesCache.Clear();
        propertiesCache["load_id"] = id;
        propertiesCache["load_step"] = subStep == 0 ? id : subStep + 10 * id;
        propertiesCache["load_name"] = string.IsNullOrEmpty(subStepName) ? stepName ?? "" : subStepName;
        propertiesCache["load_time"] = duration.ToString("f4", CultureInfo.InvariantCulture);
        propertiesCache["load_type"] = isUpdate ? 0 : 1;
        SendWithCommon("game_load", propertiesCache);
    }

    /// <summary>The SDK variant of a conversion step; regions without one do nothing.</summary>
    public virtual void LogConversionEventSDK(string? stepName, int subStep, string? subStepName, IReadOnlyDictionary<string, object?>? info)
    {
    }

    private void Add(string key, object? value) => sendCache.Add(new(key, value));

    private void Send(string eventName)
    {
        _text.Clear();
        AnalyticJson.AppendMap(_text, sendCache);
        sendCache.Clear();
        if (udpServer.Length == 0)
        {
            if (!_reportedNoEndpoint)
                EngineLog.Log($"{Area}: {Name} has no collector endpoint; records are not sent");
            _reportedNoEndpoint = true;
            return;
        }
        if (!AnalyticJson.FitsRecord(_text, Name, eventName))
            return;
        HttpUtils.UpdSend(udpServer, udpPort, _text.ToString(), null);
    }

    private static string PlatformName() => Application.Platform switch
    {
        "Android" => SDKConfig.PLAT_ANDROID,
        "iOS" => SDKConfig.PLAT_IOS,
        "Windows" => SDKConfig.PLAT_WINDOWS,
        string other => other,
    };
}
