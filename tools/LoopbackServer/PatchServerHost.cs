using System.Globalization;
using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Gorsel.Tools.LoopbackServer;

/// <summary>
/// A loopback patch server over a folder (the patch server tool publishes its tree into one): GET only, on
/// 127.0.0.1 and a port the system picks, the query ignored, ranges answered by the framework. It records
/// every request (method, path, Range, status, bytes sent), writes each as a line to its log when it has one,
/// and misbehaves on demand through <see cref="Faults"/>.
/// Stopping never waits for a stalled answer.
/// </summary>
public sealed class PatchServerHost : IAsyncDisposable
{
    /// <summary>Folder of the version server under the root and in URLs.</summary>
    public const string VersionFolder = "version";

    /// <summary>Folder of the file server under the root and in URLs.</summary>
    public const string FileFolder = "files";

    private const int CopyBufferBytes = 81920;

    private readonly WebApplication _app;
    private readonly string _root;
    private readonly CancellationTokenSource _stopping = new();
    private readonly List<RequestRecord> _log = [];
    private readonly TextWriter? _logWriter;
    private bool _stopped;
    private int _inFlight;

    private PatchServerHost(WebApplication app, string root, string baseUrl, TextWriter? logWriter)
    {
        _app = app;
        _root = root;
        BaseUrl = baseUrl;
        _logWriter = logWriter;
    }

    /// <summary>"http://127.0.0.1:port/".</summary>
    public string BaseUrl { get; }

    /// <summary>Base URL of the version server (ends with "/").</summary>
    public string VersionBase => BaseUrl + VersionFolder + "/";

    /// <summary>Base URL of the file server (ends with "/").</summary>
    public string FileBase => BaseUrl + FileFolder + "/";

    /// <summary>The folder served.</summary>
    public string Root => _root;

    /// <summary>Faults waiting for requests.</summary>
    public Faults Faults { get; } = new();

    /// <summary>A copy of the requests answered so far, in order.</summary>
    public IReadOnlyList<RequestRecord> RequestLog
    {
        get
        {
            lock (_log)
                return [.. _log];
        }
    }

    /// <summary>Requests being answered now (a stalled one counts until its client lets go).</summary>
    public int InFlight => Volatile.Read(ref _inFlight);

