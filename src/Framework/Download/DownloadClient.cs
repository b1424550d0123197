using System.Collections;
using System.Collections.Concurrent;
using System.Globalization;
using Framework.Resource;
using Gorsel.Engine.Core;
using Gorsel.Engine.Networking;

namespace Framework.Download;

/// <summary>
/// One pooled HTTP GET of one file. The body streams into the side file "&lt;path&gt;.temp", never into
/// the target: the item moves it into place only after the size and MD5 check. With range resume a
/// partial side file is continued through a "Range" request (only a 206 from that offset is appended; a
/// 200 rewrites it from zero); a side file that already has the full length is checked without a
/// request. The time-out follows the file size and <see cref="DownloadConst.TimeoutEstimateSpeed"/>;
/// progress is sampled every 0.5 s and a transfer whose progress stands still counts as stuck; one that
/// receives no byte for <see cref="DownloadConst.NoProgressTimeout"/> ends at once. The request runs on
/// network threads and its end is handled there (so the next transfer can start at once); the downloader's
/// poll supervises it on the main thread. Thread-safe.
/// </summary>
public sealed class DownloadClient
{
    /// <summary>Seconds between two progress samples.</summary>
    public const float kCheckProgressInterval = 0.5f;

    // Bytes between two writes of a transfer's resume record.
    private const long ResumeRecordStep = 4L << 20;

    private static readonly ConcurrentBag<DownloadClient> s_pool = new();
    private static readonly Lock s_timeoutLock = new();

    static DownloadClient() => ResetRegistry.Register("DownloadClient.ResetStatics", ResetStatics);

    /// <summary>Real (not stuck) time-outs since start.</summary>
    public static int globalTimeoutTimes;

    public string url = "";
    public string path = "";
    public long size;
    public bool isClientDone;
    public bool isSucc;
    public string? error;
    public bool isBlock;
    public float progress;
    public float sendTime = -1f;
    public int timeout;
    public long httpRespCode;
    public bool isProgressStuck;
    public float lastProgress = -999f;
    public float lastProgressTime = -1f;
    public float nextCheckProgressTime = -1f;

    /// <summary>The side file of the transfer ("&lt;path&gt;.temp").</summary>
    public string appendTempFile = "";

    /// <summary>Bytes already in the side file when resuming, 0 otherwise.</summary>
    public long realAppendOffset;

    /// <summary>
    /// The listed MD5 of the file, set by the item before sending, when the transfer keeps a resume record
    /// beside its side file (files of at least <see cref="DownloadConst.UseRangeDownloadFizeSize"/>); null otherwise.
    /// </summary>
    public string? resumeMD5;

    /// <summary>The completion handler: (success, error text, response code, elapsed seconds).</summary>
    public Action<bool, string?, long, float>? OnClientCompeleted;

    private WebRequest? _request;
    private bool _enableRange;
    private bool _writeError;
    private bool _tooLong;
    private bool _networkError;
    private long _recordedPrefix;
    private bool _noProgress;
    private ByteProgressWatch _bytes;

    // The request, its supervision by the poll and its end on a network thread meet here.
    private readonly Lock _gate = new();

    /// <summary>
    /// Test hook: the side file a client writes for a target path (default "&lt;path&gt;.temp"). A test
    /// points it at a link to a full device to see a write error.
    /// </summary>
    internal static Func<string, string>? TempPathOverride;

    /// <summary>True when the last try failed because its side file could not be written.</summary>
    public bool IsWriteError => _writeError;

    /// <summary>True when the last try's body went on past the expected size (it was cut there).</summary>
    public bool IsTooLong => _tooLong;

    /// <summary>
    /// True when the last try failed below HTTP: no connection, a reset, a time-out, or no byte for
    /// <see cref="DownloadConst.NoProgressTimeout"/>.
    /// </summary>
    public bool IsNetworkError => _networkError;

    /// <summary>The side file for <paramref name="targetPath"/>.</summary>
    public static string GetTempPath(string targetPath) =>
        TempPathOverride?.Invoke(targetPath) ?? targetPath + ResourceNames.TempSuffix;

    /// <summary>A client from the pool (or a new one), reset for this transfer.</summary>
    public static DownloadClient GetClient(string url, string path, long size, bool useRangeDownload)
    {
        if (!s_pool.TryTake(out DownloadClient? client))
            client = new DownloadClient();
        client.Reset(url, path, size, useRangeDownload);
        return client;
    }

    /// <summary>Disposes the client's request and returns it to the pool.</summary>
    public static void PutClient(DownloadClient? client)
    {
        if (client == null)
            return;
        client.Clear();
        s_pool.Add(client);
    }

