using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.RegularExpressions;
using Brisle;
using Brisle.Binding;
using Gorsel.Engine.Assets;
using Gorsel.Engine.Core;

namespace Framework.Network;

/// <summary>
/// The scripts' HTTP and UDP facade. Each call becomes one request of the HTTP module (or the UDP
/// module) with default tries (1) and time-out (5 s); the script callback is called once with the
/// result and then released. Upload and download paths must lie in the data or cache folder.
/// Main thread; callbacks come in a later frame.
/// </summary>
[LuaBind]
public static partial class HttpUtils
{
    /// <summary>The largest file <see cref="PostFile"/> sends: 4 MiB.</summary>
    [LuaIgnore]
    public const long MaxUploadBytes = 4L << 20;

    /// <summary>The answer to a <see cref="PostFile"/> whose info is missing or not a JSON object (nothing is sent).</summary>
    [LuaIgnore]
    public const string InfoNotAnObjectError = "the upload's info is not a JSON object";

    private const string Area = "HTTP";

    /// <summary>GET with one try and the default time-out; cb(code, text).</summary>
    public static void Get(string url, LuaFunction? cb) => Get(url, cb, 1);

    /// <summary>GET with the default time-out; cb(code, text).</summary>
    public static void Get(string url, LuaFunction? cb, int retryTimes) =>
        Module(nameof(Get)).RequestGet(url, Once(cb), retryTimes, HttpModule.TIME_OUT);

    /// <summary>GET through a URL group; cb(code, text).</summary>
    public static void Get(UrlGroup urlGroup, LuaFunction? cb, int retryTimes, float timeout) =>
        Module(nameof(Get)).RequestGet(urlGroup, Once(cb), retryTimes, timeout);

    /// <summary>JSON POST with one try and the default time-out; cb(code, text).</summary>
    public static void Post(string url, string? jsonData, LuaFunction? cb) => Post(url, jsonData, cb, 1, HttpModule.TIME_OUT);

    /// <summary>JSON POST with the default time-out; cb(code, text).</summary>
    public static void Post(string url, string? jsonData, LuaFunction? cb, int retryTimes) => Post(url, jsonData, cb, retryTimes, HttpModule.TIME_OUT);

    /// <summary>JSON POST; cb(code, text).</summary>
    public static void Post(string url, string? jsonData, LuaFunction? cb, int retryTimes, float timeout) =>
        Module(nameof(Post)).PostJson(url, jsonData, Once(cb), retryTimes, timeout);

    /// <summary>JSON POST through a URL group; cb(code, text).</summary>
    public static void Post(UrlGroup urlGroup, string? jsonData, LuaFunction? cb, int retryTimes, float timeout) =>
        Module(nameof(Post)).PostJson(urlGroup, jsonData, Once(cb), retryTimes, timeout);

    /// <summary>JSON POST with a native callback.</summary>
    public static void Post(string url, string? jsonData, DelegateResponseCallBack? cb, int retryTimes, float timeout) =>
        Module(nameof(Post)).PostJson(url, jsonData, cb, retryTimes, timeout);

    /// <summary>POST of a text with exactly the caller's headers (native callers).</summary>
    [LuaIgnore]
    public static void Post(string url, string? jsonData, IReadOnlyList<KeyValuePair<string, string>>? headers, DelegateResponseCallBack? cb, int retryTimes, float timeout) =>
        Module(nameof(Post)).PostJson(url, jsonData, headers, cb, retryTimes, timeout);

    /// <summary>Form POST with the given time-out; headers may be nil.</summary>
    public static void PostForm(string url, WebForm? form, Dictionary<string, string>? headers, DelegateResponseCallBack? cb, int retryTimes, float timeout) =>
        Module(nameof(PostForm)).PostForm(url, form, headers is null ? null : [.. headers], cb, retryTimes, timeout);

