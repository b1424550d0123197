using System.Collections;
using System.Text;
using System.Text.RegularExpressions;
using Framework.Tools;
using Gorsel.Engine.Assets;
using Gorsel.Engine.Assets.Decoding;
using Gorsel.Engine.Core;
using Gorsel.Engine.Tasks;
using Gorsel.Engine.Timing;

namespace Framework.Network;

/// <summary>
/// The HTTP client of script requests. A component singleton on the bootstrap object that hosts one
/// per-frame task per request: the task builds a request per attempt (through a URL group when it has
/// one), waits for it frame by frame, pauses one second of real time after a failed attempt and ends
/// with exactly one callback. Pauses and timers read real time, so a paused game (time scale 0) still
/// gets its answers. Bodies are limited (text 8 MiB, textures 16 MiB). Main thread.
/// </summary>
public sealed partial class HttpModule : SingletonBehaviour<HttpModule>
{
    /// <summary>The default time-out of the facade, in seconds.</summary>
    public const float TIME_OUT = 5.0f;

    /// <summary>Error text of an attempt for which no request could be made.</summary>
    public const string UrlEmptyError = "url is empty";

    /// <summary>Finds a double-quoted multipart boundary in a Content-Type value.</summary>
    public static readonly Regex regBoundary = BoundaryRegex();

    private static readonly WaitRealSeconds s_retryPause = new(1f);
    private static readonly UTF8Encoding s_strictUtf8 = new(false, true);

    [GeneratedRegex("(?<=boundary=)\"\\w+\"")]
    private static partial Regex BoundaryRegex();

    /// <summary>POST of a JSON text to one URL.</summary>
    public void PostJson(string requestUrl, string? jsonString, DelegateResponseCallBack? responseCallback, int retryTimes, float timeout) =>
        PostJson(new UrlGroup(requestUrl), jsonString, responseCallback, retryTimes, timeout);

    /// <summary>POST of a JSON text through a URL group, with Content-Type "application/json".</summary>
    public void PostJson(UrlGroup urlGroup, string? jsonString, DelegateResponseCallBack? responseCallback, int retryTimes, float timeout) =>
        getData(HttpPost(urlGroup, jsonString, JsonHeaders()), responseCallback, retryTimes, timeout);

    /// <summary>POST of a text with exactly the caller's headers (no content type is added).</summary>
    public void PostJson(string requestUrl, string? jsonString, IReadOnlyList<KeyValuePair<string, string>>? headers, DelegateResponseCallBack? responseCallback, int retryTimes, float timeout) =>
        getData(HttpPost(new UrlGroup(requestUrl), jsonString, headers), responseCallback, retryTimes, timeout);

    /// <summary>Form POST to one URL.</summary>
    public void PostForm(string requestUrl, WebForm? form, IReadOnlyList<KeyValuePair<string, string>>? headers, DelegateResponseCallBack? responseCallback, int retryTimes, float timeout) =>
        PostForm(new UrlGroup(requestUrl), form, headers, responseCallback, retryTimes, timeout);

    /// <summary>Form POST through a URL group.</summary>
    public void PostForm(UrlGroup urlGroup, WebForm? form, IReadOnlyList<KeyValuePair<string, string>>? headers, DelegateResponseCallBack? responseCallback, int retryTimes, float timeout) =>
        getData(HttpPostForm(urlGroup, form ?? new WebForm(), headers), responseCallback, retryTimes, timeout);

    /// <summary>PUT of a JSON text, the same URL on every attempt.</summary>
    public void PutJson(string url, string? jsonString, DelegateResponseCallBack? responseCallback, int retryTimes, float timeout) =>
        getData(HttpPut(url, jsonString, JsonHeaders()), responseCallback, retryTimes, timeout);

    /// <summary>DELETE carrying the text as its body, the same URL on every attempt.</summary>
    public void RequestDelete(string url, string? jsonString, DelegateResponseCallBack? responseCallback, int retryTimes, float timeout)
    {
        byte[] body = Encoding.UTF8.GetBytes(jsonString ?? "");
        getData(_ => string.IsNullOrEmpty(url) ? null : new NetRequest("DELETE", url) { UploadBody = body }, responseCallback, retryTimes, timeout);
    }

    /// <summary>GET of one URL.</summary>
    public void RequestGet(string requestUrl, DelegateResponseCallBack? responseCallback, int retryTimes, float timeout) =>
        RequestGet(new UrlGroup(requestUrl), responseCallback, retryTimes, timeout);

    /// <summary>GET through a URL group.</summary>
    public void RequestGet(UrlGroup urlGroup, DelegateResponseCallBack? responseCallback, int retryTimes, float timeout)
    {
        ArgumentNullException.ThrowIfNull(urlGroup);
        getData(attempt => MakeRequest("GET", urlGroup.GetByTryTimes(attempt)), responseCallback, retryTimes, timeout);
    }