    /// <summary>Prepares the client for a transfer.</summary>
    public void Reset(string url, string path, long size, bool enableRangeDownload)
    {
        this.size = size;
        this.path = path;
        this.url = url;
        isClientDone = false;
        isSucc = false;
        error = null;
        _writeError = false;
        _tooLong = false;
        _networkError = false;
        timeout = GetTimeout(size);
        progress = 0f;
        sendTime = -1f;
        ClearWebRequset();
        realAppendOffset = 0;
        isProgressStuck = false;
        lastProgress = -999f;
        lastProgressTime = -1f;
        nextCheckProgressTime = -1f;
        appendTempFile = GetTempPath(path);
        _enableRange = enableRangeDownload;
        OnClientCompeleted = null;
        resumeMD5 = null;
        _recordedPrefix = -1;
        if (enableRangeDownload)
        {
            long existing = SideFileLength(appendTempFile);
            if (existing > 0 && existing <= size)
                realAppendOffset = existing;
            // An empty file is whole before a byte arrives.
            progress = size > 0 ? (float)(realAppendOffset / (double)size) : 1f;
        }
    }

    /// <summary>
    /// Seconds a transfer of <paramref name="size"/> bytes may take: ceil(size / speed) + 4, at most
    /// <see cref="DownloadConst.kMaxTimeoutSec"/> (a size from a server can be anything).
    /// </summary>
    public static int GetTimeout(long size) =>
        DownloadConst.ClampTimeoutSec(Math.Ceiling(Math.Max(0, size) / (double)DownloadConst.TimeoutEstimateSpeed) + DownloadConst.kMinTimoutSec);

    /// <summary>
    /// Sends the transfer from the calling thread; <paramref name="handler"/> gets the completion once, on
    /// the network thread that saw the answer end (or at once, on this thread, when no request is needed or
    /// it cannot be sent). While it runs, the downloader's poll calls <see cref="Supervise"/>.
    /// </summary>
    public void SendRequest(Action<bool, string?, long, float> handler)
    {
        OnClientCompeleted = handler;
        if (!PrepareTarget())
        {
            // The side file already holds the whole length: the check decides, no request is needed.
            progress = 1f;
            DoCallback(true, null, 0, 0.1f);
            return;
        }
        string? dir = Path.GetDirectoryName(appendTempFile);
        if (!string.IsNullOrEmpty(dir))
        {
            try
            {
                Directory.CreateDirectory(dir);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                _writeError = true;
                DoCallback(false, $"cannot create the folder of {appendTempFile}: {e.Message}", 0, 0.1f);
                return;
            }
        }
        var request = WebRequest.Get(url);
        request.Timeout = timeout;
        if (realAppendOffset > 0)
        {
            request.SetRequestHeader("Range", string.Format(CultureInfo.InvariantCulture, "bytes={0}-", realAppendOffset));
            // A server whose copy changed since the kept bytes came answers with the whole file instead.
            if (resumeMD5 != null && ResumeRecord.Read(appendTempFile)?.IfRange is { } ifRange)
                request.SetRequestHeader("If-Range", ifRange);
        }
        request.SetDownloadFile(appendTempFile, realAppendOffset);
        // Junk after the file's bytes never reaches the disk: reading stops at the expected size.
        if (size >= 0)
            request.MaxLength = size;
        float now = Downloader.GetTimeStamp();
        lock (_gate)
        {
            _request = request;
            sendTime = now;
            nextCheckProgressTime = now + kCheckProgressInterval + (float)Random.Shared.NextDouble() * kCheckProgressInterval;
            _bytes = new ByteProgressWatch(0, now);
            _noProgress = false;
            request.Send();
        }
        request.Completion.ContinueWith(static (_, state) => ((DownloadClient)state!).OnRequestEnded(), this,
            CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default);
    }

    /// <summary>
    /// One look at the running transfer, every downloader poll (main thread): the progress sample, the
    /// resume record, the size-derived time-out and the no-progress time-out, which aborts it.
    /// </summary>
    public void Supervise()
    {
        lock (_gate)
        {
            WebRequest? request = _request;
            if (request == null || isClientDone)
                return;
            CheckProgress(request);
            KeepResumeRecord(request, finalWrite: false);
            if (request.IsDone)
                return;
            // A dead connection often never ends by itself: no byte for a while ends the try, large file or not.
            if (_bytes.IsStalled(request.DownloadedBytes, Downloader.GetTimeStamp(), DownloadConst.NoProgressTimeout))
            {
                _noProgress = true;
                request.Abort();
            }
        }
    }

    // Network thread: the worker of the request has ended; the outcome goes to the handler.
    private void OnRequestEnded()
    {
        bool succ;
        string? err;
        long code;
        float elapsed;
        lock (_gate)
        {
            WebRequest? request = _request;
            if (request == null || isClientDone)
                return;
            // Settles an outcome the worker left open (a time-out seen only now).
            _ = request.IsDone;
            succ = request.Result == WebRequestResult.Success;
            err = request.Error;
            code = request.ResponseCode;
            httpRespCode = code;
            _writeError = request.IsWriteError;
            _tooLong = request.IsTooLong;
            _networkError = request.IsNetworkError;
            float now = Downloader.GetTimeStamp();
            if (_noProgress)
            {
                // Stuck, not slow: the speed estimate stays as it is.
                isProgressStuck = true;
                err = "progress_stuck_timeout";
            }
            else if (now - sendTime + 0.1f > timeout)
            {
                bool stuck = isProgressStuck;
                OnTimeOut(stuck);
                err = stuck ? "progress_stuck_timeout" : "timeout";
            }
            error = err;
            elapsed = Math.Max(0.1f, now - sendTime);
            if (code == 416)
                DeleteSideFile(appendTempFile);
            else if (!succ)
                KeepResumeRecord(request, finalWrite: true);
            ClearWebRequset();
            if (succ)
                progress = 1f;
        }
        DoCallback(succ, err, code, elapsed);
    }

