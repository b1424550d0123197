using System.Buffers;
using System.Collections.Concurrent;
using System.Net;
using System.Net.Http.Headers;
using System.Net.Security;
using System.Security.Authentication;
using System.Security.Cryptography.X509Certificates;
using Gorsel.Engine.Core;

namespace Framework.Network;

/// <summary>
/// One HTTP request of the network layer: prepared on the main thread, sent in the background, and
/// polled each frame through <see cref="IsDone"/>. Every request has a time-out and a body limit;
/// TLS certificates are always validated. The body goes to memory, or to a temporary file beside
/// <see cref="DownloadPath"/> that only a complete download may replace the target with.
/// Dispose stops a request that still runs.
/// </summary>
public sealed class NetRequest : IDisposable, IThreadPoolWorkItem
{
    /// <summary>The time-out used when a request is given none (0 or less), in seconds.</summary>
    public const int DefaultTimeoutSeconds = 5;

    /// <summary>The longest time-out a request takes, in seconds (one day); a longer one is this.</summary>
    public const int MaxTimeoutSeconds = 24 * 60 * 60;

    /// <summary>Body limit of text requests: 8 MiB.</summary>
    public const long TextBodyLimit = 8L << 20;

    /// <summary>Body limit of texture requests: 16 MiB.</summary>
    public const long TextureBodyLimit = 16L << 20;

    /// <summary>Body limit of downloads to a file: 256 MiB.</summary>
    public const long FileBodyLimit = 256L << 20;

    /// <summary>How much of an error answer's body a download to a file keeps (in <see cref="Data"/>): 4 KiB.</summary>
    public const int ErrorBodyLimit = 4 << 10;

    /// <summary>Error text of a body over its limit.</summary>
    public const string TooLargeError = "response too large";

    /// <summary>Error text of a request that ran past its time-out.</summary>
    public const string TimeoutError = "Request timeout";

    /// <summary>Error text of a body shorter than the length its answer declared.</summary>
    public const string EndedEarlyError = "response ended before its declared length";

    private static readonly ConcurrentDictionary<string, string> s_tlsRefusals = new(StringComparer.OrdinalIgnoreCase);
    private static readonly Lazy<HttpClient> s_client = new(() => MakeClient(10));
    private static readonly Lazy<HttpClient> s_singleRedirectClient = new(() => MakeClient(1));

    private List<KeyValuePair<string, string>>? _headers;
    private CancellationTokenSource? _cts;
    private string? _tempFile;
    private volatile bool _done;
    private volatile bool _disposed;
    private bool _sent;

    /// <param name="method">"GET", "POST", "PUT", "DELETE"...</param>
    /// <param name="url">An absolute http or https address.</param>
    public NetRequest(string method, string url)
    {
        ArgumentException.ThrowIfNullOrEmpty(method);
        Method = method;
        Url = url ?? "";
    }

    /// <summary>The method.</summary>
    public string Method { get; }

    /// <summary>The address.</summary>
    public string Url { get; }

    /// <summary>The raw body to upload, or null for none.</summary>
    public byte[]? UploadBody { get; set; }

    /// <summary>
    /// Whole seconds before the request is stopped with <see cref="TimeoutError"/>; 0 or less means
    /// <see cref="DefaultTimeoutSeconds"/>, more than <see cref="MaxTimeoutSeconds"/> means that.
    /// </summary>
    public int TimeoutSeconds { get; set; }

    /// <summary>The largest body accepted, in bytes; a larger one fails with <see cref="TooLargeError"/>.</summary>
    public long MaxBodyBytes { get; set; } = TextBodyLimit;

    /// <summary>Follows at most one redirect instead of the usual ten.</summary>
    public bool SingleRedirect { get; set; }

    /// <summary>When set, the body is written to a temporary file beside this path instead of memory; see <see cref="CommitDownload"/>.</summary>
    public string? DownloadPath { get; set; }

