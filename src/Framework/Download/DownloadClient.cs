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
/// progress is sampled every 0.5 s and a transfer whose progress stands still counts as stuck. Main thread.
/// </summary>
public sealed class DownloadClient
{
    /// <summary>Seconds between two progress samples.</summary>
    public const float kCheckProgressInterval = 0.5f;

    private static readonly ConcurrentBag<DownloadClient> s_pool = new();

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

    /// <summary>The completion handler: (success, error text, response code, elapsed seconds).</summary>
    public Action<bool, string?, long, float>? OnClientCompeleted;

    private WebRequest? _request;
    private bool _enableRange;
    private bool _writeError;

    /// <summary>
    /// Test hook: the side file a client writes for a target path (default "&lt;path&gt;.temp"). A test
    /// points it at a link to a full device to see a write error.
    /// </summary>
    internal static Func<string, string>? TempPathOverride;

    /// <summary>True when the last try failed because its side file could not be written.</summary>
    public bool IsWriteError => _writeError;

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

    /// <summary>Sends the transfer through the downloader's simple tasks; <paramref name="handler"/> gets the completion once.</summary>
    public void SendRequest(Action<bool, string?, long, float> handler)
    {
        OnClientCompeleted = handler;
        Downloader? downloader = Downloader.Instance;
        if (downloader == null)
        {
            DoCallback(false, "the downloader is gone (the application is quitting)", 0, 0.1f);
            return;
        }
        downloader.StartSimpleTask(DownloadFileAsync());
    }

    /// <summary>Aborts the request in flight.</summary>
    public void Abort() => _request?.Abort();

    /// <summary>Disposes the request and forgets the handler.</summary>
    public void Clear()
    {
        ClearWebRequset();
        OnClientCompeleted = null;
    }

    /// <summary>Disposes the request.</summary>
    public void ClearWebRequset()
    {
        _request?.Dispose();
        _request = null;
    }

    /// <summary>Delivers the completion once.</summary>
    public void DoCallback(bool succ, string? err, long respCode, float elapsed)
    {
        if (isClientDone)
            return;
        isClientDone = true;
        isSucc = succ;
        OnClientCompeleted?.Invoke(succ, err, respCode, elapsed);
    }

    /// <summary>The transfer as a resumable task, advanced once per downloader poll.</summary>
    public IEnumerator DownloadFileAsync()
    {
        if (!PrepareTarget())
        {
            // The side file already holds the whole length: the check decides, no request is needed.
            progress = 1f;
            DoCallback(true, null, 0, 0.1f);
            yield break;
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
                EngineLog.Error($"DOWNLOAD: cannot create the folder of {appendTempFile}: {e.Message}");
                DoCallback(false, e.Message, 0, 0.1f);
                yield break;
            }
        }
        var request = WebRequest.Get(url);
        _request = request;
        request.Timeout = timeout;
        if (realAppendOffset > 0)
            request.SetRequestHeader("Range", string.Format(CultureInfo.InvariantCulture, "bytes={0}-", realAppendOffset));
        request.SetDownloadFile(appendTempFile, realAppendOffset);
        request.Send();
        float now = Downloader.GetTimeStamp();
        sendTime = now;
        nextCheckProgressTime = now + kCheckProgressInterval + (float)Random.Shared.NextDouble() * kCheckProgressInterval;
        yield return null;
        while (true)
        {
            CheckProgress(request);
            if (request.IsDone)
                break;
            yield return null;
        }
        // The worker may still hold the side file for a moment after an abort; wait for it to let go.
        request.WaitForWorker(5000);
        bool succ = request.Result == WebRequestResult.Success;
        string? err = request.Error;
        long code = request.ResponseCode;
        httpRespCode = code;
        _writeError = request.IsWriteError;
        now = Downloader.GetTimeStamp();
        if (now - sendTime + 0.1f > timeout)
        {
            bool stuck = isProgressStuck;
            OnTimeOut(stuck);
            err = stuck ? "progress_stuck_timeout" : "timeout";
        }
        error = err;
        ClearWebRequset();
        float elapsed = Math.Max(0.1f, now - sendTime);
        if (code == 416)
            DeleteSideFile(appendTempFile);
        if (succ)
            progress = 1f;
        DoCallback(succ, err, code, elapsed);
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
        globalTimeoutTimes++;
        DownloadConst.TimeoutEstimateSpeed = Math.Max((int)(DownloadConst.TimeoutEstimateSpeed * 0.95), DownloadConst.MinTimeoutEstimateSpeed);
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

    /// <summary>Deletes a side file when it exists; a failure is logged.</summary>
    internal static void DeleteSideFile(string file)
    {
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
