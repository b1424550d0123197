using System.Collections;
using Framework.Tools;
using Gorsel.Engine.Core;
using Gorsel.Engine.Timing;

namespace Framework.Download;

/// <summary>
/// The download engine: a component on the bootstrap object that, while switched on, polls every frame.
/// A poll advances the simple tasks, supervises the transfers (progress, time-outs), collects finished
/// items, asks the job managers for work ahead of the free slots (<see cref="OnFeeding"/>), reports
/// progress and gives the telemetry its turn. Transfers run on network threads, and each one that ends
/// starts the next ready item there, without waiting for a frame. It switches itself off when it has
/// nothing to do, so an idle game pays nothing. Main thread; blocking waits may call <see cref="Poll"/> directly.
/// </summary>
public sealed partial class Downloader : SingletonBehaviour<Downloader>
{
    private readonly List<DownloadItem> _feedList = new();
    private readonly List<DownloadItem> _working = new();
    private int _realDownloading;
    private readonly List<DownloadItem> _succList = new();
    private readonly List<DownloadItem> _failList = new();
    private readonly HashSet<IEnumerator> _tasks = new();
    private readonly List<IEnumerator> _toRemoveTasks = new();
    private IEnumerator? _taskPollUntilDone;
    private DownloadMonitor? _monitor;
    private float _lastPollTime = -1f;
    private bool _enabledCache;
    private readonly ConnectionFailureStreak _failureStreak = new();
    private volatile bool _unreachable;
    private float _unreachableSince = -1f;
    private string? _outageToTell;
    private bool _destroyed;
    private int _writeFailures;

    /// <summary>Handlers of each finished item, in the order added.</summary>
    public event Action<DownloadItem>? OnDownloadFinish;

    /// <summary>Handlers of the working list, raised every accepted poll with the network up.</summary>
    public event Action<List<DownloadItem>>? OnWorking;

    /// <summary>Handlers that fill the list with new items for the given number of free slots.</summary>
    public event Action<List<DownloadItem>, int>? OnFeeding;

    /// <summary>
    /// Raised once when the server is taken for unreachable (<see cref="isServerUnreachable"/>), with the
    /// last failure. A handler owns the retry question and calls <see cref="ResumeScheduling"/> after it;
    /// with no handler <see cref="DownloadSetting.ShowServerUnreachableBox"/> asks.
    /// </summary>
    public event Action<string>? OnServerUnreachable;

    /// <summary>
    /// True from the moment <see cref="DownloadConst.UnreachableFileCount"/> different files failed in a
    /// row for a connection reason until <see cref="ResumeScheduling"/>: transfers running go on, nothing
    /// new starts, and items due to start wait.
    /// </summary>
    public bool isServerUnreachable => _unreachable;

    /// <summary>
    /// Items that ended because their file could not be written (a full disk): a caller compares the count
    /// before and after a job to tell the player about space rather than the network.
    /// </summary>
    public int writeFailureCount => _writeFailures;

    /// <summary>How many items may be downloading or waiting at once; 0 until a job sets it.</summary>
    public int maxConcurrent
    {
        get => _maxConcurrent;
        set
        {
            if (_maxConcurrent == value)
                return;
            _maxConcurrent = value;
            Pump();
        }
    }

    /// <summary>The last enabled state given to the component; setting a new value switches it.</summary>
    public bool enabledCache
    {
        get => _enabledCache;
        set
        {
            if (_enabledCache == value)
                return;
            _enabledCache = value;
            Enabled = value;
        }
    }

    /// <summary>Items being transferred, verified, pausing or waiting to start.</summary>
    public IReadOnlyList<DownloadItem> Working => _working;

    /// <summary>Items counted as downloading or waiting by the last working pass.</summary>
    public int RealDownloading => _realDownloading;

    /// <summary>Real time since start-up, seconds.</summary>
    public static float GetTimeStamp() => Time.RealtimeSinceStartup;

    /// <inheritdoc />
    protected override void OnCreate()
    {
        _mainThreadId = Environment.CurrentManagedThreadId;
        _monitor = DownloadMonitor.Instance;
        _enabledCache = false;
        Enabled = false;
    }

