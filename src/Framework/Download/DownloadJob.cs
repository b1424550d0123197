using Brisle;
using Brisle.Binding;
using Framework.Resource;
using Gorsel.Engine.Core;

namespace Framework.Download;

/// <summary>
/// A named, prioritised collection whose files are handed to the downloader one by one. A file is
/// queued once, however often it is requested: a request for a file that is queued, in flight or
/// already finished for this job changes nothing, and a failed file asked for again leaves the failed
/// list for the queue. With auto-recover a failed file goes straight back into the queue. Progress
/// comes from finished bytes plus the manager's in-flight report. Main thread.
/// </summary>
[LuaBind]
public class DownloadJob : DownloadCollection
{
    public const int DefaultMaxConcurrent = 3;

    private readonly LinkedList<ResFileInfo> _failedList = new();
    private readonly HashSet<ResFileInfo> _succSet = new();
    private readonly LinkedList<ResFileInfo> _toDownloadList = new();

    // Where each file sits in the queue or the failed list, so moves are constant-time and nothing is queued twice.
    private readonly Dictionary<ResFileInfo, LinkedListNode<ResFileInfo>> _queuedNodes = new();
    private readonly Dictionary<ResFileInfo, LinkedListNode<ResFileInfo>> _failedNodes = new();

    private Action<long>? _onWorkingEvent;
    private bool _workingFailureLogged;

    /// <summary>A job of <paramref name="manager"/> (may be null: it is then never fed).</summary>
    public DownloadJob(string name, int priority, DownloadJobManager? manager)
    {
        this.name = name ?? throw new ArgumentNullException(nameof(name));
        this.priority = priority;
        jobManager = manager;
        maxConcurrent = DefaultMaxConcurrent;
    }

    /// <summary>The job's name in its manager.</summary>
    public string name { get; }

    /// <summary>How many transfers the downloader runs while this job is first in line.</summary>
    public int maxConcurrent { get; private set; }

    /// <summary>A lower value is fed first.</summary>
    public int priority { get; }

    /// <summary>Failed files go straight back into the queue.</summary>
    public bool isAutoRecover { get; private set; }

    /// <summary>The owning manager, or null.</summary>
    [LuaIgnore]
    public DownloadJobManager? jobManager { get; }

    /// <summary>Files that finished with success.</summary>
    public int succCount => _succSet.Count;

    /// <summary>Files that failed and wait for a recovery.</summary>
    public int failedCount => _failedList.Count;

    /// <summary>Files queued or in flight.</summary>
    public int leftCount => totalCount - succCount - failedCount;

    /// <summary>Nothing queued and every file either succeeded or failed.</summary>
    public bool isDone => _toDownloadList.Count == 0 && leftCount == 0;

    /// <summary>Done without a failed file.</summary>
    public bool isSucc => isDone && failedCount == 0;

    /// <summary>Files still queued (not handed out).</summary>
    public int queuedCount => _toDownloadList.Count;

    /// <inheritdoc />
    public override void Clear()
    {
        base.Clear();
        _toDownloadList.Clear();
        _failedList.Clear();
        _succSet.Clear();
        _queuedNodes.Clear();
        _failedNodes.Clear();
    }

    /// <summary>Lists the file and queues it unless it is already queued, in flight or finished for this job.</summary>
    public override void AddRequest(ResFileInfo fileInfo)
    {
        TryAdd(fileInfo);
        // The listed record is the one counted; a second record under the same name stands for it.
        ResFileInfo listed = GetFileInfo(fileInfo.file)!;
        if (_queuedNodes.ContainsKey(listed) || _succSet.Contains(listed) || IsInFlight(listed))
            return;
        if (_failedNodes.Remove(listed, out var failedNode))
            _failedList.Remove(failedNode);
        Enqueue(listed, toFront: false);
    }

    /// <summary>Counts the file as succeeded (once) and marks it done.</summary>
    public override void OnSucc(ResFileInfo fileInfo)
    {
        _succSet.Add(fileInfo);
        base.OnSucc(fileInfo);
    }