    /// <summary>
    /// Blocks until no request is being answered, at most <paramref name="limit"/> of wall time; true when
    /// none is. Tests call it so that a request of an earlier test cannot reach the next one's log.
    /// </summary>
    public bool WaitIdle(TimeSpan limit)
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (InFlight > 0)
        {
            if (watch.Elapsed > limit)
                return false;
            Thread.Sleep(1);
        }
        return true;
    }

    /// <summary>Forgets the request log.</summary>
    public void ClearLog()
    {
        lock (_log)
            _log.Clear();
    }

    /// <summary>
    /// Starts a server over <paramref name="root"/> (its "version/" and "files/" folders) on 127.0.0.1 and
    /// <paramref name="port"/> (0: a free port the system picks); each answered request is a line of
    /// <paramref name="log"/> when one is given.
    /// </summary>
    public static async Task<PatchServerHost> StartAsync(string root, int port = 0, TextWriter? log = null)
    {
        string fullRoot = Path.TrimEndingDirectorySeparator(Path.GetFullPath(root));
        WebApplicationBuilder builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.UseKestrel(o => o.Listen(IPAddress.Loopback, port));
        WebApplication app = builder.Build();
        PatchServerHost? host = null;
        app.Run(context => host!.Handle(context));
        await app.StartAsync().ConfigureAwait(false);
        string address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        host = new PatchServerHost(app, fullRoot, address.TrimEnd('/') + "/", log == null ? null : TextWriter.Synchronized(log));
        return host;
    }

    /// <summary>Stops the server; stalled answers end at once.</summary>
    public async Task StopAsync()
    {
        if (_stopped)
            return;
        _stopped = true;
        await _stopping.CancelAsync().ConfigureAwait(false);
        using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(2));
        await _app.StopAsync(limit.Token).ConfigureAwait(false);
        await _app.DisposeAsync().ConfigureAwait(false);
        _stopping.Dispose();
    }

    /// <inheritdoc />
    public async ValueTask DisposeAsync() => await StopAsync().ConfigureAwait(false);

    private async Task Handle(HttpContext context)
    {
        Interlocked.Increment(ref _inFlight);
        var counter = new CountingStream(context.Response.Body);
        context.Response.Body = counter;
        string path = context.Request.Path.Value ?? "/";
        string? range = context.Request.Headers.Range.Count > 0 ? context.Request.Headers.Range.ToString() : null;
        try
        {
            await Answer(context, path, range).ConfigureAwait(false);
        }
        finally
        {
            var record = new RequestRecord(path, range, context.Response.StatusCode, counter.Written, context.Request.Method, context.Connection.Id);
            lock (_log)
                _log.Add(record);
            _logWriter?.WriteLine(record.ToLogLine());
            Interlocked.Decrement(ref _inFlight);
        }
    }

    private async Task Answer(HttpContext context, string path, string? range)
    {
        if (!HttpMethods.IsGet(context.Request.Method))
        {
            context.Response.StatusCode = StatusCodes.Status405MethodNotAllowed;
            return;
        }
        string? file = MapPath(path);
        Fault? fault = Faults.Take(path);
        if (fault is Fault.DropFault)
        {
            context.Abort();
            return;
        }
        if (fault is Fault.StatusFault status)
        {
            context.Response.StatusCode = status.Code;
            return;
        }
        if (file == null || !File.Exists(file))
        {
            context.Response.StatusCode = StatusCodes.Status404NotFound;
            return;
        }
        switch (fault)
        {
            case null:
                await ServeFile(context, file, ranges: true).ConfigureAwait(false);
                return;
            case Fault.IgnoreRangeFault:
                await ServeFile(context, file, ranges: false).ConfigureAwait(false);
                return;
            case Fault.OffsetRangeFault when range != null:
            {
                long length = new FileInfo(file).Length;
                context.Response.StatusCode = StatusCodes.Status206PartialContent;
                context.Response.Headers.ContentRange = string.Create(CultureInfo.InvariantCulture, $"bytes 0-{length - 1}/{length}");
                context.Response.ContentLength = length;
                await SendBody(context, file, 0, length, -1).ConfigureAwait(false);
                return;
            }
            case Fault.OffsetRangeFault:
                await ServeFile(context, file, ranges: true).ConfigureAwait(false);
                return;
            default:
                await SendFaulty(context, file, range, fault).ConfigureAwait(false);
                return;
        }
    }

    // The file with the validators a web server sends (Last-Modified, and an ETag of length and time as
    // nginx makes it), so that "If-Range" and conditional requests are answered as on a real server.
    private static Task ServeFile(HttpContext context, string file, bool ranges)
    {
        var info = new FileInfo(file);
        return Results.File(file, "application/octet-stream", lastModified: info.LastWriteTimeUtc, entityTag: EntityTag(info),
            enableRangeProcessing: ranges).ExecuteAsync(context);
    }

    private static Microsoft.Net.Http.Headers.EntityTagHeaderValue EntityTag(FileInfo info) =>
        new(string.Create(CultureInfo.InvariantCulture, $"\"{info.Length:x}-{info.LastWriteTimeUtc.Ticks:x}\""));

    private async Task SendFaulty(HttpContext context, string file, string? range, Fault fault)
    {
        var info = new FileInfo(file);
        long length = info.Length;
        long start = 0;
        // A faulty answer carries the file's validators all the same, as a cut answer of a real server does.
        context.Response.Headers.ETag = EntityTag(info).ToString();
        context.Response.Headers.LastModified = info.LastWriteTimeUtc.ToString("R", CultureInfo.InvariantCulture);
        if (range != null && range.StartsWith("bytes=", StringComparison.Ordinal) && range.EndsWith('-') &&
            long.TryParse(range.AsSpan(6, range.Length - 7), NumberStyles.None, CultureInfo.InvariantCulture, out long from) && from < length)
        {
            start = from;
            context.Response.StatusCode = StatusCodes.Status206PartialContent;
            context.Response.Headers.ContentRange = string.Create(CultureInfo.InvariantCulture, $"bytes {from}-{length - 1}/{length}");
        }
        long remaining = length - start;
        switch (fault)
        {
            case Fault.TruncateFault t:
                // No length announced: the answer ends cleanly after the short body.
                await SendBody(context, file, start, Math.Min(remaining, t.Bytes), -1).ConfigureAwait(false);
                return;
            case Fault.WrongBytesFault w:
                context.Response.ContentLength = remaining;
                await SendBody(context, file, start, remaining, w.Offset - start).ConfigureAwait(false);
                return;
            case Fault.StallFault s:
            {
                context.Response.ContentLength = remaining;
                await SendBody(context, file, start, Math.Min(remaining, s.AfterBytes), -1).ConfigureAwait(false);
                await context.Response.Body.FlushAsync().ConfigureAwait(false);
                using var linked = CancellationTokenSource.CreateLinkedTokenSource(context.RequestAborted, _stopping.Token);
                try
                {
                    await Task.Delay(Timeout.Infinite, linked.Token).ConfigureAwait(false);
                }
                catch (OperationCanceledException)
                {
                }
                context.Abort();
                return;
            }
            case Fault.AppendJunkFault j:
            {
                if (j.Announced)
                    context.Response.ContentLength = remaining + j.JunkBytes;
                await SendBody(context, file, start, remaining, -1).ConfigureAwait(false);
                byte[] junk = new byte[CopyBufferBytes];
                Array.Fill(junk, (byte)0x5A);
                for (long left = j.JunkBytes; left > 0 && !context.RequestAborted.IsCancellationRequested;)
                {
                    int n = (int)Math.Min(junk.Length, left);
                    try
                    {
                        await context.Response.Body.WriteAsync(junk.AsMemory(0, n), context.RequestAborted).ConfigureAwait(false);
                    }
                    catch (Exception e) when (e is OperationCanceledException or IOException)
                    {
                        return;
                    }
                    left -= n;
                }
                return;
            }
            case Fault.ResetFault r:
                context.Response.ContentLength = remaining;
                await SendBody(context, file, start, Math.Min(remaining, r.AfterBytes), -1).ConfigureAwait(false);
                await context.Response.Body.FlushAsync().ConfigureAwait(false);
                context.Abort();
                return;
        }
    }

    // Sends count bytes of the file from start; the byte at flipAt (relative to start) is inverted.
    private static async Task SendBody(HttpContext context, string file, long start, long count, long flipAt)
    {
        await using var source = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.Read);
        source.Seek(start, SeekOrigin.Begin);
        byte[] buffer = new byte[CopyBufferBytes];
        long sent = 0;
        while (sent < count)
        {
            int read = await source.ReadAsync(buffer.AsMemory(0, (int)Math.Min(buffer.Length, count - sent))).ConfigureAwait(false);
            if (read == 0)
                break;
            if (flipAt >= sent && flipAt < sent + read)
                buffer[flipAt - sent] ^= 0xFF;
            try
            {
                await context.Response.Body.WriteAsync(buffer.AsMemory(0, read), context.RequestAborted).ConfigureAwait(false);
            }
            catch (OperationCanceledException)
            {
                return;
            }
            sent += read;
        }
    }

    private string? MapPath(string path)
    {
        string relative = path.TrimStart('/');
        foreach (string segment in relative.Split('/'))
        {
            if (segment is "" or "." or ".." || segment.Contains('\\') || segment.Contains(':'))
                return null;
        }
        string full = Path.GetFullPath(Path.Combine(_root, relative));
        return full.StartsWith(_root + Path.DirectorySeparatorChar, StringComparison.Ordinal) ? full : null;
    }

    private sealed class CountingStream(Stream inner) : Stream
    {
        private long _written;

        public long Written => Interlocked.Read(ref _written);

        public override bool CanRead => false;

        public override bool CanSeek => false;

        public override bool CanWrite => true;

        public override long Length => throw new NotSupportedException();

        public override long Position
        {
            get => throw new NotSupportedException();
            set => throw new NotSupportedException();
        }

        public override void Flush() => inner.Flush();

        public override Task FlushAsync(CancellationToken cancellationToken) => inner.FlushAsync(cancellationToken);

        public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();

        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();

        public override void SetLength(long value) => throw new NotSupportedException();

        public override void Write(byte[] buffer, int offset, int count)
        {
            inner.Write(buffer, offset, count);
            Interlocked.Add(ref _written, count);
        }

        public override async ValueTask WriteAsync(ReadOnlyMemory<byte> buffer, CancellationToken cancellationToken = default)
        {
            await inner.WriteAsync(buffer, cancellationToken).ConfigureAwait(false);
            Interlocked.Add(ref _written, buffer.Length);
        }

        public override Task WriteAsync(byte[] buffer, int offset, int count, CancellationToken cancellationToken) =>
            WriteAsync(buffer.AsMemory(offset, count), cancellationToken).AsTask();
    }
}
