using System.Globalization;
using System.Net;
using System.Net.Http.Headers;
using Gorsel.Engine.Timing;

namespace Gorsel.Engine.Networking;

/// <summary>
/// One HTTP GET, polled from the main thread. The body streams on a worker either into a file (the
/// bytes received so far stay there when the transfer fails, so a later range request can resume) or
/// into memory under <see cref="MaxMemoryBytes"/>. <see cref="Timeout"/> is in whole seconds of
/// <see cref="Time.RealtimeSinceStartup"/> and is checked at every poll of <see cref="IsDone"/>; a
/// wall-clock backstop ends a request whose clock stands still. <see cref="Get"/> sends only http and
/// https addresses, so an address from a server or a script can never read a local file; a "file://"
/// address (a local file, or an entry of the zip archive whose path the address begins with: expansion
/// files) is read only through <see cref="GetLocal"/>. A network failure, an HTTP error status
/// (400 and above) and a failure to write the body are told apart.
/// </summary>
public sealed class WebRequest : IDisposable
{
    /// <summary>Default cap of a body kept in memory: 1 MiB.</summary>
    public const int DefaultMaxMemoryBytes = 1 << 20;

    /// <summary>Wall-clock seconds granted beyond <see cref="Timeout"/> before the backstop aborts.</summary>
    public const int BackstopSlackSeconds = 30;

    private const int CopyBufferBytes = 256 * 1024;

    // The longest delay a cancellation timer takes (2^32 - 2 ms, about 49.7 days).
    private const double MaxBackstopSeconds = (uint.MaxValue - 1) / 1000.0;

    private static readonly HttpClient s_client = new(new SocketsHttpHandler
    {
        AllowAutoRedirect = false,
        AutomaticDecompression = DecompressionMethods.None,
        UseCookies = false,
        PooledConnectionLifetime = TimeSpan.FromMinutes(2),
    })
    {
        Timeout = System.Threading.Timeout.InfiniteTimeSpan,
    };

    private readonly List<KeyValuePair<string, string>> _headers = [];
    private readonly CancellationTokenSource _cts = new();
    private readonly object _gate = new();
    private Dictionary<string, string>? _responseHeaders;
    private string? _filePath;
    private long _resumeOffset;
    private MemoryStream? _memory;
    private Task? _task;
    private float _sendTime = -1f;
    private long _received;
    private long _expected = -1;
    private volatile int _result;
    private volatile string? _error;
    private long _responseCode;
    private bool _writeError;
    private bool _tooLong;
    private bool _disposed;

    private readonly bool _local;

    private WebRequest(string url, bool local)
    {
        Url = url;
        _local = local;
    }

    /// <summary>The address asked for.</summary>
    public string Url { get; }

    /// <summary>Seconds the request may take, counted from <see cref="Send"/>; 0 or less waits without limit. Whole seconds.</summary>
    public int Timeout { get; set; }

    /// <summary>Most bytes of a body kept in memory; a longer body fails the request.</summary>
    public int MaxMemoryBytes { get; set; } = DefaultMaxMemoryBytes;

    /// <summary>
    /// Most bytes the downloaded file may hold (the resume offset of a continued file included); -1, the
    /// default, sets no limit. An answer that announces more fails before its body is read, and a body that
    /// goes on past it (no length announced, or more than announced) fails as soon as it passes, with the
    /// bytes up to the limit kept: <see cref="IsTooLong"/>.
    /// </summary>
    public long MaxLength { get; set; } = -1;

    /// <summary>The outcome so far.</summary>
    public WebRequestResult Result => (WebRequestResult)_result;

    /// <summary>True once the request has ended, whatever the outcome. Each read checks the time-out.</summary>
    public bool IsDone
    {
        get
        {
            if (_result == (int)WebRequestResult.InProgress && _sendTime >= 0f && Timeout > 0 &&
                Time.RealtimeSinceStartup - _sendTime > Timeout)
            {
                Fail(WebRequestResult.ConnectionError, "Request timeout");
                _cts.Cancel();
            }
            return _result != (int)WebRequestResult.InProgress;
        }
    }

