using Framework.Resource;
using Gorsel.Engine.Core;
using Gorsel.Engine.Timing;

namespace Framework.Download;

/// <summary>
/// Keeps jobs in priority order and feeds the downloader from them. One item per file is in flight at
/// a time: a job that asks for a file already being transferred becomes a further source of that item
/// and hears its outcome; every source job hears it once. All managers share the downloader's free
/// slots. Progress of the files in flight is reported to their jobs every poll, without allocating.
/// A reset (<see cref="Dispose"/>) aborts this manager's transfers, so no finished item comes back to a
/// job afterwards and no verification writes into the patch folder after the reset returns.
/// Main thread.
/// </summary>
public class DownloadJobManager
{
    /// <summary>Longest real time a reset waits for aborted transfers and running checks, seconds.</summary>
    public const float kAbortWaitSec = 5f;

    // A file with sources is in flight; the item carries it.
    private readonly Dictionary<ResFileInfo, DownloadItem> _inFlight = new();
    private readonly Action<List<DownloadItem>, int> _onFeed;
    private readonly Action<List<DownloadItem>> _onWorking;
    private readonly Action<DownloadItem> _onFinish;
    private readonly GameResetEvent _onReset;
    private bool _isLive;

    /// <summary>The mirror list of every item this manager creates; null before <see cref="Init"/>.</summary>
    protected DownloadUrlGroup? _urlBase;

    /// <summary>File → the jobs that handed it out and wait for its outcome.</summary>
    protected readonly Dictionary<ResFileInfo, List<DownloadJob>> requestSource = new();

    /// <summary>Job → bytes in flight at this report.</summary>
    protected readonly Dictionary<DownloadJob, long> workingSizeDict = new();

    /// <summary>Jobs that had bytes in flight at the previous report.</summary>
    protected readonly HashSet<DownloadJob> workingJobsLast = new();

    /// <summary>Registered jobs, by priority (equal priorities in the order they started).</summary>
    protected readonly List<DownloadJob> priorityList = new();

    /// <summary>Jobs by name.</summary>
    protected readonly Dictionary<string, DownloadJob> jobDict = new(StringComparer.Ordinal);

    private readonly Stack<List<DownloadJob>> _sourceListPool = new();

    public DownloadJobManager()
    {
        _onFeed = OnFeedToDownloader;
        _onWorking = OnWorking;
        _onFinish = OnDownloadFinish;
        _onReset = Dispose;
    }

    /// <summary>The downloader, or null before the bootstrap exists and once the application quits.</summary>
    internal static Downloader? GetDownloader() => Steward.Instance == null ? null : Downloader.Instance;

    /// <summary>Items address the server file by its MD5 instead of its relative name.</summary>
    public bool useMD5FileName { get; private set; }

    /// <summary>Between <see cref="Init"/> and <see cref="Dispose"/>.</summary>
    public bool isLive => _isLive;

    /// <summary>The registered jobs in feed order.</summary>
    public IReadOnlyList<DownloadJob> registeredJobs => priorityList;

    /// <summary>Number of files in flight for this manager.</summary>
    public int inFlightCount => _inFlight.Count;

    /// <summary>
    /// Attaches the manager to the downloader's feed, working and finish events (once, however often it
    /// is called) with a new mirror list of <paramref name="urls"/>, and to the bootstrap's reset.
    /// </summary>
    public virtual void Init(bool useMD5FileName, string[] urls)
    {
        ArgumentNullException.ThrowIfNull(urls);
        this.useMD5FileName = useMD5FileName;
        var downloader = GetDownloader();
        if (downloader != null)
        {
            downloader.OnFeeding -= _onFeed;
            downloader.OnWorking -= _onWorking;
            downloader.OnDownloadFinish -= _onFinish;
            downloader.OnFeeding += _onFeed;
            downloader.OnWorking += _onWorking;
            downloader.OnDownloadFinish += _onFinish;
        }
        _urlBase = new DownloadUrlGroup(urls);
        var steward = Steward.Instance;
        if (steward != null)
        {
            steward.gameResetDelegate -= _onReset;
            steward.gameResetDelegate += _onReset;
        }
        _isLive = true;
    }

