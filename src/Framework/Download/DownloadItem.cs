using System.Globalization;
using System.Collections.Concurrent;
using Framework.Resource;
using Framework.Threading;
using Framework.Tools;
using Gorsel.Engine.Core;

namespace Framework.Download;

/// <summary>
/// One file transfer as the scheduler sees it: picks a mirror, runs a <see cref="DownloadClient"/> into
/// the side file, verifies it on a worker (size, then MD5), moves it over the target only when both
/// match, and retries up to three tries with a one-second pause. A failed check deletes the side file;
/// a write or rename failure (disk full) is <see cref="DownloadErrorCode.WriteError"/> and is not
/// retried. Two items for one target never run at once: the later one waits. Every outcome goes to the
/// telemetry, and each failed try is one log line. Started by the downloader's pump (the poll, or the
/// network thread whose transfer just ended); a transfer ends, is verified and pauses on the pool, never
/// on the main thread. It keeps a transfer slot of its downloader from its start until its transfer ends
/// (through its pauses between tries).
/// </summary>
public sealed class DownloadItem
{
    private const int MaxTries = 3;
    private const int RetryDelayMilliseconds = 1000;

    private static int s_isDirty;

    static DownloadItem() => ResetRegistry.Register("DownloadItem.ResetStatics", ResetStatics);
    private static readonly ConcurrentDictionary<string, DownloadItem> s_activePaths = new(StringComparer.Ordinal);

    /// <summary>Failure counts by URL detail, for the whole process.</summary>
    public static readonly ConcurrentDictionary<string, int> largeFileFailDict = new(StringComparer.Ordinal);

    private int _state;
    private int _errorCode;
    private int _tryCount;
    private int _aborted;
    private string _failReason = "";
    private int _holdsSlot;

    // Scheduling state kept by the downloader (under its lock, or on the main thread for inWorking).
    internal int priority = DownloadConst.kPriorityPatch;
    internal long feedSequence;
    internal int readyTicket;
    internal bool inReady;
    internal bool inWorking;
    internal Downloader? owner;

    public readonly string name;
    public readonly DownloadUrlGroup urlGroup;
    public readonly string urlDetail;
    public readonly ResFileInfo fileInfo;
    public readonly bool compressed;
    public string? downloadError;
    public long downloadRespCode;
    public float elapsedTime = -1f;
    public DownloadCheckMethod checkMethod;
    public readonly string? mCompressedFilePath;
    public DownloadClient? mDownloadClient;
    public readonly string mFileDir;
    public float mStagingProgress;
    public int urlGroupIndex = -1;

    /// <summary>An item for <paramref name="fileInfo"/>, fetched from a mirror base plus <paramref name="urlDetail"/>.</summary>
    public DownloadItem(string name, DownloadUrlGroup urlGroup, string urlDetail, ResFileInfo fileInfo)
    {
        this.name = name;
        this.urlGroup = urlGroup;
        this.urlDetail = urlDetail;
        this.fileInfo = fileInfo;
        compressed = urlDetail.EndsWith(ResourceModule.CompressedFileExt, StringComparison.Ordinal);
        if (compressed)
            mCompressedFilePath = name + ResourceModule.CompressedFileExt;
        mFileDir = EngineUtils.GetDirectoryNameSafe(name);
        _state = (int)DownloadState.NotStarted;
    }

    /// <summary>Some item changed state since the downloader last looked.</summary>
    public static bool isDirty => Volatile.Read(ref s_isDirty) != 0;

    /// <summary>The item's state; written by workers, read by the main thread.</summary>
    public DownloadState state
    {
        get => (DownloadState)Volatile.Read(ref _state);
        private set
        {
            if (Interlocked.Exchange(ref _state, (int)value) != (int)value)
                SetDirty(true);
        }
    }

    /// <summary>The last failure's code; not cleared by a later success.</summary>
    public DownloadErrorCode errorCode
    {
        get => (DownloadErrorCode)Volatile.Read(ref _errorCode);
        set => Volatile.Write(ref _errorCode, (int)value);
    }

    /// <summary>Failures so far.</summary>
    public int mTryCount => Volatile.Read(ref _tryCount);

    /// <summary>The running client's progress, else the last value seen.</summary>
    public float progress => mDownloadClient?.progress ?? mStagingProgress;