    /// <summary>
    /// The attempt loop behind every text request: max(1, retryTimes) tries; a failed try is followed
    /// by a one-second pause of real time; the callback gets (SUCC, body) or (FAIL, last error).
    /// </summary>
    public void getData(RequestCreator webRequestCreator, DelegateResponseCallBack? callback, int retryTimes, float timeOut)
    {
        ArgumentNullException.ThrowIfNull(webRequestCreator);
        RequestAnswer answer = RequestAnswer.For(callback);
        StartTask(answer.Runs(DataTask(webRequestCreator, answer, retryTimes, ClampTimeout(timeOut))));
    }

    /// <summary>
    /// One try of a prepared request with a real-time timer; the caller keeps the request and reads
    /// its bytes in the callback. (TIME_OUT, null) when the timer ran out, (FAIL, error) or (SUCC, "").
    /// </summary>
    public void getBytesData(NetRequest request, DelegateResponseCallBack? callback, float timeOut)
    {
        ArgumentNullException.ThrowIfNull(request);
        RequestAnswer answer = RequestAnswer.For(callback);
        StartTask(answer.Runs(BytesTask(request, answer, ClampTimeout(timeOut))));
    }

    /// <summary>
    /// Texture download: retryTimes tries (0 makes none). A 2xx answer decoded as PNG or JPEG gives
    /// (SUCC, texture); an error status gives "HTTP n", bytes that are no image "not an image", both
    /// without a texture; the own real-time timer gives (TIME_OUT, null, "Request time out.").
    /// </summary>
    public void getTexture(string? url, DelegateTextureResponseCallBack? callback, int retryTimes, float timeOut)
    {
        RequestAnswer answer = RequestAnswer.For(callback);
        StartTask(answer.Runs(TextureTask(url, answer, retryTimes, ClampTimeout(timeOut))));
    }

    /// <summary>A texture GET for the URL with at most one redirect; null for a missing or empty URL.</summary>
    public static NetRequest? CreateRequestTexture(string? url)
    {
        if (string.IsNullOrEmpty(url))
            return null;
        return new NetRequest("GET", url) { SingleRedirect = true, MaxBodyBytes = NetRequest.TextureBodyLimit };
    }

    /// <summary>True when the texture exists and is wider or taller than 8 pixels.</summary>
    public static bool IsTexValid(Texture? texture) => texture is not null && (texture.Height > 8 || texture.Width > 8);

    /// <summary>The form POST's boundary fix: a double-quoted word-character boundary loses its quotes.</summary>
    public static string FixBoundary(string contentType)
    {
        Match m = regBoundary.Match(contentType);
        if (!m.Success)
            return contentType;
        return contentType.Replace(m.Value, m.Value[1..^1], StringComparison.Ordinal);
    }

    private static List<KeyValuePair<string, string>> JsonHeaders() => [new("Content-Type", "application/json")];

    private static NetRequest? MakeRequest(string method, string? url) => url is null ? null : new NetRequest(method, url);

    private static RequestCreator HttpPost(UrlGroup urlGroup, string? text, IReadOnlyList<KeyValuePair<string, string>>? headers)
    {
        ArgumentNullException.ThrowIfNull(urlGroup);
        byte[] body = Encoding.UTF8.GetBytes(text ?? "");
        return attempt =>
        {
            NetRequest? r = MakeRequest("POST", urlGroup.GetByTryTimes(attempt));
            if (r is null)
                return null;
            r.UploadBody = body;
            AddHeaders(r, headers);
            return r;
        };
    }

    private static RequestCreator HttpPut(string url, string? text, IReadOnlyList<KeyValuePair<string, string>>? headers)
    {
        byte[] body = Encoding.UTF8.GetBytes(text ?? "");
        return _ =>
        {
            if (string.IsNullOrEmpty(url))
                return null;
            var r = new NetRequest("PUT", url) { UploadBody = body };
            AddHeaders(r, headers);
            return r;
        };
    }

    private static RequestCreator HttpPostForm(UrlGroup urlGroup, WebForm form, IReadOnlyList<KeyValuePair<string, string>>? headers)
    {
        ArgumentNullException.ThrowIfNull(urlGroup);
        return attempt =>
        {
            string? url = urlGroup.GetByTryTimes(attempt);
            if (string.IsNullOrEmpty(url))
                return null;
            var r = new NetRequest("POST", url) { UploadBody = form.GetData() };
            r.SetRequestHeader("Content-Type", FixBoundary(form.ContentType));
            AddHeaders(r, headers);
            return r;
        };
    }

    private static void AddHeaders(NetRequest request, IReadOnlyList<KeyValuePair<string, string>>? headers)
    {
        if (headers is null)
            return;
        for (int i = 0; i < headers.Count; i++)
            request.SetRequestHeader(headers[i].Key, headers[i].Value);
    }

