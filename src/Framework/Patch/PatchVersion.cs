using System.Globalization;
using System.Text.Json;
using Brisle.Binding;
using Framework.Download;
using Framework.Resource;
using Framework.Tools;
using Gorsel.Engine.Core;
using Gorsel.Engine.Networking;

namespace Framework.Patch;

/// <summary>
/// The version table (its columns are <see cref="PatchVersionFields"/>) as the client uses it: the base
/// URLs to try in turn, and the developer intranet server that stands for all of them while the hidden
/// patch channel forces it. Main thread.
/// </summary>
[LuaBind]
public sealed class PatchVersion : PatchVersionFields
{
    /// <summary>Most base URLs <see cref="GetDownloadUrls"/> collects.</summary>
    public const int MaxUrls = 100;

    private const int IntranetPollMilliseconds = 10;
    private const int IntranetTimeoutSeconds = 10;

    private string[]? _fileUrls;
    private string[]? _versionUrls;

    /// <summary>While on, every base URL is the developer intranet URL (set by the hidden patch channel).</summary>
    public static bool forceIntranet;

    // The developer server's answer, asked once per process.
    private static string? s_intranetServer;

    static PatchVersion()
    {
        ResetRegistry.Register("PatchVersion.IntranetServer", static () => s_intranetServer = null);
    }

    /// <summary>Seconds since start-up used as the age base of a cached server table; 0 unless set.</summary>
    public float timeStamp;

    /// <summary>An empty, invalid table.</summary>
    public PatchVersion()
    {
    }

    /// <summary>Reads a table from UTF-8 bytes; null bytes or a table that does not load leave it invalid.</summary>
    public PatchVersion(byte[]? bytes)
        : base(bytes)
    {
    }

    /// <summary>The table when the bytes make a valid one, else null.</summary>
    public static PatchVersion? Parse(byte[]? bytes)
    {
        var v = new PatchVersion(bytes);
        return v.isValid ? v : null;
    }

    /// <summary><see cref="Parse"/> of a finished request's body; null on a failed request.</summary>
    public static PatchVersion? GetFromRequest(WebRequest? request)
    {
        byte[]? body = PatchHelper.GetBytes(request);
        return body == null ? null : Parse(body);
    }

    /// <summary>
    /// Base URL <paramref name="index"/> (0..2) of the file server, or with <paramref name="isVersionFile"/>
    /// of the version server; "" for any other index. The intranet URL while <see cref="forceIntranet"/> is on.
    /// </summary>
    public string GetDownloadUrl(int index, bool isVersionFile)
    {
        if (forceIntranet)
            return GetIntraPatchUrl(ResourceModule.BuildPlatformName);
        return (index, isVersionFile) switch
        {
            (0, false) => download,
            (1, false) => downloadFallback,
            (2, false) => downloadFallback2,
            (0, true) => downloadVersion,
            (1, true) => downloadVersion1,
            (2, true) => downloadVersion2,
            _ => "",
        } ?? "";
    }

    /// <summary>The file-server base URLs up to the first empty one; computed once per table.</summary>
    public string[] GetDownloadUrls() => _fileUrls ??= CollectUrls(false);

    /// <summary>The version-server base URLs up to the first empty one; computed once per table.</summary>
    public string[] GetVersionUrls() => _versionUrls ??= CollectUrls(true);

    /// <summary>
    /// The base URL for try <paramref name="times"/>: a ring over the URLs of the kind asked for in which
    /// the first takes two turns (three URLs give 0, 0, 1, 2, 0, 0, 1, 2, ...). "" without URLs.
    /// </summary>
    public string GetDownloadUrlLoop(int times, bool isVersionFile)
    {
        int n = (isVersionFile ? GetVersionUrls() : GetDownloadUrls()).Length;
        int k = (int)((uint)times % (uint)(n + 1));
        return GetDownloadUrl(k == 0 ? 0 : k - 1, isVersionFile);
    }

