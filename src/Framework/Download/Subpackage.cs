using System.Collections;
using Framework.Resource;
using Gorsel.Engine.Core;
using Gorsel.Engine.Timing;

namespace Framework.Download;

/// <summary>
/// Makes a listed patch-folder file available at the moment something needs it: a missing file is
/// put into the high-priority job "_instant" and the caller waits, asynchronously (a per-frame task) or
/// synchronously (the main thread blocks in 1 ms sleeps and drives the downloader itself). An
/// asynchronous wait that lasts more than 3.5 seconds turns blocking until every asynchronously awaited
/// file has arrived. A blocking wait that receives no byte for <see cref="DownloadConst.SyncWaitTimeout"/>
/// seconds gives up: a synchronous one raises an <see cref="IOException"/> naming the file (a failed
/// load, not a damaged file), the blocking turn of the asynchronous waits ends and they go on frame by
/// frame. Blocked periods go to the <see cref="SubpackageAssistant"/>. Main thread.
/// </summary>
public sealed class Subpackage : ISubpackageService
{
    public const string kKeyAsyncHang = "kKeyAsyncHang";
    public const string kKeySyncHang = "kKeySyncHang";
    public const string kSubpackageDamagedFileCount = "kSubpackageDamagedFileCount";

    private static readonly object s_lock = new();
    private static Subpackage? s_instance;

    private readonly SubpackageAssistant _assistant;
    private Downloader? _downloaderCache;
    private readonly Dictionary<ResFileInfo, float> _asyncWaitDict = new();
    private readonly Dictionary<ResFileInfo, float> _syncWaitDict = new();
    private readonly List<ResFileInfo> _removeFromAsyncWait = new();

    // Asynchronously awaited files whose blocking turn gave up: they are waited for frame by frame only.
    private readonly HashSet<ResFileInfo> _asyncNoBlock = new();
    private readonly GameResetEvent _onReset;
    private float _lastCheckAsyncHangTime = -1f;

    static Subpackage()
    {
        ResetRegistry.Register("Subpackage.Instance", static () =>
        {
            lock (s_lock)
                s_instance = null;
        });
    }

    private Subpackage()
    {
        _assistant = new SubpackageAssistant(this);
        _downloaderCache = DownloadJobManager.GetDownloader();
        _onReset = ForgetWaits;
    }

    /// <summary>The one service, created on first use.</summary>
    public static Subpackage Instance
    {
        get
        {
            if (s_instance != null)
                return s_instance;
            lock (s_lock)
                return s_instance ??= new Subpackage();
        }
    }

    /// <summary><see cref="Init"/> has run.</summary>
    public bool isInited { get; private set; }

    /// <summary>Sum of the expected sizes of the files waited for asynchronously, bytes.</summary>
    public long asyncWaitSize { get; private set; }

    /// <summary>Sum of the expected sizes of the files waited for synchronously, bytes.</summary>
    public long syncWaitSize { get; private set; }

    /// <summary>Kept for scripts; nothing reads it.</summary>
    public DownloadCheckMethod localSameCheckMethod { get; set; } = DownloadCheckMethod.MD5;

    /// <summary>The "_instant" job taken at <see cref="Init"/>, or null.</summary>
    public DownloadJob? instantJob { get; private set; }

    /// <summary>Called by each <see cref="Init"/> (the start-up composition makes the started service resource loading's on-demand service).</summary>
    internal static Action<Subpackage>? Started { get; set; }

    /// <summary>The hang assistant.</summary>
    public SubpackageAssistant assistant => _assistant;

    /// <summary>
    /// Takes "_instant" (made by <see cref="GameDownloadJob.PrepareInstantJob"/> just before), reports its
    /// progress, initialises the assistant and becomes the resource loading's on-demand service.
    /// </summary>
    public void Init()
    {
        instantJob = GameDownloadJob.InstantJob;
        instantJob?.SetWorkingCallback(OnWorking);
        _assistant.Init();
        Started?.Invoke(this);
        Steward? steward = Steward.Instance;
        if (steward != null)
        {
            steward.gameResetDelegate -= _onReset;
            steward.gameResetDelegate += _onReset;
        }
        isInited = true;
    }

