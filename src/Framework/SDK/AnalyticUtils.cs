using Brisle;
using Brisle.Binding;

namespace Framework.SDK;

/// <summary>
/// Script entry to the analytics senders: records for the regional collectors and the device id.
/// Main thread only.
/// </summary>
[LuaBind]
public static class AnalyticUtils
{
    /// <summary>Platform data read when answering the device id.</summary>
    private static readonly SallowBaseData dataCache = new();

    /// <summary>Prefix of the device id when the platform gives none.</summary>
    private const string kDevicePrefix = "CORVEX-";

    /// <summary>Platform data "native_device_id"; when that is empty, "CORVEX-" and this installation's id.</summary>
    public static string GetDeviceID()
    {
        dataCache.StringToData(SallowSDK.GetPlatformData(), true);
        string id = dataCache.GetData("native_device_id");
        return id.Length > 0 ? id : kDevicePrefix + InstallId.Get();
    }

    /// <summary>Sends a record of the event to the Sea collector.</summary>
    public static void SendLogSea(string? eventName, string? propertiesJson) => SeaLog.Instance.SendStrWithCommon(eventName, propertiesJson);

    /// <summary>Sends a record of the event to the Tessaro collector.</summary>
    public static void SendLogTessaro(string? eventName, string? propertiesJson) => TessaroLog.Instance.SendStrWithCommon(eventName, propertiesJson);

    /// <summary>Sends a record of the event to the Korea collector.</summary>
    public static void SendLogKorea(string? eventName, string? propertiesJson) => KoreaLog.Instance.SendStrWithCommon(eventName, propertiesJson);

    /// <summary>Reports the event to the partner's analytics through the SDK.</summary>
    public static void SendLogOrlin(string? eventName, string? propertiesJson) => OrlinLog.Instance.SendStrWithCommon(eventName, propertiesJson);

    /// <summary>Kept for older scripts: endpoints are fixed when a sender is created.</summary>
    public static void RefreshNimblaUrl()
    {
    }

    /// <inheritdoc cref="RefreshNimblaUrl()"/>
    public static void RefreshNimblaUrl(string? url, string? address)
    {
    }

    /// <summary>Kept for older scripts: does nothing.</summary>
    public static void LogConversionSDK(string? stepName, int subStep, string? subStepName)
    {
    }

    /// <inheritdoc cref="LogConversionSDK(string?, int, string?)"/>
    public static void LogConversionSDK(string? stepName, int subStep, string? subStepName, LuaTable? info)
    {
    }
}