    /// <summary>The first version-server base, or the first file-server base when that is empty.</summary>
    public string GetDownloadVersionUrl()
    {
        if (forceIntranet)
            return GetIntraPatchUrl(ResourceModule.BuildPlatformName);
        return string.IsNullOrEmpty(downloadVersion) ? download : downloadVersion;
    }

    /// <summary>
    /// The intranet server base of the developer server, asked once per process: a GET of
    /// "{server}/intranet" that blocks the calling thread (checking every 10 ms) for at most
    /// <see cref="DownloadConst.PatchTimeout"/> seconds. Any failure gives the developer server
    /// address itself. Release builds have no developer channel and never ask.
    /// </summary>
    public static string GetIntranetServer()
    {
        string? known = s_intranetServer;
        if (known != null)
            return known;
        string devServer = HiddenChannel.DevServer;
        string server = Framework.Debug.isDebugBuild ? AskIntranetServer(devServer) : devServer;
        s_intranetServer = server;
        return server;
    }

    private static string AskIntranetServer(string devServer)
    {
        int timeout = DownloadConst.PatchTimeout > 0 ? DownloadConst.ClampTimeoutSec(DownloadConst.PatchTimeout) : IntranetTimeoutSeconds;
        using WebRequest request = WebRequest.Get(string.Format(CultureInfo.InvariantCulture, "{0}/intranet", devServer));
        request.Timeout = timeout;
        request.Send();
        // Wall-clock bound: the frame clock does not move while this thread is blocked.
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (!request.IsDone)
        {
            if (watch.Elapsed.TotalSeconds > timeout)
            {
                request.Abort();
                EngineLog.Log($"PATCH: the developer server {devServer} did not answer within {timeout} s; using it as the intranet server");
                return devServer;
            }
            Thread.Sleep(IntranetPollMilliseconds);
        }
        byte[]? body = PatchHelper.GetBytes(request);
        if (body == null)
            return devServer;
        try
        {
            using JsonDocument doc = JsonDocument.Parse(body);
            if (doc.RootElement.ValueKind != JsonValueKind.Object || !doc.RootElement.TryGetProperty("CN", out JsonElement cn))
                return devServer;
            if (cn.ValueKind == JsonValueKind.String)
                return cn.GetString() ?? devServer;
            if (cn.ValueKind == JsonValueKind.Object &&
                cn.TryGetProperty(ResourceModule.BuildPlatformName.ToLowerInvariant(), out JsonElement byPlatform) &&
                byPlatform.ValueKind == JsonValueKind.String)
                return byPlatform.GetString() ?? devServer;
        }
        catch (JsonException)
        {
            EngineLog.Warning($"PATCH: the developer server's intranet answer is not JSON; using {devServer}");
        }
        return devServer;
    }

    /// <summary>"{server}/pl/{platform}/" with the intranet server base and the lower-case platform name.</summary>
    public static string GetIntraPatchUrl(string buildName) =>
        string.Format(CultureInfo.InvariantCulture, "{0}/pl/{1}/", GetIntranetServer(), ResourceModule.BuildPlatformName.ToLowerInvariant());

    /// <summary>The same as <see cref="GetIntraPatchUrl"/>.</summary>
    public static string GetIntranetPubPatchUrl() => GetIntraPatchUrl(ResourceModule.BuildPlatformName);

    private string[] CollectUrls(bool isVersionFile)
    {
        // Every index gives the same intranet URL; one blocking lookup stands for all of them.
        if (forceIntranet)
            return [GetDownloadUrl(0, isVersionFile)];
        var urls = new List<string>(3);
        for (int i = 0; i < MaxUrls; i++)
        {
            string url = GetDownloadUrl(i, isVersionFile);
            if (string.IsNullOrEmpty(url))
                break;
            urls.Add(url);
        }
        return urls.ToArray();
    }
}