    /// <summary>
    /// A time-out any request can take: NaN is the default <see cref="TIME_OUT"/>, anything above
    /// <see cref="NetRequest.MaxTimeoutSeconds"/> (math.huge included) is that. 0 or less stays: the request
    /// itself then takes its default, and the module's own timers run out at once.
    /// </summary>
    internal static float ClampTimeout(float timeOut) => float.IsNaN(timeOut) ? TIME_OUT : Math.Min(timeOut, NetRequest.MaxTimeoutSeconds);

    private static int WholeSeconds(float timeOut) => timeOut <= 0f ? 0 : (int)Math.Ceiling(timeOut);

    private static IEnumerator DataTask(RequestCreator creator, RequestAnswer answer, int retryTimes, float timeOut)
    {
        int tries = Math.Max(1, retryTimes);
        string? error = null;
        string body = "";
        for (int attempt = 0; attempt < tries; attempt++)
        {
            error = null;
            body = "";
            NetRequest? request = creator(attempt);
            if (request is null)
            {
                error = UrlEmptyError;
                continue;
            }
            request.TimeoutSeconds = WholeSeconds(timeOut);
            try
            {
                request.Send();
                while (!request.IsDone)
                    yield return null;
                if (request.Data is { Length: > 0 } data)
                    body = DecodeText(data);
                error = request.Error;
            }
            finally
            {
                request.Dispose();
            }
            if (error is null)
            {
                answer.Answer(ResponseCode.SUCC, body);
                yield break;
            }
            yield return s_retryPause;
        }
        answer.Answer(ResponseCode.FAIL, error);
    }

    private static IEnumerator BytesTask(NetRequest request, RequestAnswer answer, float timeOut)
    {
        float timer = 0f;
        bool timedOut = false;
        if (request.TimeoutSeconds <= 0)
            request.TimeoutSeconds = Math.Max(1, WholeSeconds(timeOut) + 1);
        request.Send();
        while (!request.IsDone)
        {
            if (timer > timeOut)
            {
                timedOut = true;
                break;
            }
            timer += Time.UnscaledDeltaTime;
            yield return null;
        }
        if (timedOut)
        {
            // The caller owns the request; stopping it here keeps a late body from landing anywhere.
            request.Dispose();
            answer.Answer(ResponseCode.TIME_OUT, null);
        }
        else if (request.Error is { } error)
            answer.Answer(ResponseCode.FAIL, error);
        else
            answer.Answer(ResponseCode.SUCC, "");
    }

    private static IEnumerator TextureTask(string? url, RequestAnswer answer, int retryTimes, float timeOut)
    {
        bool timedOut = false;
        string message = "";
        for (int attempt = 0; attempt < retryTimes; attempt++)
        {
            timedOut = false;
            float timer = 0f;
            NetRequest? request = CreateRequestTexture(url);
            if (request is null)
            {
                message = "WebRequest is null.";
                continue;
            }
            request.TimeoutSeconds = WholeSeconds(timeOut) + 1;
            Texture2D? texture = null;
            try
            {
                request.Send();
                while (!request.IsDone)
                {
                    if (timer > timeOut)
                    {
                        timedOut = true;
                        break;
                    }
                    timer += Time.UnscaledDeltaTime;
                    yield return null;
                }
                if (timedOut)
                    message = "Request time out.";
                else if (request.Error is { } error)
                    message = error;
                else if (request.StatusCode is < 200 or > 299)
                    message = "HTTP " + request.StatusCode.ToString(System.Globalization.CultureInfo.InvariantCulture);
                else
                    texture = DecodeTexture(request, out message);
            }
            finally
            {
                // Also stops a request still running after the timer ran out.
                request.Dispose();
            }
            if (timedOut)
            {
                yield return s_retryPause;
                continue;
            }
            if (texture is not null)
            {
                answer.AnswerTexture(ResponseCode.SUCC, texture, message);
                yield break;
            }
        }
        answer.AnswerTexture(timedOut ? ResponseCode.TIME_OUT : ResponseCode.FAIL, null, message);
    }

    private static Texture2D? DecodeTexture(NetRequest request, out string message)
    {
        byte[] data = request.Data ?? [];
        if (!ImageDecoder.IsPng(data) && !ImageDecoder.IsJpeg(data))
        {
            message = "not an image";
            return null;
        }
        try
        {
            DecodedImage image = ImageDecoder.Decode(data, NetRequest.SafeUrl(request.Url));
            message = "";
            return new Texture2D(NetRequest.SafeUrl(request.Url), image.Width, image.Height, image.Format, image.Pixels);
        }
        catch (InvalidDataException e)
        {
            EngineLog.Log($"HTTP: texture {NetRequest.SafeUrl(request.Url)}: {e.Message}");
            message = "not an image";
            return null;
        }
    }

    private static string DecodeText(byte[] data)
    {
        try
        {
            return s_strictUtf8.GetString(data);
        }
        catch (DecoderFallbackException)
        {
            return "";
        }
    }
}