    /// <summary>Form POST through a URL group; headers may be nil.</summary>
    public static void PostForm(UrlGroup urlGroup, WebForm? form, Dictionary<string, string>? headers, DelegateResponseCallBack? cb, int retryTimes, float timeout) =>
        Module(nameof(PostForm)).PostForm(urlGroup, form, headers is null ? null : [.. headers], cb, retryTimes, timeout);

    /// <summary>
    /// Uploads one file as a form: the members of the JSON object <paramref name="infoJason"/> as text
    /// fields, then the file under <paramref name="fileField"/>. cb(1, "file not exist") for a missing
    /// file, cb(1, <see cref="InfoNotAnObjectError"/>) for info that is no JSON object, cb(4, {"status"=1001,}) for a
    /// file over 4 MiB; nothing is sent in those cases.
    /// </summary>
    public static void PostFile(string url, string filePath, string fileField, string? infoJason, LuaFunction? cb, int retryTimes)
    {
        HttpModule module = Module(nameof(PostFile));
        string path = NetPaths.InDataFolders(filePath, "HttpUtils.PostFile");
        var file = new FileInfo(path);
        if (!file.Exists)
        {
            ScriptCall.CallOnce(cb, Area, (int)ResponseCode.FAIL, "file not exist");
            return;
        }
        if (JsonHelper.TryParseObject(infoJason) is not { } info)
        {
            ScriptCall.CallOnce(cb, Area, (int)ResponseCode.FAIL, InfoNotAnObjectError);
            return;
        }
        // The size is checked before reading, so a huge file is never loaded.
        if (file.Length > MaxUploadBytes)
        {
            ScriptCall.CallOnce(cb, Area, (int)ResponseCode.UNKNOWN, FormatRespMsg(new Dictionary<string, object?> { ["status"] = 1001 }));
            return;
        }
        byte[] bytes = File.ReadAllBytes(path);
        if (bytes.Length > MaxUploadBytes)
        {
            ScriptCall.CallOnce(cb, Area, (int)ResponseCode.UNKNOWN, FormatRespMsg(new Dictionary<string, object?> { ["status"] = 1001 }));
            return;
        }
        var form = new WebForm();
        foreach (JsonProperty p in info.EnumerateObject())
            form.AddField(p.Name, FieldText(p.Value));
        form.AddBinaryData(fileField, bytes, Path.GetFileName(path));
        module.PostForm(url, form, null, Once(cb), retryTimes, HttpModule.TIME_OUT);
    }

    /// <summary>PUT with one try and the default time-out; cb(code, text).</summary>
    public static void Put(string url, string? jsonData, LuaFunction? cb) => Put(url, jsonData, cb, 1, HttpModule.TIME_OUT);

    /// <summary>PUT; cb(code, text).</summary>
    public static void Put(string url, string? jsonData, LuaFunction? cb, int retryTimes, float timeOut) =>
        Module(nameof(Put)).PutJson(url, jsonData, Once(cb), retryTimes, timeOut);

    /// <summary>DELETE with one try and the default time-out; cb(code, text).</summary>
    public static void Delete(string url, string? jsonData, LuaFunction? cb) => Delete(url, jsonData, cb, 1, HttpModule.TIME_OUT);

    /// <summary>DELETE; cb(code, text).</summary>
    public static void Delete(string url, string? jsonData, LuaFunction? cb, int retryTimes, float timeOut) =>
        Module(nameof(Delete)).RequestDelete(url, jsonData, Once(cb), retryTimes, timeOut);

    /// <summary>
    /// Downloads the URL to <paramref name="filePath"/> (inside the data or cache folder) with one try
    /// and a 10 s timer; the file is replaced only by a complete body of at most 256 MiB. cb(code).
    /// </summary>
    public static void GetToFile(string url, LuaFunction? cb, string filePath)
    {
        HttpModule module = Module(nameof(GetToFile));
        string path = NetPaths.InDataFolders(filePath, "HttpUtils.GetToFile");
        var request = new NetRequest("GET", url) { DownloadPath = path, MaxBodyBytes = NetRequest.FileBodyLimit, TimeoutSeconds = 11 };
        module.getBytesData(request, (code, _) =>
        {
            if (code == ResponseCode.SUCC && !request.TryCommitDownload(out string? error))
            {
                EngineLog.Log($"HTTP: GetToFile could not write {Path.GetFileName(path)}: {error}");
                code = ResponseCode.FAIL;
            }
            request.Dispose();
            ScriptCall.CallOnce(cb, Area, (int)code);
        }, 10f);
    }