    /// <inheritdoc />
    protected override void OnUpdate() => Poll();

    /// <inheritdoc />
    protected override void OnDestroy()
    {
        // Transfers still running end on their own; nothing more starts from this downloader.
        lock (_gate)
        {
            _destroyed = true;
            _mayStart = false;
            _ready.Clear();
            _readyCount = 0;
            _readyBytes = 0;
            _blocked.Clear();
        }
        base.OnDestroy();
    }

    /// <summary>Adds a resumable task advanced once per poll and switches the component on.</summary>
    public void StartSimpleTask(IEnumerator task)
    {
        ArgumentNullException.ThrowIfNull(task);
        _tasks.Add(task);
        TryActive();
    }

    /// <summary>Switches on when off.</summary>
    public void TryActive() => enabledCache = true;

    /// <summary>Switches off when on and nothing is left to do.</summary>
    public void TryDeactive()
    {
        if (_enabledCache && IsEmpty())
            enabledCache = false;
    }

    /// <summary>Some working item has that name.</summary>
    public bool IsWorking(string name)
    {
        for (int i = 0; i < _working.Count; i++)
        {
            if (_working[i].name == name)
                return true;
        }
        return false;
    }

    /// <summary>The working list is not empty.</summary>
    public bool IsWorking() => _working.Count > 0;

    /// <summary>No working item, no simple task and nothing ready, running or starting.</summary>
    public bool IsEmpty() => _working.Count == 0 && _tasks.Count == 0 && IsSchedulingEmpty();

    /// <summary>Removes the item from the working list.</summary>
    public void RemoveDownloading(DownloadItem item)
    {
        if (_working.Remove(item))
            item.inWorking = false;
    }

    /// <summary>Queues a finished item for the next dispatch.</summary>
    public void AddToDone(DownloadItem item, bool succ) => (succ ? _succList : _failList).Add(item);

    /// <summary>
    /// Counts the end of one try of <paramref name="item"/> (any thread): a failure for a connection reason
    /// adds to the streak, any other end clears it; a streak of enough different files stops scheduling,
    /// and the next poll says so.
    /// </summary>
    public void OnTryEnded(DownloadItem item, bool connectionFailure, string? reason)
    {
        ArgumentNullException.ThrowIfNull(item);
        lock (_gate)
        {
            if (!connectionFailure)
            {
                _failureStreak.Clear();
                return;
            }
            if (!_failureStreak.Add(item.name, reason, DownloadConst.UnreachableFileCount) || _unreachable)
                return;
            _unreachable = true;
            _mayStart = false;
            _outageToTell = $"{_failureStreak.FileCount} different files could not reach the server in a row (last {_failureStreak.Last})";
        }
    }

    /// <summary>Starts scheduling again after the server was taken for unreachable; the waiting items start at once. Main thread.</summary>
    public void ResumeScheduling()
    {
        lock (_gate)
        {
            _failureStreak.Clear();
            if (!_unreachable)
                return;
            _unreachable = false;
            _unreachableSince = -1f;
            _outageToTell = null;
            _mayStart = !_destroyed && DownloadSetting.cachedNetworkReachability != NetworkReachability.NotReachable;
        }
        EngineLog.Log("DOWNLOAD: scheduling resumes");
        DownloadItem.SetDirty(true);
        TryActive();
        Pump();
    }

    // Main thread: the stop for an unreachable server is said once, and asked about by a handler or the box.
    private void TellOutage()
    {
        string? outage;
        lock (_gate)
        {
            outage = _outageToTell;
            _outageToTell = null;
        }
        if (outage == null)
            return;
        _unreachableSince = GetTimeStamp();
        EngineLog.Warning($"DOWNLOAD: {outage}; no transfer starts until the retry is confirmed");
        if (OnServerUnreachable != null)
            OnServerUnreachable.Invoke(outage);
        else
            DownloadSetting.ShowServerUnreachableBox();
    }

    /// <summary>Raises <see cref="OnWorking"/> now.</summary>
    public void DoUpdateWorkingProgress() => OnWorking?.Invoke(_working);