    /// <summary>True when the request failed below HTTP (no connection, reset, time-out, abort, unsupported address).</summary>
    public bool IsNetworkError => Result == WebRequestResult.ConnectionError;

    /// <summary>True when the server answered with a status of 400 or above.</summary>
    public bool IsHttpError => Result == WebRequestResult.ProtocolError;

    /// <summary>True when the body could not be written (disk full, folder missing).</summary>
    public bool IsWriteError => Result == WebRequestResult.DataProcessingError && Volatile.Read(ref _writeError);

    /// <summary>True when the body was longer than <see cref="MaxLength"/> or <see cref="MaxMemoryBytes"/>.</summary>
    public bool IsTooLong => Result == WebRequestResult.DataProcessingError && Volatile.Read(ref _tooLong);

    /// <summary>Error text of a failed request; null while running or after success.</summary>
    public string? Error => _error;

    /// <summary>HTTP status of the answer; 0 before headers arrived or without a server.</summary>
    public long ResponseCode => Interlocked.Read(ref _responseCode);

    /// <summary>Bytes of body received (written) so far in this request.</summary>
    public long DownloadedBytes => Interlocked.Read(ref _received);

    /// <summary>Received fraction 0..1 of the announced body length; 0 while unknown, 1 once done.</summary>
    public float DownloadProgress
    {
        get
        {
            if (Result == WebRequestResult.Success)
                return 1f;
            long expected = Interlocked.Read(ref _expected);
            if (expected <= 0)
                return 0f;
            return (float)Math.Min(1.0, Interlocked.Read(ref _received) / (double)expected);
        }
    }

    /// <summary>The body held in memory, or null (a file body, a failure, or still running).</summary>
    public byte[]? Data => Result == WebRequestResult.Success ? _memory?.ToArray() : null;

    /// <summary>Where the body goes when it goes to a file, else null.</summary>
    public string? DownloadPath => _filePath;

    /// <summary>A GET request for the http or https address <paramref name="url"/>; not yet sent. Any other address fails at <see cref="Send"/>.</summary>
    public static WebRequest Get(string url)
    {
        ArgumentNullException.ThrowIfNull(url);
        return new WebRequest(url, local: false);
    }

    /// <summary>
    /// A read of the "file://" address <paramref name="fileUrl"/> (a file, or an entry inside the zip archive
    /// the path begins with), answered like a GET; not yet sent. Any other address fails at <see cref="Send"/>.
    /// For the application's own files only, never for an address that came from outside.
    /// </summary>
    public static WebRequest GetLocal(string fileUrl)
    {
        ArgumentNullException.ThrowIfNull(fileUrl);
        return new WebRequest(fileUrl, local: true);
    }

    /// <summary>Adds a request header (before <see cref="Send"/>).</summary>
    public void SetRequestHeader(string name, string value)
    {
        ThrowIfSent(nameof(SetRequestHeader));
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(value);
        _headers.Add(new(name, value));
    }

    /// <summary>
    /// Streams the body into <paramref name="path"/>; the bytes received stay there when the request fails.
    /// With <paramref name="resumeOffset"/> above 0 the caller has sent a matching "Range" header: a 206
    /// answer whose range starts at that offset continues the file from there, a 200 answer rewrites it
    /// from zero, and any other success status fails the request without touching the file. An error
    /// status (400 and above) never writes its body.
    /// </summary>
    public void SetDownloadFile(string path, long resumeOffset = 0)
    {
        ThrowIfSent(nameof(SetDownloadFile));
        ArgumentException.ThrowIfNullOrEmpty(path);
        ArgumentOutOfRangeException.ThrowIfNegative(resumeOffset);
        _filePath = path;
        _resumeOffset = resumeOffset;
    }

    /// <summary>A response header of the answer (case-insensitive name), or null.</summary>
    public string? GetResponseHeader(string name)
    {
        lock (_gate)
            return _responseHeaders != null && _responseHeaders.TryGetValue(name, out string? v) ? v : null;
    }