    /// <summary>The item has ended (<see cref="DownloadState.Succ"/> or <see cref="DownloadState.Fail"/>).</summary>
    public bool IsDone() => state is DownloadState.Succ or DownloadState.Fail;

    /// <summary>The item ended verified and in place.</summary>
    public bool IsSucc() => state == DownloadState.Succ;

    /// <summary>Raises or clears the shared dirty flag.</summary>
    public static void SetDirty(bool dirty) => Volatile.Write(ref s_isDirty, dirty ? 1 : 0);

    /// <summary>Forgets every recorded failure count.</summary>
    public static void ClearLargeFileFailDict() => largeFileFailDict.Clear();

    /// <summary>Kept for scripts; there is nothing to clear.</summary>
    public static void ClearDoneDict()
    {
    }

    /// <summary>Milliseconds between a failed try and the next.</summary>
    public static int GetRetryDelay() => RetryDelayMilliseconds;

    /// <summary>The item was aborted: it ends as <see cref="DownloadState.Fail"/> without another try and leaves no side file.</summary>
    public bool isAborted => Volatile.Read(ref _aborted) != 0;

    /// <summary>
    /// Gives the item up (<see cref="DownloadErrorCode.UserAbort"/>): a transfer in flight is aborted and
    /// ends at its client's next step, a verification on its worker ends without moving the file, and an
    /// item that is not running ends at once. Its side file is deleted. Main thread.
    /// </summary>
    public void Abort()
    {
        if (Interlocked.Exchange(ref _aborted, 1) != 0 || IsDone())
            return;
        errorCode = DownloadErrorCode.UserAbort;
        DownloadClient? client = mDownloadClient;
        if (client != null)
        {
            client.Abort();
            return;
        }
        // Not started or pausing between tries: nothing runs that could still end it.
        if (Interlocked.CompareExchange(ref _state, (int)DownloadState.Fail, (int)DownloadState.NotStarted) == (int)DownloadState.NotStarted
            || Interlocked.CompareExchange(ref _state, (int)DownloadState.Fail, (int)DownloadState.Waiting) == (int)DownloadState.Waiting)
        {
            SetDirty(true);
            s_activePaths.TryRemove(new KeyValuePair<string, DownloadItem>(fileInfo.fullPath, this));
            DownloadClient.DeleteSideFile(DownloadClient.GetTempPath(fileInfo.fullPath));
            ReleaseSlot();
        }
    }

    /// <summary>Marks that the item holds one of the downloader's transfer slots (the downloader's pump, under its lock).</summary>
    internal void TakeSlot() => Volatile.Write(ref _holdsSlot, 1);

    /// <summary>Gives the slot back once: the transfer has ended, or the item has.</summary>
    internal void ReleaseSlot()
    {
        if (Interlocked.Exchange(ref _holdsSlot, 0) != 0)
            owner?.OnSlotReleased();
    }

    /// <summary>Starts the item when it has not started.</summary>
    public void Poll()
    {
        if (state == DownloadState.NotStarted)
            Start();
    }

    /// <summary>Back to <see cref="DownloadState.NotStarted"/> with no tries; the mirror index stays.</summary>
    public void Reset()
    {
        errorCode = DownloadErrorCode.Succ;
        Volatile.Write(ref _tryCount, 0);
        elapsedTime = -1f;
        mStagingProgress = 0f;
        state = DownloadState.NotStarted;
    }

    /// <summary>
    /// Picks the mirror (default on the first try, next in the ring afterwards) and sends a client. An
    /// item whose target another item is transferring stays <see cref="DownloadState.NotStarted"/>. Any thread.
    /// </summary>
    public void Start() => TryStart();