    /// <summary>One poll: tasks, supervision, items, dispatch, feed, telemetry. At most one per <see cref="DownloadConst.PollInterval"/>.</summary>
    public void Poll()
    {
        float now = GetTimeStamp();
        if (DownloadConst.PollCheckInterval && _lastPollTime >= 0f && now - _lastPollTime < DownloadConst.PollInterval)
            return;
        _lastPollTime = now;
        AdvanceTasks();
        DrainStarted();
        Supervise();
        if (!DownloadSetting.IsReachable())
        {
            _mayStart = false;
            return;
        }
        TellOutage();
        if (_unreachable && OnServerUnreachable == null && DownloadSetting.ShouldRetryUnreachable(now - _unreachableSince))
            ResumeScheduling();
        lock (_gate)
            _mayStart = !_unreachable && !_destroyed;
        WorkingPass();
        OnWorking?.Invoke(_working);
        Dispatch(_succList);
        Dispatch(_failList);
        bool fed = FillReady();
        if (fed)
            DownloadItem.SetDirty(true);
        Pump();
        DrainStarted();
        TryDeactive();
        if (fed)
            WorkingPass();
        (_monitor ??= DownloadMonitor.Instance).Poll();
    }

    // The transfers' time-outs and progress run on the game clock, so they are looked at here.
    private void Supervise()
    {
        for (int i = 0; i < _working.Count; i++)
        {
            DownloadItem item = _working[i];
            if (item.state == DownloadState.Downloading)
                item.mDownloadClient?.Supervise();
        }
    }

    private void AdvanceTasks()
    {
        if (_tasks.Count == 0)
            return;
        _taskPollUntilDone = null;
        _toRemoveTasks.Clear();
        foreach (IEnumerator task in _tasks)
        {
            object? current = task.Current;
            if (current is PollUntilDone)
            {
                if (_taskPollUntilDone == null)
                {
                    _taskPollUntilDone = task;
                    _toRemoveTasks.Add(task);
                }
            }
            else if (current == null)
            {
                if (!Step(task))
                    _toRemoveTasks.Add(task);
            }
            else
            {
                // Only null and the run-to-end marker mean anything here; anything else would stall the task forever.
                EngineLog.Error($"DOWNLOAD: a simple task yielded {current.GetType().Name}, which the downloader does not wait for; the task is dropped");
                _toRemoveTasks.Add(task);
            }
        }
        for (int i = 0; i < _toRemoveTasks.Count; i++)
            _tasks.Remove(_toRemoveTasks[i]);
        _toRemoveTasks.Clear();
        IEnumerator? blocking = _taskPollUntilDone;
        if (blocking == null)
            return;
        while (Step(blocking))
            RealtimeWait.Sleep(1);
    }

    private static bool Step(IEnumerator task)
    {
        try
        {
            return task.MoveNext();
        }
        catch (Exception e)
        {
            EngineLog.Exception(e);
            return false;
        }
    }

    private void WorkingPass()
    {
        if (!DownloadItem.isDirty)
            return;
        DownloadItem.SetDirty(false);
        _realDownloading = 0;
        for (int i = _working.Count - 1; i >= 0; i--)
        {
            DownloadItem item = _working[i];
            DownloadState s = item.state;
            if (s is DownloadState.Succ or DownloadState.Fail)
            {
                if (s == DownloadState.Fail && item.errorCode == DownloadErrorCode.WriteError)
                    _writeFailures++;
                _working.RemoveAt(i);
                item.inWorking = false;
                AddToDone(item, s == DownloadState.Succ);
            }
            else if (s is DownloadState.Waiting or DownloadState.Downloading)
            {
                _realDownloading++;
            }
        }
    }

    private void Dispatch(List<DownloadItem> list)
    {
        if (list.Count == 0)
            return;
        for (int i = 0; i < list.Count; i++)
        {
            try
            {
                OnDownloadFinish?.Invoke(list[i]);
            }
            catch (Exception e)
            {
                EngineLog.Exception(e);
            }
        }
        list.Clear();
    }
}