    /// <summary>Texture download; cb(code, texture or nil, text).</summary>
    public static void GetTextureFromServer(string url, LuaFunction? cb, int retry, float timeOut) =>
        Module(nameof(GetTextureFromServer)).getTexture(url, cb is null ? null : (code, texture, text) => ScriptCall.CallOnce(cb, Area, (int)code, texture, text), retry, timeOut);

    /// <summary>Texture download with a native callback.</summary>
    public static void GetTexture(string url, DelegateTextureResponseCallBack? cb, int retry, float timeOut) =>
        Module(nameof(GetTexture)).getTexture(url, cb, retry, timeOut);

    /// <summary>
    /// A path in the temporary cache folder: then "/" and the folder, then "/" and the file name, each
    /// when given; each must be one plain name.
    /// </summary>
    public static string GetImageFilePath(string? folder, string? fileName)
    {
        NetPaths.CheckSegment(folder, "HttpUtils.GetImageFilePath", "folder");
        NetPaths.CheckSegment(fileName, "HttpUtils.GetImageFilePath", "fileName");
        string path = Application.TemporaryCachePath;
        if (!string.IsNullOrEmpty(folder))
            path = $"{path}/{folder}";
        if (!string.IsNullOrEmpty(fileName))
            path = $"{path}/{fileName}";
        return path;
    }

    /// <summary>A UDP datagram without reply; cb(ok).</summary>
    public static void UpdSend(string server, int port, string? data, LuaFunction? cb)
    {
        UdpModule udp = UdpModule.Instance ?? throw Quitting(nameof(UpdSend));
        _ = MainContext.Start(() => udp.SendAsync(server, port, data, cb));
    }

    /// <summary>A UDP datagram and one reply within 3 s; cb(ok, text or nil).</summary>
    public static void UpdSendAndRecv(string server, int port, string? data, LuaFunction? cb)
    {
        UdpModule udp = UdpModule.Instance ?? throw Quitting(nameof(UpdSendAndRecv));
        _ = MainContext.Start(() => udp.SendAndRecvAsync(server, port, data, cb));
    }

    /// <summary>The text with "\uXXXX" escapes (lower-case hex); with keepASCII, units below 256 stay.</summary>
    public static string String2Unicode(string? source, bool keepASCII)
    {
        if (string.IsNullOrEmpty(source))
            return "";
        var sb = new StringBuilder(source.Length * 6);
        foreach (char c in source)
        {
            if (keepASCII && c < 256)
                sb.Append(c);
            else
                sb.Append("\\u").Append(((int)c).ToString("x4", CultureInfo.InvariantCulture));
        }
        return sb.ToString();
    }

    /// <summary>The text with "\uXXXX" escapes (either case) decoded.</summary>
    public static string Unicode2String(string? source) =>
        string.IsNullOrEmpty(source) ? "" : UnicodeEscape().Replace(source, m => ((char)int.Parse(m.Groups[1].Value, NumberStyles.HexNumber, CultureInfo.InvariantCulture)).ToString());

    /// <summary>"{" then "key"=value, for each entry (strings in double quotes), then "}".</summary>
    [LuaIgnore]
    public static string FormatRespMsg(IReadOnlyDictionary<string, object?> map)
    {
        ArgumentNullException.ThrowIfNull(map);
        var sb = new StringBuilder("{");
        foreach (KeyValuePair<string, object?> kv in map)
        {
            sb.Append('"').Append(kv.Key).Append("\"=");
            if (kv.Value is string s)
                sb.Append('"').Append(s).Append('"');
            else
                sb.Append(Convert.ToString(kv.Value, CultureInfo.InvariantCulture));
            sb.Append(',');
        }
        return sb.Append('}').ToString();
    }