    /// <summary><see cref="Start"/>; false when the item did not start (its target is busy, or it was aborted).</summary>
    internal bool TryStart()
    {
        if (isAborted)
        {
            state = DownloadState.Fail;
            ReleaseSlot();
            return false;
        }
        string target = fileInfo.fullPath;
        if (!s_activePaths.TryAdd(target, this) && !ReferenceEquals(s_activePaths.GetValueOrDefault(target), this))
            return false;
        state = DownloadState.Downloading;
        bool useRange = largeFileFailDict.TryGetValue(urlDetail, out int fails) && fails > DownloadConst.UseRangeDownloadRetryCount;
        string listedMD5 = fileInfo.md5 ?? "";
        bool keepsRecord = fileInfo.size >= DownloadConst.UseRangeDownloadFizeSize && listedMD5.Length > 0;
        // A new item (a later start, or the job handing the file out again) continues what an earlier one
        // left, when the record beside the side file vouches for those bytes.
        if (!useRange && keepsRecord && mTryCount == 0)
            useRange = ResumeRecord.PrepareResume(DownloadClient.GetTempPath(target), fileInfo.size, listedMD5);
        string baseUrl = urlGroupIndex < 0 ? urlGroup.GetDefaultUrl(ref urlGroupIndex) : urlGroup.ShiftUrl(ref urlGroupIndex);
        mDownloadClient = DownloadClient.GetClient(baseUrl + urlDetail, target, fileInfo.size, useRange);
        mDownloadClient.resumeMD5 = keepsRecord ? listedMD5 : null;
        mDownloadClient.SendRequest(OnClientCompelete);
        return true;
    }

    /// <summary><see cref="Finish"/>, then the retry pause.</summary>
    public void FinishAndRetry(bool succ, bool allowRetry)
    {
        Finish(succ, allowRetry);
        RetryPause();
    }

    private void OnClientCompelete(bool succ, string? err, long respCode, float elapsed)
    {
        DownloadClient? client = mDownloadClient;
        downloadError = err;
        elapsedTime = elapsed;
        downloadRespCode = respCode;
        bool writeError = client?.IsWriteError ?? false;
        bool tooLong = client?.IsTooLong ?? false;
        bool connectionFailure = !succ && (client?.IsNetworkError ?? false) && !writeError && !isAborted;
        string sideFile = client?.appendTempFile ?? DownloadClient.GetTempPath(fileInfo.fullPath);
        mStagingProgress = client?.progress ?? mStagingProgress;
        mDownloadClient = null;
        DownloadClient.PutClient(client);
        urlGroup.OnUrlFinish(urlGroupIndex, succ);
        owner?.OnTryEnded(this, connectionFailure, err);
        if (isAborted)
        {
            DownloadClient.DeleteSideFile(sideFile);
            _failReason = "aborted";
            FinishAndRetry(false, false);
            return;
        }
        if (succ)
        {
            state = DownloadState.Writing;
            // The connection is free while the file is checked: the next transfer starts now.
            ReleaseSlot();
            // On a network thread the check runs right here; never on the main thread.
            if (Thread.CurrentThread.IsThreadPoolThread)
                Verify(sideFile);
            else
                Task.Run(() => Verify(sideFile));
            return;
        }
        _failReason = (err ?? "the transfer failed") +
            (respCode != 0 && err?.Contains(respCode.ToString(CultureInfo.InvariantCulture), StringComparison.Ordinal) != true
                ? string.Create(CultureInfo.InvariantCulture, $" (code {respCode})") : "");
        if (writeError)
        {
            errorCode = DownloadErrorCode.WriteError;
            _failReason = $"WriteError: the side file {sideFile} could not be written: {err}";
            DownloadClient.DeleteSideFile(sideFile);
        }
        else if (tooLong)
        {
            // Cut at the listed size, so whatever reached the side file is not the file: start again from zero.
            errorCode = DownloadErrorCode.SizeNotSame;
            _failReason = "SizeNotSame: " + err;
            DownloadClient.DeleteSideFile(sideFile);
        }
        if (DownloadConst.DelFileAfterFailure)
        {
            DownloadClient.DeleteSideFile(sideFile);
            FileUtils.DelFile(fileInfo.fullPath);
        }
        FinishAndRetry(false, errorCode is not (DownloadErrorCode.PriorityAbort or DownloadErrorCode.UserAbort or DownloadErrorCode.WriteError));
    }