    /// <summary>First byte offset of a "Content-Range: bytes a-b/n" answer, or -1 without one.</summary>
    public long ContentRangeStart
    {
        get
        {
            string? range = GetResponseHeader("Content-Range");
            if (range == null || !ContentRangeHeaderValue.TryParse(range, out ContentRangeHeaderValue? parsed) || parsed.From is not long from)
                return -1;
            return from;
        }
    }

    /// <summary>Starts the request on a worker. Main thread; once per request.</summary>
    public void Send()
    {
        ThrowIfSent(nameof(Send));
        _sendTime = Time.RealtimeSinceStartup;
        bool allowed = Uri.TryCreate(Url, UriKind.Absolute, out Uri? uri) &&
            (_local ? uri.Scheme == Uri.UriSchemeFile : uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps);
        if (!allowed)
        {
            string scheme = uri?.Scheme ?? "none";
            Fail(WebRequestResult.ConnectionError, _local
                ? $"unsupported address (scheme: {scheme}); a local read takes only file addresses"
                : $"unsupported address (scheme: {scheme}); only http and https are sent");
            _task = Task.CompletedTask;
            return;
        }
        if (Timeout > 0)
            _cts.CancelAfter(TimeSpan.FromSeconds(Math.Min((double)Timeout + BackstopSlackSeconds, MaxBackstopSeconds)));
        _task = _local ? Task.Run(() => RunFile(uri!)) : Task.Run(() => RunHttp(uri!));
    }

    /// <summary>Ends the request now; it reports a network error "Request aborted" unless it had already ended.</summary>
    public void Abort()
    {
        Fail(WebRequestResult.ConnectionError, "Request aborted");
        _cts.Cancel();
    }

    /// <summary>
    /// Completes once the worker has ended, whatever the outcome, and has let go of the body's file (a
    /// time-out or an abort ends it soon after). A completed task before <see cref="Send"/>. Any thread.
    /// </summary>
    public Task Completion => _task ?? Task.CompletedTask;

    /// <summary>
    /// Blocks the calling thread until the worker has let go of the body's file (after <see cref="IsDone"/>);
    /// at most <paramref name="milliseconds"/> of wall time. True when it has.
    /// </summary>
    public bool WaitForWorker(int milliseconds)
    {
        Task? task = _task;
        return task == null || task.Wait(milliseconds);
    }

    /// <summary>Aborts a running request and releases it.</summary>
    public void Dispose()
    {
        if (_disposed)
            return;
        _disposed = true;
        if (_result == (int)WebRequestResult.InProgress && _task != null)
            Abort();
        _cts.Cancel();
        // The worker disposes the token source's registrations by itself; waiting here would block.
        _task?.ContinueWith(static (_, state) => ((CancellationTokenSource)state!).Dispose(), _cts, TaskScheduler.Default);
        if (_task == null)
            _cts.Dispose();
    }

