using System.Collections.Concurrent;
using Gorsel.Engine.Core;

namespace Framework.Download;

// The transfer slots. The main thread's poll feeds items from the jobs into a ready queue (by job priority,
// then feed order) a little ahead of need; whenever a slot is free, the thread that freed it (a network
// thread as a transfer ends, or the poll) starts the next ready item at once, so connections stay busy
// between frames. The jobs themselves are only ever touched by the main thread.
public sealed partial class Downloader
{
    // How far the feed runs ahead of the slots: enough bytes for several frames of a fast link, and a bound
    // on how many files are handed out before they can start. Refilled once below half of either.
    private const long ReadyBytesTarget = 32L << 20;
    private const int ReadyMaxCount = 128;

    private readonly Lock _gate = new();
    private readonly PriorityQueue<(DownloadItem Item, int Ticket), (int Priority, long Sequence)> _ready = new();
    private readonly List<DownloadItem> _blocked = [];
    private readonly ConcurrentQueue<DownloadItem> _started = new();
    private int _readyCount;
    private long _readyBytes;
    private long _feedSequence;
    private int _running;
    private bool _pumping;
    private bool _pumpAgain;
    private volatile bool _mayStart = true;
    private volatile int _maxConcurrent;
    private int _mainThreadId = -1;

    /// <summary>Items fed and waiting for a slot.</summary>
    public int ReadyCount
    {
        get
        {
            lock (_gate)
                return _readyCount;
        }
    }

    /// <summary>Transfer slots in use: items downloading or pausing between tries.</summary>
    public int RunningCount => Volatile.Read(ref _running);

    /// <summary>
    /// Puts <paramref name="item"/> in the ready queue at <paramref name="priority"/> (lower first); an item
    /// already waiting there moves up when the new priority is better. Any thread.
    /// </summary>
    public void Enqueue(DownloadItem item, int priority)
    {
        ArgumentNullException.ThrowIfNull(item);
        lock (_gate)
            EnqueueLocked(item, priority, keepPlace: false);
        Pump();
    }

    /// <summary>A waiting item moves up to <paramref name="priority"/> when that is better (another job wants its file too).</summary>
    public void Prioritize(DownloadItem item, int priority)
    {
        ArgumentNullException.ThrowIfNull(item);
        lock (_gate)
        {
            if (item.inReady)
                EnqueueLocked(item, priority, keepPlace: true);
        }
    }

    /// <summary>Takes a ready item back before it starts (its job was stopped); false when it already started. Main thread.</summary>
    public bool Withdraw(DownloadItem item)
    {
        ArgumentNullException.ThrowIfNull(item);
        lock (_gate)
        {
            if (!item.inReady || item.state != DownloadState.NotStarted)
                return false;
            item.inReady = false;
            item.readyTicket++;
            _readyCount--;
            _readyBytes -= Math.Max(0, item.fileInfo.size);
            return true;
        }
    }

    private void EnqueueLocked(DownloadItem item, int priority, bool keepPlace)
    {
        if (_destroyed)
            return;
        if (item.inReady)
        {
            if (priority >= item.priority)
                return;
        }
        else
        {
            item.inReady = true;
            _readyCount++;
            _readyBytes += Math.Max(0, item.fileInfo.size);
            if (!keepPlace)
                item.feedSequence = ++_feedSequence;
        }
        item.priority = Math.Min(item.priority, priority);
        item.owner = this;
        _ready.Enqueue((item, ++item.readyTicket), (item.priority, item.feedSequence));
    }

    private bool TryTakeLocked(out DownloadItem item)
    {
        while (_ready.TryDequeue(out var entry, out _))
        {
            DownloadItem next = entry.Item;
            // A stale entry: the item moved up the queue, and its newer entry counts.
            if (entry.Ticket != next.readyTicket || !next.inReady)
                continue;
            next.inReady = false;
            _readyCount--;
            _readyBytes -= Math.Max(0, next.fileInfo.size);
            // Aborted while it waited.
            if (next.state != DownloadState.NotStarted)
                continue;
            item = next;
            return true;
        }
        item = null!;
        return false;
    }