    /// <summary>Aborts the request in flight; its completion follows on a network thread.</summary>
    public void Abort()
    {
        lock (_gate)
            _request?.Abort();
    }

    /// <summary>Disposes the request and forgets the handler.</summary>
    public void Clear()
    {
        lock (_gate)
        {
            ClearWebRequset();
            OnClientCompeleted = null;
        }
    }

    /// <summary>Disposes the request.</summary>
    public void ClearWebRequset()
    {
        lock (_gate)
        {
            _request?.Dispose();
            _request = null;
        }
    }

    /// <summary>Delivers the completion once.</summary>
    public void DoCallback(bool succ, string? err, long respCode, float elapsed)
    {
        Action<bool, string?, long, float>? handler;
        lock (_gate)
        {
            if (isClientDone)
                return;
            isClientDone = true;
            isSucc = succ;
            handler = OnClientCompeleted;
        }
        handler?.Invoke(succ, err, respCode, elapsed);
    }

    // Keeps a side file only for a resume below the full length; true when a request is needed.
    private bool PrepareTarget()
    {
        long existing = SideFileLength(appendTempFile);
        if (existing < 0)
            return true;
        if (existing == size && size > 0)
            return false;
        if (realAppendOffset > 0 && existing < size)
            return true;
        realAppendOffset = 0;
        DeleteSideFile(appendTempFile);
        return true;
    }

    // As soon as the answer's bytes arrive, then every few MiB and at the end of a failed try, the record says
    // how much of the side file this file's answers wrote, so that a later start (after a kill too) continues there.
    private void KeepResumeRecord(WebRequest request, bool finalWrite)
    {
        if (resumeMD5 == null || size <= 0)
            return;
        long code = request.ResponseCode;
        if (code is not (200 or 206))
            return;
        long prefix;
        if (finalWrite)
        {
            prefix = SideFileLength(appendTempFile);
        }
        else
        {
            prefix = request.DownloadedBytes + (code == 206 ? realAppendOffset : 0);
            if (_recordedPrefix >= 0 && prefix - _recordedPrefix < ResumeRecordStep)
                return;
        }
        if (prefix <= 0 || prefix > size || prefix == _recordedPrefix)
            return;
        _recordedPrefix = prefix;
        new ResumeRecord(size, resumeMD5, request.GetResponseHeader("ETag"), request.GetResponseHeader("Last-Modified"), prefix).Write(appendTempFile);
    }

    private void CheckProgress(WebRequest request)
    {
        float now = Downloader.GetTimeStamp();
        if (now <= nextCheckProgressTime)
            return;
        nextCheckProgressTime = now + kCheckProgressInterval;
        float p = request.DownloadProgress;
        if (realAppendOffset > 0 && size > 0)
            p = (float)((p * (double)(size - realAppendOffset) + realAppendOffset) / size);
        progress = p;
        if (p == 0f)
            return;
        if (Math.Abs(p - lastProgress) < 1e-12)
        {
            if (lastProgressTime + (p + 1f) * DownloadConst.ProgressStuckTimeThreshold < now)
                isProgressStuck = true;
        }
        else
        {
            isProgressStuck = false;
            lastProgressTime = now;
            lastProgress = p;
        }
    }

    private static void OnTimeOut(bool stuck)
    {
        if (stuck)
            return;
        // Transfers end on network threads: one time-out at a time lowers the estimate.
        lock (s_timeoutLock)
        {
            globalTimeoutTimes++;
            DownloadConst.TimeoutEstimateSpeed = Math.Max((int)(DownloadConst.TimeoutEstimateSpeed * 0.95), DownloadConst.MinTimeoutEstimateSpeed);
        }
    }

    private static long SideFileLength(string file)
    {
        try
        {
            var info = new FileInfo(file);
            return info.Exists ? info.Length : -1;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            return -1;
        }
    }

    /// <summary>Deletes a side file (and its resume record) when it exists; a failure is logged.</summary>
    internal static void DeleteSideFile(string file)
    {
        ResumeRecord.Delete(file);
        try
        {
            if (File.Exists(file))
                File.Delete(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineLog.Warning($"DOWNLOAD: the side file {file} could not be deleted: {e.Message}");
        }
    }

    /// <summary>Forgets the pool and the time-out count (a fresh process in tests).</summary>
    internal static void ResetStatics()
    {
        s_pool.Clear();
        globalTimeoutTimes = 0;
        TempPathOverride = null;
    }
}