    /// <inheritdoc />
    public bool NeedDownload(string file, out ResFileInfo? record)
    {
        record = DocDownloadManager.Instance.GetFileInfo(file);
        return record != null && !record.isDone;
    }

    /// <inheritdoc />
    public IEnumerator EnsureReadyAsync(ResFileInfo record)
    {
        ArgumentNullException.ThrowIfNull(record);
        if (!_asyncWaitDict.ContainsKey(record))
        {
            _asyncWaitDict[record] = Now;
            asyncWaitSize += SizeOf(record);
            SendToDownloader(record, false);
        }
        yield return null;
        while (true)
        {
            CheckAsyncHang();
            if (record.isDone)
            {
                if (_asyncWaitDict.Remove(record))
                    asyncWaitSize -= SizeOf(record);
                _asyncNoBlock.Remove(record);
                yield break;
            }
            yield return null;
        }
    }

    /// <summary>Queues a listed, missing file and blocks until it is downloaded; unknown and done files return at once.</summary>
    /// <exception cref="IOException">The file received no byte for <see cref="DownloadConst.SyncWaitTimeout"/> seconds, or nothing can fetch it.</exception>
    public void EnsureReadySync(string file)
    {
        ResFileInfo? record = EnqueueSync(file);
        if (record != null)
            WaitSync(record);
    }

    /// <inheritdoc />
    public ResFileInfo? EnqueueSync(string file)
    {
        ResFileInfo? record = DocDownloadManager.Instance.GetFileInfo(file);
        if (record != null && !record.isDone)
            EnqueueSync(record);
        return record;
    }

    /// <summary>Queues a missing record for a later synchronous wait (once).</summary>
    public void EnqueueSync(ResFileInfo record)
    {
        ArgumentNullException.ThrowIfNull(record);
        if (_syncWaitDict.ContainsKey(record))
            return;
        _syncWaitDict[record] = Now;
        syncWaitSize += SizeOf(record);
        SendToDownloader(record, false);
    }

    /// <summary>Blocks until the record is done, driving the downloader; then forgets the synchronous wait.</summary>
    /// <exception cref="IOException">The file received no byte for <see cref="DownloadConst.SyncWaitTimeout"/> seconds, or nothing can fetch it.</exception>
    public void WaitSync(ResFileInfo record)
    {
        ArgumentNullException.ThrowIfNull(record);
        try
        {
            if (record.isDone)
                return;
            Downloader? downloader = GetDownloader();
            if (downloader == null || instantJob == null || !DocDownloadManager.Instance.isLive)
                throw new IOException($"SUBPACKAGE: \"{record.file}\" is not downloaded and no download can fetch it now");
            _assistant.OnHangBegin(kKeySyncHang);
            try
            {
                var watch = new ByteProgressWatch(InFlightBytes(record), Now);
                while (!record.isDone)
                {
                    _assistant.OnHangTick();
                    downloader.Poll();
                    RealtimeWait.Sleep(1);
                    if (!record.isDone && watch.IsStalled(InFlightBytes(record), Now, DownloadConst.SyncWaitTimeout))
                        throw new IOException($"SUBPACKAGE: \"{record.file}\" received no byte for {DownloadConst.SyncWaitTimeout} s; the wait is given up");
                }
            }
            finally
            {
                _assistant.OnHangEnd(kKeySyncHang);
            }
        }
        finally
        {
            if (_syncWaitDict.Remove(record))
                syncWaitSize -= SizeOf(record);
        }
    }

    /// <summary>Adds the file to "_instant" (queued once) and starts the job. <paramref name="tohead"/> changes nothing.</summary>
    public void SendToDownloader(ResFileInfo record, bool tohead)
    {
        DownloadJob? job = GameDownloadJob.InstantJob;
        if (job == null)
            return;
        job.AddRequest(record);
        job.Start();
    }