    /// <summary>
    /// Starts ready items while slots are free, on the calling thread; a call while another thread pumps
    /// leaves the work to it. Starting sends the request and returns, so a pump never waits for a transfer.
    /// </summary>
    internal void Pump()
    {
        lock (_gate)
        {
            if (_pumping)
            {
                _pumpAgain = true;
                return;
            }
            _pumping = true;
        }
        try
        {
            while (true)
            {
                DownloadItem? next = null;
                lock (_gate)
                {
                    _pumpAgain = false;
                    int limit = Math.Min(_maxConcurrent, DownloadConst.kMaxWorkingCount);
                    if (_mayStart && _running < limit && TryTakeLocked(out next))
                    {
                        _running++;
                        next.TakeSlot();
                    }
                    else
                    {
                        next = null;
                        if (!_pumpAgain)
                        {
                            _pumping = false;
                            return;
                        }
                    }
                }
                if (next != null)
                    StartTaken(next);
            }
        }
        catch
        {
            lock (_gate)
                _pumping = false;
            throw;
        }
    }

    private void StartTaken(DownloadItem item)
    {
        bool started;
        try
        {
            started = item.TryStart();
        }
        catch (Exception e)
        {
            // Starting touches the file system; a surprise there must not stop the pump.
            EngineLog.Exception(e);
            started = false;
        }
        if (started || item.state != DownloadState.NotStarted)
        {
            if (Environment.CurrentManagedThreadId == _mainThreadId)
                AddWorking(item);
            else
                _started.Enqueue(item);
            return;
        }
        // Another item is writing the same target: this one waits until that one pauses or ends.
        lock (_gate)
            _blocked.Add(item);
        item.ReleaseSlot();
    }

    /// <summary>An item gave its slot back (its transfer ended, or it ended): the next one starts.</summary>
    internal void OnSlotReleased()
    {
        lock (_gate)
        {
            _running--;
            UnblockLocked();
        }
        Pump();
    }

    /// <summary>An item paused or ended and let go of its target: items waiting for it may start.</summary>
    internal void OnTargetFreed()
    {
        lock (_gate)
        {
            if (_blocked.Count == 0)
                return;
            UnblockLocked();
        }
        Pump();
    }

    private void UnblockLocked()
    {
        for (int i = 0; i < _blocked.Count; i++)
            EnqueueLocked(_blocked[i], _blocked[i].priority, keepPlace: true);
        _blocked.Clear();
    }

    /// <summary>An item's pause between tries is over: it gives its slot back and queues again in its old place.</summary>
    internal void OnRetryDue(DownloadItem item)
    {
        lock (_gate)
            EnqueueLocked(item, item.priority, keepPlace: true);
        item.ReleaseSlot();
        Pump();
    }

    // Main thread: items that network threads started join the working list before each look at it.
    private void DrainStarted()
    {
        while (_started.TryDequeue(out DownloadItem? item))
            AddWorking(item);
    }

    private void AddWorking(DownloadItem item)
    {
        if (item.inWorking)
            return;
        item.inWorking = true;
        _working.Add(item);
    }

    // Main thread: ready items, a little ahead of the free slots (spec'd free slots first, then the look-ahead).
    private bool FillReady()
    {
        if (_working.Count >= DownloadConst.kMaxWorkingCount || maxConcurrent <= 0 || OnFeeding == null)
            return false;
        bool fed = false;
        bool topUp;
        lock (_gate)
            topUp = _readyCount < ReadyMaxCount / 2 && _readyBytes < ReadyBytesTarget / 2;
        for (int round = 0; round < ReadyMaxCount; round++)
        {
            int want;
            lock (_gate)
            {
                want = maxConcurrent - _running - _readyCount;
                if (want <= 0)
                {
                    if (!topUp || _readyCount >= ReadyMaxCount || _readyBytes >= ReadyBytesTarget)
                        break;
                    want = Math.Max(1, maxConcurrent);
                }
            }
            _feedList.Clear();
            OnFeeding.Invoke(_feedList, want);
            if (_feedList.Count == 0)
                break;
            lock (_gate)
            {
                for (int i = 0; i < _feedList.Count; i++)
                    EnqueueLocked(_feedList[i], _feedList[i].priority, keepPlace: false);
            }
            _feedList.Clear();
            fed = true;
        }
        return fed;
    }

    private bool IsSchedulingEmpty()
    {
        lock (_gate)
            return _readyCount == 0 && _running == 0 && _blocked.Count == 0 && _started.IsEmpty;
    }
}