    /// <summary>
    /// Detaches from the downloader and aborts this manager's transfers: each aborted file goes back to
    /// the front of its jobs' queues, its side file is deleted, and the call waits (at most
    /// <see cref="kAbortWaitSec"/>) until no aborted item is still transferring or being verified.
    /// Jobs, names and the mirror list stay.
    /// </summary>
    public virtual void Dispose()
    {
        var downloader = GetDownloader();
        if (downloader != null)
        {
            downloader.OnFeeding -= _onFeed;
            downloader.OnWorking -= _onWorking;
            downloader.OnDownloadFinish -= _onFinish;
        }
        _isLive = false;
        AbortInFlight(downloader);
        foreach (DownloadJob job in workingJobsLast)
            job.ReportWorking(0);
        workingJobsLast.Clear();
        workingSizeDict.Clear();
    }

    /// <summary>Makes a job under <paramref name="name"/>, replacing (disposing) a job of that name.</summary>
    public DownloadJob CreateJob(string name, int priority)
    {
        DisposeJob(name);
        var job = new DownloadJob(name, priority, this);
        jobDict[name] = job;
        return job;
    }

    /// <summary>Unregisters and forgets the job of that name; an unknown name does nothing.</summary>
    public void DisposeJob(string name)
    {
        if (jobDict.TryGetValue(name, out DownloadJob? job))
            DisposeJob(job);
    }

    /// <summary>Unregisters and forgets the job.</summary>
    public void DisposeJob(DownloadJob? job)
    {
        if (job == null)
            return;
        UnregisterJob(job);
        if (jobDict.TryGetValue(job.name, out DownloadJob? named) && ReferenceEquals(named, job))
            jobDict.Remove(job.name);
    }

    /// <summary>The job of that name, or null.</summary>
    public DownloadJob? GetJobByName(string name) => jobDict.GetValueOrDefault(name);

    /// <summary>Inserts the job before the first one with a greater priority value; false when it was registered.</summary>
    public bool RegisterJob(DownloadJob job)
    {
        ArgumentNullException.ThrowIfNull(job);
        int at = FindInsertIndex(job, out bool found);
        if (found)
            return false;
        priorityList.Insert(at, job);
        return true;
    }

    /// <summary>Removes the job from the feed order; false when it was not registered.</summary>
    public bool UnregisterJob(DownloadJob job)
    {
        if (!priorityList.Remove(job))
            return false;
        WithdrawUnstarted(job);
        return true;
    }

    /// <summary>Removes the registered job at <paramref name="index"/>; an index out of range does nothing.</summary>
    public void UnregisterJob(int index)
    {
        if (index < 0 || index >= priorityList.Count)
            return;
        DownloadJob job = priorityList[index];
        priorityList.RemoveAt(index);
        WithdrawUnstarted(job);
    }

    // The downloader is fed ahead of its slots: files of a stopped job that have not started yet go back to
    // the front of its queue (in their order), so that stopping a job stops its transfers.
    private void WithdrawUnstarted(DownloadJob job)
    {
        var downloader = GetDownloader();
        if (downloader == null || _inFlight.Count == 0)
            return;
        List<DownloadItem>? back = null;
        foreach (KeyValuePair<ResFileInfo, DownloadItem> pair in _inFlight)
        {
            if (!requestSource.TryGetValue(pair.Key, out List<DownloadJob>? jobs) || jobs.Count != 1 || !ReferenceEquals(jobs[0], job))
                continue;
            if (downloader.Withdraw(pair.Value))
                (back ??= []).Add(pair.Value);
        }
        if (back == null)
            return;
        back.Sort(static (a, b) => b.feedSequence.CompareTo(a.feedSequence));
        foreach (DownloadItem item in back)
        {
            _inFlight.Remove(item.fileInfo);
            List<DownloadJob>? jobs = GetAndRemoveSource(item.fileInfo, true);
            if (jobs != null)
            {
                jobs.Clear();
                _sourceListPool.Push(jobs);
            }
            job.Requeue(item.fileInfo);
        }
    }