    /// <summary>Calls a script function with (code, texture, msg) and keeps it (the caller owns it).</summary>
    [LuaIgnore]
    public static void CallTextureLoadedLuaFunction(LuaFunction? func, int code, Texture2D? texture, string? msg) =>
        ScriptCall.Call(func, "WEBIMAGE", code, texture, msg);

    /// <summary>"" for no entries; else "?" and URL-escaped key=value pairs of the string values, joined by "&amp;".</summary>
    [LuaIgnore]
    public static string ToQueryString(IReadOnlyDictionary<string, object?>? map)
    {
        if (map is null || map.Count == 0)
            return "";
        var parts = new List<string>();
        foreach (KeyValuePair<string, object?> kv in map)
        {
            if (kv.Value is string s)
                parts.Add(Uri.EscapeDataString(kv.Key) + "=" + Uri.EscapeDataString(s));
        }
        return "?" + string.Join("&", parts);
    }

    /// <summary>The error code of a result: SUCC reads the text, TIME_OUT gives 100, others 3.</summary>
    [LuaIgnore]
    public static void GetVeskErrorCode(int responseType, string? text, out int errorCode, out ServiceError serviceError)
    {
        errorCode = -1;
        serviceError = new ServiceError();
        switch ((ResponseCode)responseType)
        {
            case ResponseCode.SUCC:
                GetErrorCodeFromText(text, out errorCode, out serviceError);
                break;
            case ResponseCode.TIME_OUT:
                errorCode = (int)VeskErrorCode.ERROR_COMMON_CONNECTION_TIME_OUT;
                break;
            default:
                errorCode = (int)VeskErrorCode.ERROR_COMMON_CONNECTION_FAILED;
                break;
        }
    }

    /// <summary>SUCC 0, FAIL 3, TIME_OUT 100, any other 3.</summary>
    [LuaIgnore]
    public static int GetErrorCodeFromConnection(int responseType) => (ResponseCode)responseType switch
    {
        ResponseCode.SUCC => (int)VeskErrorCode.COMMON_SUCC,
        ResponseCode.TIME_OUT => (int)VeskErrorCode.ERROR_COMMON_CONNECTION_TIME_OUT,
        _ => (int)VeskErrorCode.ERROR_COMMON_CONNECTION_FAILED,
    };

    /// <summary>-1 for an empty text; 1 when the reply has an "error" member, else 0.</summary>
    [LuaIgnore]
    public static void GetErrorCodeFromText(string? text, out int errorCode, out ServiceError serviceError)
    {
        serviceError = new ServiceError();
        if (string.IsNullOrEmpty(text))
        {
            errorCode = (int)VeskErrorCode.ERROR_UNKNOWN;
            return;
        }
        bool isError = JsonHelper.parseServerError(text, out string code, out string message);
        errorCode = isError ? (int)VeskErrorCode.ERROR_COMMON_FAIL : (int)VeskErrorCode.COMMON_SUCC;
        serviceError.code = code;
        serviceError.msg = message;
    }

    [GeneratedRegex("\\\\u([0-9A-F]{4})", RegexOptions.IgnoreCase)]
    private static partial Regex UnicodeEscape();

    private static HttpModule Module(string member) => HttpModule.Instance ?? throw Quitting(member);

    private static InvalidOperationException Quitting(string member) =>
        new($"HttpUtils.{member}: the application is quitting; no request can start.");

    private static DelegateResponseCallBack? Once(LuaFunction? cb) =>
        cb is null ? null : (code, text) => ScriptCall.CallOnce(cb, Area, (int)code, text);

    private static string FieldText(JsonElement value) => value.ValueKind switch
    {
        JsonValueKind.String => value.GetString() ?? "",
        JsonValueKind.True => "True",
        JsonValueKind.False => "False",
        JsonValueKind.Null => "",
        _ => value.GetRawText(),
    };
}