    /// <summary>A file failed its tries: back into the queue with auto-recover, else into the failed list.</summary>
    public void OnFail(ResFileInfo fileInfo)
    {
        ArgumentNullException.ThrowIfNull(fileInfo);
        if (_succSet.Contains(fileInfo) || _queuedNodes.ContainsKey(fileInfo) || _failedNodes.ContainsKey(fileInfo))
            return;
        if (isAutoRecover)
            Enqueue(fileInfo, toFront: false);
        else
            _failedNodes[fileInfo] = _failedList.AddLast(fileInfo);
    }

    /// <summary>
    /// The next file to transfer, or null when the queue is exhausted. Files already done (fetched by
    /// another job or on demand) are counted as successes on the way, without a transfer.
    /// </summary>
    public ResFileInfo? PopToDownload()
    {
        while (_toDownloadList.First is { } node)
        {
            ResFileInfo file = node.Value;
            _toDownloadList.RemoveFirst();
            _queuedNodes.Remove(file);
            if (file.isDone)
            {
                OnSucc(file);
                continue;
            }
            return file;
        }
        return null;
    }

    /// <summary>Puts a file that was handed out, but not finished, back at the front of the queue.</summary>
    internal void Requeue(ResFileInfo fileInfo)
    {
        if (_queuedNodes.ContainsKey(fileInfo) || _succSet.Contains(fileInfo) || _failedNodes.ContainsKey(fileInfo))
            return;
        Enqueue(fileInfo, toFront: true);
    }

    /// <summary>Registers the job with its manager and wakes the downloader.</summary>
    public void Start()
    {
        if (jobManager == null)
            return;
        jobManager.RegisterJob(this);
        jobManager.RefreshDownloader();
    }

    /// <summary>Unregisters the job; its queue, successes and failures stay.</summary>
    public void Stop()
    {
        if (jobManager == null)
            return;
        jobManager.UnregisterJob(this);
        jobManager.RefreshDownloader();
    }

    /// <summary><see cref="RecoverFailed"/>, then <see cref="Start"/>.</summary>
    public void Restart()
    {
        RecoverFailed();
        Start();
    }

    /// <summary>Moves every failed file, in order, to the end of the queue.</summary>
    [LuaIgnore]
    public void RecoverFailed()
    {
        foreach (ResFileInfo file in _failedList)
            Enqueue(file, toFront: false);
        _failedList.Clear();
        _failedNodes.Clear();
    }

    /// <summary>Sets the concurrency and refreshes the downloader.</summary>
    public void SetMaxConcurrent(int count)
    {
        maxConcurrent = count;
        jobManager?.RefreshDownloader();
    }

    /// <summary>Sets auto-recover.</summary>
    public void SetAutoRecover(bool autoRecover) => isAutoRecover = autoRecover;

    /// <summary>Sets the callable that receives the in-flight bytes at every working report.</summary>
    public void SetWorkingCallback(Action<long>? onWorking)
    {
        _onWorkingEvent = onWorking;
        _workingFailureLogged = false;
    }

    /// <summary>The manager's working report: the bytes of this job's files in flight.</summary>
    public void OnWorking(long bytes)
    {
        SetInProgress(bytes);
        _onWorkingEvent?.Invoke(bytes);
    }

    /// <summary>
    /// <see cref="OnWorking"/> for the manager's poll, which has no script to report to: a failing callback
    /// is logged at its first failure (the poll runs every few milliseconds) and the poll goes on.
    /// </summary>
    internal void ReportWorking(long bytes)
    {
        try
        {
            OnWorking(bytes);
        }
        catch (Exception e)
        {
            if (!_workingFailureLogged)
            {
                _workingFailureLogged = true;
                EngineLog.Error($"DOWNLOAD: DownloadJob '{name}': the working callback failed: {(e is LuaException le ? le.Message : e.ToString())}");
            }
        }
    }

    private bool IsInFlight(ResFileInfo file) => jobManager != null && jobManager.IsSourceOf(file, this);

    private void Enqueue(ResFileInfo file, bool toFront) =>
        _queuedNodes[file] = toFront ? _toDownloadList.AddFirst(file) : _toDownloadList.AddLast(file);
}