    /// <summary>The job is registered.</summary>
    public bool IsJobRegistered(DownloadJob job)
    {
        FindInsertIndex(job, out bool found);
        return found;
    }

    /// <summary>With a registered job: the downloader runs the first job's concurrency and is switched on.</summary>
    public void RefreshDownloader()
    {
        if (priorityList.Count == 0)
            return;
        var downloader = GetDownloader();
        if (downloader == null)
            return;
        downloader.maxConcurrent = priorityList[0].maxConcurrent;
        downloader.TryActive();
    }

    /// <summary>Removes every registered job that is done.</summary>
    public void UnregisterDoneJob()
    {
        for (int i = priorityList.Count - 1; i >= 0; i--)
        {
            if (priorityList[i].isDone)
                priorityList.RemoveAt(i);
        }
    }

    /// <summary>Bytes received so far by this manager's transfer of <paramref name="file"/>; -1 when it is not in flight here.</summary>
    public long GetInFlightBytes(ResFileInfo file)
    {
        if (!_inFlight.TryGetValue(file, out DownloadItem? item))
            return -1;
        return (long)(item.progress * (double)Math.Max(0, file.size));
    }

    /// <summary>True when <paramref name="job"/> waits for the outcome of <paramref name="file"/>'s transfer.</summary>
    public bool IsSourceOf(ResFileInfo file, DownloadJob job) =>
        requestSource.TryGetValue(file, out List<DownloadJob>? jobs) && jobs.Contains(job);

    /// <summary>
    /// The downloader has room: hands out files of the registered jobs in priority order, one item per
    /// file. The slots are shared by every manager: items other managers already put in
    /// <paramref name="feedList"/> during this call count against <paramref name="freeSlots"/>.
    /// </summary>
    public void OnFeedToDownloader(List<DownloadItem> feedList, int freeSlots)
    {
        int slots = freeSlots - feedList.Count;
        var downloader = GetDownloader();
        for (int i = 0; i < priorityList.Count && slots > 0; i++)
        {
            DownloadJob job = priorityList[i];
            if (i == 0 && downloader != null)
                downloader.maxConcurrent = job.maxConcurrent;
            while (slots > 0)
            {
                ResFileInfo? file = job.PopToDownload();
                if (file == null)
                    break;
                bool inFlight = _inFlight.TryGetValue(file, out DownloadItem? shared);
                AddSource(file, job);
                if (inFlight)
                {
                    // A file handed out ahead for a later job starts as early as the most urgent job wants it.
                    downloader?.Prioritize(shared!, job.priority);
                    continue;
                }
                var item = new DownloadItem(file.file, _urlBase!, useMD5FileName ? file.md5 ?? "" : file.file, file) { priority = job.priority };
                _inFlight[file] = item;
                feedList.Add(item);
                slots--;
            }
        }
    }

    /// <summary>Every poll: the bytes in flight of each job (99% of each item's progress, so nothing counts as complete early).</summary>
    public void OnWorking(List<DownloadItem> workingItems)
    {
        workingSizeDict.Clear();
        for (int i = 0; i < workingItems.Count; i++)
        {
            DownloadItem item = workingItems[i];
            if (!requestSource.TryGetValue(item.fileInfo, out List<DownloadJob>? jobs))
                continue;
            float p;
            if (item.mDownloadClient is { } client)
            {
                p = client.progress;
                item.mStagingProgress = p;
            }
            else
            {
                p = item.mStagingProgress;
            }
            long bytes = (long)Math.Floor(p * 0.99 * Math.Max(0, item.fileInfo.size));
            for (int j = 0; j < jobs.Count; j++)
            {
                workingSizeDict.TryGetValue(jobs[j], out long sum);
                workingSizeDict[jobs[j]] = sum + bytes;
            }
        }
        foreach (KeyValuePair<DownloadJob, long> pair in workingSizeDict)
            pair.Key.ReportWorking(pair.Value);
        foreach (DownloadJob job in workingJobsLast)
        {
            if (!workingSizeDict.ContainsKey(job))
                job.ReportWorking(0);
        }
        workingJobsLast.Clear();
        foreach (KeyValuePair<DownloadJob, long> pair in workingSizeDict)
            workingJobsLast.Add(pair.Key);
    }

