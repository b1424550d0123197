using System.Collections.Concurrent;

namespace Framework.Threading;

/// <summary>
/// A synchronization context whose posted work runs on one owner thread whenever that thread
/// calls <see cref="Exec"/>. Work may be posted from any thread; the order within one batch is
/// not promised. The named worker loops of <see cref="SyncThreadTool"/> run on it.
/// </summary>
public sealed class CustomSynchronizationContext : SynchronizationContext
{
    private readonly ConcurrentBag<WorkRequest> m_AsyncWorkQueue;
    private readonly ConcurrentBag<WorkRequest> m_CurrentFrameWork = [];
    private readonly int m_MainThreadID;
    private int m_TrackedCount;

    /// <summary>A context owned by the thread of that managed id, with its own empty queue.</summary>
    public CustomSynchronizationContext(int ownerThreadId)
        : this([], ownerThreadId)
    {
    }

    /// <summary>A context sharing the given queue (a copy of another context).</summary>
    public CustomSynchronizationContext(ConcurrentBag<WorkRequest> queue, int ownerThreadId)
    {
        m_AsyncWorkQueue = queue;
        m_MainThreadID = ownerThreadId;
    }

    /// <summary>Managed id of the owner thread.</summary>
    public int OwnerThreadId => m_MainThreadID;

    /// <summary>
    /// Runs the callback at once on the owner thread; from another thread, queues it and blocks
    /// until the owner's next <see cref="Exec"/> has run it (also when it throws).
    /// WARNING: a Send to an owner that never calls Exec waits forever; workers use Post.
    /// </summary>
    public override void Send(SendOrPostCallback d, object? state)
    {
        if (Environment.CurrentManagedThreadId == m_MainThreadID)
        {
            d(state);
            return;
        }
        using var done = new ManualResetEventSlim(false);
        lock (m_AsyncWorkQueue)
            m_AsyncWorkQueue.Add(new WorkRequest(d, state, done));
        done.Wait();
    }

    /// <summary>Queues the callback for the owner's next <see cref="Exec"/>; returns at once.</summary>
    public override void Post(SendOrPostCallback d, object? state)
    {
        lock (m_AsyncWorkQueue)
            m_AsyncWorkQueue.Add(new WorkRequest(d, state, null));
    }

    /// <inheritdoc/>
    public override void OperationStarted() => Interlocked.Increment(ref m_TrackedCount);

    /// <inheritdoc/>
    public override void OperationCompleted() => Interlocked.Decrement(ref m_TrackedCount);

    /// <summary>A new context sharing this one's queue and owner.</summary>
    public override SynchronizationContext CreateCopy() => new CustomSynchronizationContext(m_AsyncWorkQueue, m_MainThreadID);

    /// <summary>
    /// Runs every request queued so far, on the owner thread. Requests posted while the batch runs
    /// wait for the next call.
    /// </summary>
    public void Exec()
    {
        System.Diagnostics.Debug.Assert(Environment.CurrentManagedThreadId == m_MainThreadID, "Exec runs on the owner thread.");
        while (m_AsyncWorkQueue.TryTake(out WorkRequest request))
            m_CurrentFrameWork.Add(request);
        while (m_CurrentFrameWork.TryTake(out WorkRequest work))
            work.Invoke();
    }

    /// <summary>Whether work is queued or started operations are not yet completed.</summary>
    public bool HasPendingTasks()
    {
        lock (m_AsyncWorkQueue)
            return !m_AsyncWorkQueue.IsEmpty || Volatile.Read(ref m_TrackedCount) != 0;
    }

    /// <summary>Makes a context owned by the calling thread and installs it as the thread's current one.</summary>
    public static CustomSynchronizationContext InitializeSynchronizationContext()
    {
        var context = new CustomSynchronizationContext(Environment.CurrentManagedThreadId);
        SetSynchronizationContext(context);
        return context;
    }

    /// <summary>Runs <see cref="Exec"/> on the calling thread's current context when it is one of these.</summary>
    public static void ExecuteTasks()
    {
        if (Current is CustomSynchronizationContext context)
            context.Exec();
    }

    /// <summary>
    /// Runs the current context's work until nothing is pending or the time-out passes, sleeping
    /// 1 ms between passes. True when nothing is pending (or there is no such context).
    /// </summary>
    public static bool ExecutePendingTasks(long millisecondsTimeout)
    {
        if (Current is not CustomSynchronizationContext context)
            return true;
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (context.HasPendingTasks())
        {
            if (watch.ElapsedMilliseconds > millisecondsTimeout)
                break;
            context.Exec();
            Thread.Sleep(1);
        }
        return !context.HasPendingTasks();
    }
}
