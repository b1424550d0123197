using System.Globalization;
using Brisle.Binding;
using Gorsel.Engine.Networking;

namespace Framework.Network;

/// <summary>Cache-busting time stamps for URLs and the no-cache GET of the start-up steps.</summary>
[LuaBind]
public static class UrlTools
{
    /// <summary>The epoch of the time stamps.</summary>
    [LuaIgnore]
    public static readonly DateTime kTimeBase = new(1970, 1, 1, 0, 0, 0, DateTimeKind.Utc);

    /// <summary>
    /// The URL with "ts=" and the whole minutes since 1970 (UTC) appended ("&amp;" when it has a query,
    /// else "?"); with <paramref name="random"/> a random 10000..99998 is added to the minutes.
    /// </summary>
    public static string GetUrlWithTimeStamp(string url, bool random)
    {
        ArgumentNullException.ThrowIfNull(url);
        long minutes = (long)(DateTime.UtcNow - kTimeBase).TotalMinutes;
        if (random)
            minutes += Random.Shared.Next(10000, 99999);
        return url + (url.Contains('?', StringComparison.Ordinal) ? "&ts=" : "?ts=") + minutes.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// A prepared, unsent GET of the URL with a random time-stamp parameter, so that no cache on the
    /// way answers it.
    /// </summary>
    [LuaIgnore]
    public static WebRequest RequsetGetNoCache(string url) => WebRequest.Get(GetUrlWithTimeStamp(url, true));
}