    // Worker: size, then MD5, then the side file replaces the target in one rename.
    private void Verify(string sideFile)
    {
        bool ok = false;
        bool allowRetry = true;
        try
        {
            long length = FileLength(sideFile);
            if (isAborted)
            {
                allowRetry = false;
            }
            else if (!fileInfo.IsSameSize(length) || length < 0)
            {
                errorCode = DownloadErrorCode.SizeNotSame;
                _failReason = length < 0 ? "SizeNotSame: no file arrived" : string.Create(CultureInfo.InvariantCulture, $"SizeNotSame: {length} bytes where the list gives {fileInfo.size}");
            }
            else
            {
                string md5 = EngineUtils.GetFileMD5(sideFile);
                if (md5.Length == 0 || !fileInfo.IsSameMD5(md5))
                {
                    errorCode = DownloadErrorCode.MD5Mismatch;
                    _failReason = $"MD5Mismatch: {md5} where the list gives {fileInfo.md5}";
                }
                else if (!isAborted)
                {
                    try
                    {
                        File.Move(sideFile, fileInfo.fullPath, overwrite: true);
                        ResumeRecord.Delete(sideFile);
                        ok = true;
                    }
                    catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                    {
                        errorCode = DownloadErrorCode.WriteError;
                        allowRetry = false;
                        _failReason = $"WriteError: cannot move {sideFile} over {fileInfo.fullPath}: {e.Message}";
                    }
                }
            }
            if (!ok)
                DownloadClient.DeleteSideFile(sideFile);
        }
        catch (Exception e)
        {
            // A worker never throws into the pool; the try simply fails.
            EngineLog.Exception(e);
            _failReason = e.Message;
        }
        FinishAndRetry(ok, allowRetry);
    }

    private void Finish(bool succ, bool allowRetry)
    {
        DownloadState next;
        if (succ)
        {
            next = DownloadState.Succ;
        }
        else
        {
            int tries = Interlocked.Increment(ref _tryCount);
            if (fileInfo.size >= DownloadConst.UseRangeDownloadFizeSize)
                largeFileFailDict.AddOrUpdate(urlDetail, 1, static (_, n) => n + 1);
            next = allowRetry && tries < MaxTries && !isAborted ? DownloadState.Waiting : DownloadState.Fail;
            LogFailedTry(tries, next);
        }
        // The target is free for a waiting item once this one pauses or ends.
        s_activePaths.TryRemove(new KeyValuePair<string, DownloadItem>(fileInfo.fullPath, this));
        DownloadMonitor.Instance.OnSingleDownloadFinish(succ, this);
        state = next;
        // A pausing item keeps its slot until its next try.
        if (next != DownloadState.Waiting)
            ReleaseSlot();
        else
            owner?.OnTargetFreed();
    }

    // One line per failed try: the file, the try, the reason (a full disk as an error: nothing retries it).
    private void LogFailedTry(int tries, DownloadState next)
    {
        string then = next == DownloadState.Waiting ? "trying again" : "giving up";
        string line = string.Create(CultureInfo.InvariantCulture, $"DOWNLOAD: [{name}] try {tries} of {MaxTries} failed: {_failReason}; {then}");
        bool error = errorCode == DownloadErrorCode.WriteError;
        // A verification ends on a worker: the line is written on the main thread, in order with the rest.
        if (SynchronizationContext.Current is { } context && ReferenceEquals(context, SyncContextHelper.engineSynchronizationContext))
            WriteTryLine(line, error);
        else if (SyncContextHelper.engineSynchronizationContext != null)
            SyncContextHelper.Post(() => WriteTryLine(line, error));
        else
            WriteTryLine(line, error);
    }

    private static void WriteTryLine(string line, bool error)
    {
        if (error)
            EngineLog.Error(line);
        else
            EngineLog.Log(line);
    }

    private void RetryPause()
    {
        if (state != DownloadState.Waiting)
            return;
        Task.Delay(RetryDelayMilliseconds).ContinueWith(static (_, s) =>
        {
            var item = (DownloadItem)s!;
            if (Interlocked.CompareExchange(ref item._state, (int)DownloadState.NotStarted, (int)DownloadState.Waiting) == (int)DownloadState.Waiting)
            {
                SetDirty(true);
                item.owner?.OnRetryDue(item);
            }
        }, this, TaskScheduler.Default);
    }

    private static long FileLength(string file)
    {
        try
        {
            var info = new FileInfo(file);
            return info.Exists ? info.Length : -1;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return -1;
        }
    }

    /// <summary>Forgets the failure counts, the busy targets and the dirty flag (a fresh process in tests).</summary>
    internal static void ResetStatics()
    {
        largeFileFailDict.Clear();
        s_activePaths.Clear();
        SetDirty(false);
    }
}
