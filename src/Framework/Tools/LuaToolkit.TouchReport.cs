namespace Framework.Tools;

public static partial class LuaToolkit
{
    /// <summary>Starts the touch report for the user id, posting to the address.</summary>
    public static void SetTouchReportStart(string? uid, string? url) => TouchReport.Start(uid, url);

    /// <summary>Stops the touch report (what it collected stays for a later start).</summary>
    public static void SetTouchReportStop() => TouchReport.Stop();

    /// <summary>Sets the seconds between two touch reports.</summary>
    public static void SetTouchReportInterval(int value) => TouchReport.SetReportTimeInterval(value);

    /// <summary>Sets the size limit of a touch report, in characters.</summary>
    public static void SetTouchReportMaxPayload(int value) => TouchReport.SetReportMaxPayload(value);
}