    private async Task RunHttp(Uri uri)
    {
        CancellationToken token = _cts.Token;
        try
        {
            using var message = new HttpRequestMessage(HttpMethod.Get, uri);
            foreach (var (name, value) in _headers)
            {
                if (!message.Headers.TryAddWithoutValidation(name, value))
                    message.Content?.Headers.TryAddWithoutValidation(name, value);
            }
            using HttpResponseMessage response = await s_client.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, token).ConfigureAwait(false);
            Interlocked.Exchange(ref _responseCode, (long)response.StatusCode);
            var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
            foreach (var h in response.Headers)
                headers[h.Key] = string.Join(", ", h.Value);
            foreach (var h in response.Content.Headers)
                headers[h.Key] = string.Join(", ", h.Value);
            lock (_gate)
                _responseHeaders = headers;
            Interlocked.Exchange(ref _expected, response.Content.Headers.ContentLength ?? -1);
            int code = (int)response.StatusCode;
            if (code >= 400)
            {
                Fail(WebRequestResult.ProtocolError, $"HTTP/1.1 {code} {response.ReasonPhrase}");
                return;
            }
            bool append = false;
            if (_filePath != null && _resumeOffset > 0)
            {
                long start = response.Content.Headers.ContentRange?.From ?? -1;
                if (code == 206 && start == _resumeOffset)
                    append = true;
                else if (code != 200)
                {
                    Fail(WebRequestResult.ProtocolError, $"HTTP/1.1 {code}: the answer to a range request from byte {_resumeOffset} starts at {start}");
                    return;
                }
            }
            long limit = BodyLimit(append);
            if (response.Content.Headers.ContentLength is long announced && announced > limit)
            {
                FailTooLong(limit, announced);
                return;
            }
            await using Stream body = await response.Content.ReadAsStreamAsync(token).ConfigureAwait(false);
            if (await CopyBody(body, append, limit, token).ConfigureAwait(false))
                Succeed();
        }
        catch (OperationCanceledException)
        {
            Fail(WebRequestResult.ConnectionError, _cts.IsCancellationRequested && _error == null ? "Request timeout" : "Request aborted");
        }
        catch (HttpRequestException e)
        {
            // The outer text is the same for every cause; the inner one says which (refused, reset, cut short).
            Fail(WebRequestResult.ConnectionError, e.InnerException is { } inner && inner.Message != e.Message ? $"{e.Message} ({inner.Message})" : e.Message);
        }
        catch (IOException e)
        {
            Fail(WebRequestResult.ConnectionError, e.Message);
        }
    }

    private async Task RunFile(Uri uri)
    {
        CancellationToken token = _cts.Token;
        try
        {
            string path = uri.LocalPath;
            if (File.Exists(path))
            {
                await using var source = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
                Interlocked.Exchange(ref _expected, source.Length);
                Interlocked.Exchange(ref _responseCode, 200);
                if (await CopyBody(source, false, BodyLimit(false), token).ConfigureAwait(false))
                    Succeed();
                return;
            }
            // An address inside an expansion file: the archive's path, "/", the entry's name.
            using var archive = OpenEnclosingArchive(path, out string entryName);
            var entry = archive.GetEntry(entryName) ?? throw new FileNotFoundException($"no entry \"{entryName}\" in the archive", path);
            await using var body = entry.Open();
            Interlocked.Exchange(ref _expected, entry.Length);
            Interlocked.Exchange(ref _responseCode, 200);
            if (await CopyBody(body, false, BodyLimit(false), token).ConfigureAwait(false))
                Succeed();
        }
        catch (OperationCanceledException)
        {
            Fail(WebRequestResult.ConnectionError, "Request aborted");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            Interlocked.Exchange(ref _responseCode, 404);
            Fail(WebRequestResult.ProtocolError, e.Message);
        }
    }

    // The zip archive that a file address points into: the longest leading part of the path that is a file.
    private static System.IO.Compression.ZipArchive OpenEnclosingArchive(string path, out string entryName)
    {
        for (int slash = path.LastIndexOf('/'); slash > 0; slash = path.LastIndexOf('/', slash - 1))
        {
            string archive = path[..slash];
            if (Directory.Exists(archive))
                break;
            if (!File.Exists(archive))
                continue;
            entryName = path[(slash + 1)..];
            try
            {
                return System.IO.Compression.ZipFile.OpenRead(archive);
            }
            catch (InvalidDataException e)
            {
                throw new IOException($"{archive} is not a readable archive: {e.Message}", e);
            }
        }
        throw new FileNotFoundException($"no file at {path}", path);
    }

    // Most body bytes this answer may carry: the memory cap, or what MaxLength leaves after a kept prefix.
    private long BodyLimit(bool append)
    {
        if (_filePath == null)
            return MaxMemoryBytes;
        if (MaxLength < 0)
            return long.MaxValue;
        return Math.Max(0, MaxLength - (append ? _resumeOffset : 0));
    }

    // Copies at most limit bytes of the body to its target; false when the request has ended (failure recorded).
    private async Task<bool> CopyBody(Stream body, bool append, long limit, CancellationToken token)
    {
        Stream target;
        try
        {
            if (_filePath != null)
            {
                string? dir = Path.GetDirectoryName(_filePath);
                if (!string.IsNullOrEmpty(dir))
                    Directory.CreateDirectory(dir);
                var file = new FileStream(_filePath, append ? FileMode.OpenOrCreate : FileMode.Create, FileAccess.Write, FileShare.Read, 1, FileOptions.None);
                if (append)
                {
                    // Continue exactly at the offset asked for, whatever else reached the file since.
                    file.SetLength(_resumeOffset);
                    file.Seek(0, SeekOrigin.End);
                }
                target = file;
            }
            else
            {
                target = _memory = new MemoryStream();
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            FailWrite($"cannot open {_filePath} for writing: {e.Message}");
            return false;
        }
        byte[] buffer = new byte[CopyBufferBytes];
        long copied = 0;
        await using (target.ConfigureAwait(false))
        {
            while (true)
            {
                int read;
                try
                {
                    read = await body.ReadAsync(buffer, token).ConfigureAwait(false);
                }
                catch (IOException e)
                {
                    Fail(WebRequestResult.ConnectionError, e.Message);
                    return false;
                }
                if (read == 0)
                    break;
                if (read > limit - copied)
                {
                    // The bytes up to the limit stay (a file keeps what may be a right prefix); nothing more is read.
                    if (_memory != null)
                        _memory = null;
                    else
                        WriteKept(target, buffer, (int)(limit - copied));
                    if (_result == (int)WebRequestResult.InProgress)
                        FailTooLong(limit, -1);
                    return false;
                }
                copied += read;
                try
                {
                    // Unbuffered synchronous writes on this worker: what was received is on disk when the
                    // transfer breaks, and no write is handed to another thread.
                    target.Write(buffer, 0, read);
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    FailWrite($"cannot write {_filePath}: {e.Message}");
                    return false;
                }
                Interlocked.Add(ref _received, read);
                if (_result != (int)WebRequestResult.InProgress)
                    return false;
            }
            try
            {
                await target.FlushAsync(token).ConfigureAwait(false);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                FailWrite($"cannot write {_filePath}: {e.Message}");
                return false;
            }
        }
        return true;
    }

    private void WriteKept(Stream target, byte[] buffer, int count)
    {
        if (count <= 0)
            return;
        try
        {
            target.Write(buffer, 0, count);
            Interlocked.Add(ref _received, count);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            FailWrite($"cannot write {_filePath}: {e.Message}");
        }
    }

    private void FailTooLong(long limit, long announced)
    {
        Volatile.Write(ref _tooLong, true);
        string total = MaxLength >= 0 && _filePath != null ? $"; the file may hold {MaxLength} bytes" : "";
        Fail(WebRequestResult.DataProcessingError, announced >= 0
            ? $"the answer announces {announced} bytes, more than the {limit} bytes allowed{total}"
            : $"the body is longer than {limit} bytes{total}");
    }

    private void FailWrite(string error)
    {
        Volatile.Write(ref _writeError, true);
        Fail(WebRequestResult.DataProcessingError, error);
    }

    private void Succeed()
    {
        lock (_gate)
        {
            if (_result == (int)WebRequestResult.InProgress)
                _result = (int)WebRequestResult.Success;
        }
    }

    private void Fail(WebRequestResult result, string error)
    {
        lock (_gate)
        {
            if (_result != (int)WebRequestResult.InProgress)
                return;
            _error = error;
            _result = (int)result;
        }
    }

    private void ThrowIfSent(string member)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (_task != null || _sendTime >= 0f)
            throw new InvalidOperationException($"WebRequest.{member}: the request to {Url} was already sent.");
    }

    /// <summary>The status and reason of an answer, for log lines.</summary>
    public override string ToString() =>
        string.Create(CultureInfo.InvariantCulture, $"GET {Url} -> {Result} {ResponseCode} {Error}");
}