    /// <summary>Whether the request has finished, well or not. Any thread.</summary>
    public bool IsDone => _done;

    /// <summary>The error text once done, or null after a success (a 2xx or 3xx answer with a body in its limit).</summary>
    public string? Error { get; private set; }

    /// <summary>The HTTP status of the answer; 0 when none came.</summary>
    public int StatusCode { get; private set; }

    /// <summary>The body once done (memory downloads), also for error statuses; null when none came.</summary>
    public byte[]? Data { get; private set; }

    /// <summary>The answer's Content-Type, or null.</summary>
    public string? ResponseContentType { get; private set; }

    /// <summary>The request headers in the order they were set.</summary>
    public IReadOnlyList<KeyValuePair<string, string>> Headers => _headers ?? (IReadOnlyList<KeyValuePair<string, string>>)[];

    /// <summary>Sets a request header, replacing an earlier value of the same name.</summary>
    public void SetRequestHeader(string name, string value)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        _headers ??= [];
        for (int i = 0; i < _headers.Count; i++)
        {
            if (string.Equals(_headers[i].Key, name, StringComparison.OrdinalIgnoreCase))
            {
                _headers[i] = new(name, value ?? "");
                return;
            }
        }
        _headers.Add(new(name, value ?? ""));
    }

    /// <summary>The value of a request header, or null.</summary>
    public string? GetRequestHeader(string name)
    {
        if (_headers is null)
            return null;
        for (int i = 0; i < _headers.Count; i++)
        {
            if (string.Equals(_headers[i].Key, name, StringComparison.OrdinalIgnoreCase))
                return _headers[i].Value;
        }
        return null;
    }

    /// <summary>Starts the request in the background. Once only.</summary>
    public void Send()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (_sent)
            throw new InvalidOperationException($"NetRequest.Send: {Method} {SafeUrl(Url)} was already sent.");
        _sent = true;
        int seconds = TimeoutSeconds <= 0 ? DefaultTimeoutSeconds : Math.Min(TimeoutSeconds, MaxTimeoutSeconds);
        _cts = new CancellationTokenSource(TimeSpan.FromSeconds(seconds));
        // The request itself is the pool's work item: starting it allocates nothing more on the main thread.
        ThreadPool.UnsafeQueueUserWorkItem(this, preferLocal: false);
    }

    /// <summary>Runs the request on a pool thread (through <see cref="Send"/> only).</summary>
    void IThreadPoolWorkItem.Execute() => _ = RunAsync(_cts!.Token);

    /// <summary>
    /// After a successful download to a file: moves the complete temporary file over <see cref="DownloadPath"/>
    /// (created or replaced). Main thread.
    /// </summary>
    public void CommitDownload()
    {
        if (!TryCommitDownload(out string? error))
            throw new InvalidOperationException($"NetRequest.CommitDownload: {SafeUrl(Url)}: {error}");
    }

    /// <summary>
    /// As <see cref="CommitDownload"/>, but answers false with the reason (no complete download, or the move
    /// failed) instead of throwing. Main thread.
    /// </summary>
    public bool TryCommitDownload(out string? error)
    {
        if (!_done || Error is not null || _tempFile is null || DownloadPath is null)
        {
            error = Error ?? "no complete download";
            return false;
        }
        try
        {
            File.Move(_tempFile, DownloadPath, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error = e.Message;
            return false;
        }
        _tempFile = null;
        error = null;
        return true;
    }

    /// <summary>Stops a running request and deletes an uncommitted temporary file.</summary>
    public void Dispose()
    {
        if (_disposed)
            return;
        _disposed = true;
        try
        {
            _cts?.Cancel();
        }
        catch (ObjectDisposedException)
        {
        }
        if (_done)
            Finish();
    }

    // Once the request ended and was disposed: the time-out's timer and any uncommitted partial file go.
    private void Finish()
    {
        _cts?.Dispose();
        DeleteTemp();
    }

    /// <summary>
    /// The address for log lines: scheme, host, port and path only. User-info ("user:password@"), query and
    /// fragment can carry credentials and tokens, so they never reach a log.
    /// </summary>
    public static string SafeUrl(string? url)
    {
        if (string.IsNullOrEmpty(url))
            return "(empty)";
        return Uri.TryCreate(url, UriKind.Absolute, out Uri? uri)
            ? uri.GetComponents(UriComponents.SchemeAndServer | UriComponents.Path, UriFormat.UriEscaped)
            : "(not a URL)";
    }

    private static HttpClient MakeClient(int redirects) => new(new SocketsHttpHandler
    {
        AllowAutoRedirect = true,
        MaxAutomaticRedirections = redirects,
        AutomaticDecompression = DecompressionMethods.All,
        PooledConnectionLifetime = TimeSpan.FromMinutes(5),
        SslOptions = new SslClientAuthenticationOptions { RemoteCertificateValidationCallback = CheckCertificate },
    })
    {
        Timeout = Timeout.InfiniteTimeSpan,
    };

    private async Task RunAsync(CancellationToken token)
    {
        string? error = null;
        try
        {
            if (!Uri.TryCreate(Url, UriKind.Absolute, out Uri? uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
            {
                error = "Cannot resolve destination host";
                return;
            }
            using var message = new HttpRequestMessage(HttpMethod.Parse(Method), uri);
            if (UploadBody is not null)
                message.Content = new ByteArrayContent(UploadBody);
            for (int i = 0; i < (_headers?.Count ?? 0); i++)
            {
                (string name, string value) = (_headers![i].Key, _headers[i].Value);
                if (message.Headers.TryAddWithoutValidation(name, value))
                    continue;
                message.Content ??= new ByteArrayContent([]);
                message.Content.Headers.Remove(name);
                message.Content.Headers.TryAddWithoutValidation(name, value);
            }
            HttpClient client = SingleRedirect ? s_singleRedirectClient.Value : s_client.Value;
            using HttpResponseMessage response = await client.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, token).ConfigureAwait(false);
            StatusCode = (int)response.StatusCode;
            ResponseContentType = response.Content.Headers.ContentType?.ToString();
            long? length = response.Content.Headers.ContentLength;
            bool statusOk = StatusCode < 400;
            // A download to a file keeps only the head of an error answer's body: it is never the file, and
            // buffering all of it could take the whole body limit of a file in memory.
            bool errorOfFile = DownloadPath is not null && !statusOk;
            if (length > MaxBodyBytes && !errorOfFile)
            {
                error = TooLargeError;
                return;
            }
            await using Stream body = await response.Content.ReadAsStreamAsync(token).ConfigureAwait(false);
            if (errorOfFile)
                await ReadErrorHeadAsync(body, token).ConfigureAwait(false);
            else if (DownloadPath is not null)
                error = await ReadToFileAsync(body, token).ConfigureAwait(false);
            else
                error = await ReadToMemoryAsync(body, length, token).ConfigureAwait(false);
            if (error is null && !statusOk)
                error = "HTTP " + StatusCode.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }
        catch (OperationCanceledException)
        {
            error = _disposed ? "Request aborted" : TimeoutError;
        }
        catch (Exception e)
        {
            // Whatever failed, the request ends with an error text: an exception that escaped here would
            // leave it looking like a success with no body.
            error = Describe(e);
        }
        finally
        {
            Error = error;
            if (error is not null)
                EngineLog.Log($"HTTP: {Method} {SafeUrl(Url)} failed: {error}");
            _done = true;
            if (_disposed)
                Finish();
        }
    }

    // Decides exactly as the platform does (no error, no connection) and keeps the reason by host name: the
    // callback runs for a connection, not for a request, so the request that failed looks it up.
    private static bool CheckCertificate(object sender, X509Certificate? certificate, X509Chain? chain, SslPolicyErrors errors)
    {
        string host = (sender as SslStream)?.TargetHostName ?? "";
        if (TlsFailure.Describe(errors, certificate, chain, host) is { } refusal)
            s_tlsRefusals[host] = refusal;
        else
            s_tlsRefusals.TryRemove(host, out _);
        return errors == SslPolicyErrors.None;
    }

    private string Describe(Exception e)
    {
        for (Exception? x = e; x is not null; x = x.InnerException)
        {
            if (x is AuthenticationException auth)
            {
                string host = Uri.TryCreate(Url, UriKind.Absolute, out Uri? uri) ? uri.IdnHost : "";
                return s_tlsRefusals.TryGetValue(host, out string? refusal) ? refusal : "TLS: " + auth.Message;
            }
        }
        return e switch
        {
            HttpRequestException { InnerException: IOException io } => io.Message,
            InvalidDataException => "the body is not in its declared content encoding: " + e.Message,
            _ => e.Message,
        };
    }

    private async Task<string?> ReadToMemoryAsync(Stream body, long? length, CancellationToken token)
    {
        // A declared length (already checked against the limit) is read straight into a body of that size,
        // so the common small answer costs one array; an undeclared one grows through a pooled chunk.
        if (length is { } declared)
        {
            byte[] exact = declared == 0 ? [] : new byte[declared];
            int filled = 0;
            while (filled < exact.Length)
            {
                int got = await body.ReadAsync(exact.AsMemory(filled), token).ConfigureAwait(false);
                if (got == 0)
                    return EndedEarlyError;
                filled += got;
            }
            Data = exact;
            return null;
        }
        byte[] chunk = ArrayPool<byte>.Shared.Rent(16 * 1024);
        try
        {
            using var buffer = new MemoryStream();
            int read;
            while ((read = await body.ReadAsync(chunk, token).ConfigureAwait(false)) > 0)
            {
                if (buffer.Length + read > MaxBodyBytes)
                    return TooLargeError;
                buffer.Write(chunk, 0, read);
            }
            Data = buffer.ToArray();
            return null;
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(chunk);
        }
    }

    // The first ErrorBodyLimit bytes at most; the rest is never read (disposing the answer drops the connection).
    private async Task ReadErrorHeadAsync(Stream body, CancellationToken token)
    {
        byte[] head = new byte[ErrorBodyLimit];
        int filled = 0;
        int got;
        while (filled < head.Length && (got = await body.ReadAsync(head.AsMemory(filled), token).ConfigureAwait(false)) > 0)
            filled += got;
        Data = filled == head.Length ? head : head[..filled];
    }

    private async Task<string?> ReadToFileAsync(Stream body, CancellationToken token)
    {
        string target = Path.GetFullPath(DownloadPath!);
        Directory.CreateDirectory(Path.GetDirectoryName(target)!);
        _tempFile = target + "." + Guid.NewGuid().ToString("N") + ".part";
        await using (var file = new FileStream(_tempFile, FileMode.CreateNew, FileAccess.Write, FileShare.None, 64 * 1024, useAsync: true))
        {
            byte[] chunk = new byte[64 * 1024];
            long total = 0;
            int read;
            while ((read = await body.ReadAsync(chunk, token).ConfigureAwait(false)) > 0)
            {
                total += read;
                if (total > MaxBodyBytes)
                    return TooLargeError;
                await file.WriteAsync(chunk.AsMemory(0, read), token).ConfigureAwait(false);
            }
        }
        return null;
    }

    private void DeleteTemp()
    {
        string? temp = Interlocked.Exchange(ref _tempFile, null);
        if (temp is null)
            return;
        try
        {
            File.Delete(temp);
        }
        catch (IOException e)
        {
            EngineLog.Log($"HTTP: could not delete the partial download {Path.GetFileName(temp)}: {e.Message}");
        }
    }
}