    /// <summary>One finished item: every source job hears success or failure; then done jobs leave the feed.</summary>
    public void OnDownloadFinish(DownloadItem item)
    {
        // Only this manager's own item for the file; another manager's item for a shared record is not ours.
        if (!_inFlight.TryGetValue(item.fileInfo, out DownloadItem? mine) || !ReferenceEquals(mine, item))
            return;
        _inFlight.Remove(item.fileInfo);
        UpdateJobWhenOnDownloadFinish(item);
        UnregisterDoneJob();
    }

    /// <summary>Records <paramref name="job"/> as a source of <paramref name="file"/> (once).</summary>
    public void AddSource(ResFileInfo file, DownloadJob job)
    {
        if (!requestSource.TryGetValue(file, out List<DownloadJob>? jobs))
        {
            jobs = _sourceListPool.Count > 0 ? _sourceListPool.Pop() : new List<DownloadJob>(2);
            requestSource[file] = jobs;
        }
        if (!jobs.Contains(job))
            jobs.Add(job);
    }

    /// <summary>The source jobs of <paramref name="file"/>, or null; with <paramref name="remove"/> they are forgotten.</summary>
    public List<DownloadJob>? GetAndRemoveSource(ResFileInfo file, bool remove)
    {
        if (!requestSource.TryGetValue(file, out List<DownloadJob>? jobs))
            return null;
        if (remove)
            requestSource.Remove(file);
        return jobs;
    }

    /// <summary>Tells every source job of the item's file its outcome.</summary>
    public void UpdateJobWhenOnDownloadFinish(DownloadItem item)
    {
        List<DownloadJob>? jobs = GetAndRemoveSource(item.fileInfo, true);
        if (jobs == null)
            return;
        bool succ = item.state == DownloadState.Succ;
        for (int i = 0; i < jobs.Count; i++)
        {
            if (succ)
                jobs[i].OnSucc(item.fileInfo);
            else
                jobs[i].OnFail(item.fileInfo);
        }
        jobs.Clear();
        _sourceListPool.Push(jobs);
    }

    private int FindInsertIndex(DownloadJob job, out bool found)
    {
        for (int i = 0; i < priorityList.Count; i++)
        {
            DownloadJob other = priorityList[i];
            if (ReferenceEquals(other, job))
            {
                found = true;
                return i;
            }
            if (other.priority > job.priority)
            {
                found = false;
                return i;
            }
        }
        found = false;
        return priorityList.Count;
    }

    private void AbortInFlight(Downloader? downloader)
    {
        if (_inFlight.Count == 0)
            return;
        var items = new List<DownloadItem>(_inFlight.Values);
        _inFlight.Clear();
        foreach (DownloadItem item in items)
        {
            item.Abort();
            List<DownloadJob>? jobs = GetAndRemoveSource(item.fileInfo, true);
            if (jobs == null)
                continue;
            for (int i = 0; i < jobs.Count; i++)
                jobs[i].Requeue(item.fileInfo);
        }
        // A transfer ends at its next step and a verification on its worker: drive both to their end so
        // that nothing writes into the patch folder once the reset has returned.
        float start = Downloader.GetTimeStamp();
        while (HasRunning(items))
        {
            if (Downloader.GetTimeStamp() - start > kAbortWaitSec)
            {
                EngineLog.Warning($"DOWNLOAD: {CountRunning(items)} aborted transfers still run after {kAbortWaitSec} s; the reset goes on");
                break;
            }
            downloader?.Poll();
            RealtimeWait.Sleep(1);
        }
    }

    private static bool HasRunning(List<DownloadItem> items) => CountRunning(items) > 0;

    private static int CountRunning(List<DownloadItem> items)
    {
        int n = 0;
        foreach (DownloadItem item in items)
        {
            if (!item.IsDone())
                n++;
        }
        return n;
    }
}
