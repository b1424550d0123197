using System.Globalization;
using System.Text;
using System.Text.Json.Nodes;
using Framework.Tools;
using Gorsel.Engine.Timing;

namespace Framework.SDK;

/// <summary>
/// The partner's analytics sender: each report becomes {"event_name": name, "user_info": properties} and goes
/// through the SDK's partner channel (<see cref="SallowSDK.ReportBuriedPoint"/>), not over UDP. Its start-up
/// steps become "guide_flow" records. Main thread only; one record at a time.
/// </summary>
public sealed class OrlinLog : Singleton<OrlinLog>
{
    /// <summary>The partner's identifier of the game.</summary>
    public const int kAppId = 4255;

    /// <summary>Update flag (kept for callers; the partner's records do not carry it).</summary>
    public bool isUpdate;

    /// <summary>Real time since start-up of the previous step.</summary>
    public float lastStepTime;

    private readonly List<KeyValuePair<string, object?>> sendCache = [];
    private readonly List<KeyValuePair<string, object?>> propertiesCache = [];
    private readonly StringBuilder _text = new(512);

    /// <summary>Sends a record whose properties are the parsed text when it is a JSON object, else null.</summary>
    public void SendStrWithCommon(string? eventName, string? propertiesJson) =>
        SendWithCommon(eventName, AnalyticJson.ParseObject(propertiesJson));

    /// <summary>Hands {"event_name", "user_info"} with the properties as a nested object to the partner channel.</summary>
    public void SendWithCommon(string? eventName, JsonObject? properties) => Send(eventName, properties);

    /// <summary>Records a start-up step: a "guide_flow" record when the step has a load-step id. The information map is not used.</summary>
    public void LogConversionEvent(string? stepName, int subStep, string? subStepName, IReadOnlyDictionary<string, object?>? info)
    {
        float duration = GetElapsedSinceLastStep();
        if (stepName != null && GameFlow.kName2ID.TryGetValue(stepName, out int id))
            LogLoadEvent(id, null, duration);
    }

    /// <summary>Sends the "guide_flow" record of a step.</summary>
    public void LogLoadEvent(int id, string? stepName, float duration)
    {
        propertiesCache.Clear();
        propertiesCache.Add(new("time", DateTimeOffset.UtcNow.ToUnixTimeSeconds()));
        propertiesCache.Add(new("app_id", kAppId));
        propertiesCache.Add(new("event", "guide_flow"));
        propertiesCache.Add(new("user_unique_id", new Random().Next(0, 1000).ToString(CultureInfo.InvariantCulture) + "___"));
        propertiesCache.Add(new("real_package_name", "___"));
        propertiesCache.Add(new("guide_id", id));
        propertiesCache.Add(new("duration", duration));
        Send("guide_flow", propertiesCache);
    }

    /// <summary>Seconds since the previous step; restarts the step timer.</summary>
    public float GetElapsedSinceLastStep()
    {
        float now = Time.RealtimeSinceStartup;
        float elapsed = now - lastStepTime;
        lastStepTime = now;
        return elapsed;
    }

    private void Send(string? eventName, object? properties)
    {
        sendCache.Clear();
        sendCache.Add(new("event_name", eventName ?? ""));
        sendCache.Add(new("user_info", properties));
        _text.Clear();
        AnalyticJson.AppendMap(_text, sendCache);
        sendCache.Clear();
        if (AnalyticJson.FitsRecord(_text, nameof(OrlinLog), eventName))
            SallowSDK.ReportBuriedPoint(_text.ToString());
    }
}