    /// <summary>
    /// At most once per second: when an asynchronous wait has lasted more than 3.5 seconds, blocks until
    /// every asynchronously awaited file has arrived, or until they have received no byte for
    /// <see cref="DownloadConst.SyncWaitTimeout"/> seconds (they are then waited for frame by frame only).
    /// </summary>
    public void CheckAsyncHang()
    {
        float now = Now;
        if (now - _lastCheckAsyncHangTime < 1f)
            return;
        _lastCheckAsyncHangTime = now;
        if (!HasOverdueAsyncWait(now))
            return;
        Downloader? downloader = GetDownloader();
        if (downloader == null)
            return;
        _assistant.OnHangBegin(kKeyAsyncHang);
        try
        {
            var watch = new ByteProgressWatch(AsyncWaitBytes(), now);
            while (HasBlockingAsyncWait())
            {
                RealtimeWait.Sleep(1);
                _assistant.OnHangTick();
                downloader.Poll();
                RemoveDoneAsyncWaits();
                if (HasBlockingAsyncWait() && watch.IsStalled(AsyncWaitBytes(), Now, DownloadConst.SyncWaitTimeout))
                {
                    EngineLog.Warning($"SUBPACKAGE: {_asyncWaitDict.Count} files awaited in the background received no byte for {DownloadConst.SyncWaitTimeout} s; they are waited for without blocking");
                    foreach (ResFileInfo record in _asyncWaitDict.Keys)
                        _asyncNoBlock.Add(record);
                    break;
                }
            }
        }
        finally
        {
            _assistant.OnHangEnd(kKeyAsyncHang);
        }
    }

    /// <summary>The instant job's working report: its total and finished-plus-in-flight megabytes go to the progress event.</summary>
    public void OnWorking(long bytes)
    {
        DownloadJob? job = instantJob;
        if (job == null)
            return;
        _assistant.TrySendProgressEvent(job.sizeTotalMB, job.sizeDoneMB);
    }

    /// <summary>Counts one damaged file in the preference "kSubpackageDamagedFileCount" and saves it.</summary>
    public void SetFileDamaged(string path)
    {
        Preferences.SetInt(kSubpackageDamagedFileCount, Preferences.GetInt(kSubpackageDamagedFileCount, 0) + 1);
        Preferences.Save();
    }

    private static float Now => Downloader.GetTimeStamp();

    private static long SizeOf(ResFileInfo record) => Math.Max(0, record.size);

    private Downloader? GetDownloader()
    {
        if (_downloaderCache == null || _downloaderCache.IsDestroyed)
            _downloaderCache = DownloadJobManager.GetDownloader();
        return _downloaderCache;
    }

    // Received bytes of the file's transfer (its whole size once done); -1 while nothing transfers it.
    private static long InFlightBytes(ResFileInfo record) =>
        record.isDone ? SizeOf(record) : DocDownloadManager.Instance.GetInFlightBytes(record);

    private long AsyncWaitBytes()
    {
        long sum = 0;
        foreach (ResFileInfo record in _asyncWaitDict.Keys)
            sum += Math.Max(0, InFlightBytes(record));
        return sum;
    }

    private bool HasOverdueAsyncWait(float now)
    {
        foreach (KeyValuePair<ResFileInfo, float> pair in _asyncWaitDict)
        {
            if (!_asyncNoBlock.Contains(pair.Key) && now - pair.Value > DownloadConst.kAsyncHangThreshold)
                return true;
        }
        return false;
    }

    private bool HasBlockingAsyncWait()
    {
        foreach (ResFileInfo record in _asyncWaitDict.Keys)
        {
            if (!_asyncNoBlock.Contains(record))
                return true;
        }
        return false;
    }

    private void RemoveDoneAsyncWaits()
    {
        _removeFromAsyncWait.Clear();
        foreach (ResFileInfo record in _asyncWaitDict.Keys)
        {
            if (record.isDone)
                _removeFromAsyncWait.Add(record);
        }
        for (int i = 0; i < _removeFromAsyncWait.Count; i++)
        {
            ResFileInfo record = _removeFromAsyncWait[i];
            _asyncWaitDict.Remove(record);
            _asyncNoBlock.Remove(record);
            asyncWaitSize -= SizeOf(record);
        }
        _removeFromAsyncWait.Clear();
    }

    // A reload replaces every record: waits for the old ones can never end.
    private void ForgetWaits()
    {
        _asyncWaitDict.Clear();
        _syncWaitDict.Clear();
        _asyncNoBlock.Clear();
        asyncWaitSize = 0;
        syncWaitSize = 0;
    }
}
