using System.Collections.Concurrent;
using System.Runtime.CompilerServices;
using Gorsel.Engine.Core;

namespace Framework.Tools.Threading;

/// <summary>
/// A synchronization context whose posted work runs on one owner thread whenever that thread
/// calls <see cref="Exec"/>. Work may be posted from any thread; the order within one batch is
/// not promised. The named worker loops of <see cref="SyncThreadTool"/> run on it. Adding to and taking
/// from the queue happen under the queue's monitor, so a <see cref="Close"/> (the owner stops running work)
/// either sees a request and fails it, or the request sees the closed queue and fails at once.
/// </summary>
public sealed class CustomSynchronizationContext : SynchronizationContext
{
    // The closed mark belongs to the queue, which copies of the context share.
    private static readonly ConditionalWeakTable<ConcurrentBag<WorkRequest>, QueueState> s_states = new();

    private readonly ConcurrentBag<WorkRequest> m_AsyncWorkQueue;
    private readonly ConcurrentBag<WorkRequest> m_CurrentFrameWork = [];
    private readonly QueueState m_State;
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
        ArgumentNullException.ThrowIfNull(queue);
        m_AsyncWorkQueue = queue;
        m_State = s_states.GetValue(queue, static _ => new QueueState());
        m_MainThreadID = ownerThreadId;
    }

    /// <summary>Managed id of the owner thread.</summary>
    public int OwnerThreadId => m_MainThreadID;

    /// <summary>Whether the owner has stopped running work (<see cref="Close"/>).</summary>
    public bool IsClosed
    {
        get
        {
            lock (m_AsyncWorkQueue)
                return m_State.Closed;
        }
    }

    /// <summary>
    /// Runs the callback at once on the owner thread; from another thread, queues it and blocks
    /// until the owner's next <see cref="Exec"/> has run it (also when it throws).
    /// WARNING: a Send to an owner that is alive but never calls Exec waits forever; workers use Post.
    /// </summary>
    /// <exception cref="InvalidOperationException">The owner stopped (<see cref="Close"/>) before it ran the callback.</exception>
    public override void Send(SendOrPostCallback d, object? state)
    {
        ArgumentNullException.ThrowIfNull(d);
        if (Environment.CurrentManagedThreadId == m_MainThreadID)
        {
            d(state);
            return;
        }
        using var done = new ManualResetEventSlim(false);
        var call = new SentCall(d, state);
        lock (m_AsyncWorkQueue)
        {
            if (m_State.Closed)
                throw StoppedOwner();
            m_AsyncWorkQueue.Add(new WorkRequest(SentCall.Run, call, done));
        }
        done.Wait();
        if (!call.Ran)
            throw StoppedOwner();
    }

    /// <summary>Queues the callback for the owner's next <see cref="Exec"/>; returns at once. On a closed context the work is dropped with a warning.</summary>
    public override void Post(SendOrPostCallback d, object? state)
    {
        ArgumentNullException.ThrowIfNull(d);
        lock (m_AsyncWorkQueue)
        {
            if (!m_State.Closed)
            {
                m_AsyncWorkQueue.Add(new WorkRequest(d, state, null));
                return;
            }
        }
        EngineLog.Warning($"THREADING: work posted to the stopped context of thread {m_MainThreadID} was dropped");
    }

    /// <summary>
    /// Marks the owner as no longer running work: queued sends fail and return, later sends fail at once,
    /// queued and later posts are dropped with a warning. Any thread; for every copy sharing the queue.
    /// </summary>
    public void Close()
    {
        var dropped = new List<WorkRequest>();
        lock (m_AsyncWorkQueue)
        {
            m_State.Closed = true;
            while (m_AsyncWorkQueue.TryTake(out WorkRequest request))
                dropped.Add(request);
        }
        int posts = 0;
        foreach (WorkRequest request in dropped)
        {
            // A waiting sender finds its call not run and fails.
            if (request.m_WaitHandle != null)
                request.m_WaitHandle.Set();
            else
                posts++;
        }
        if (posts > 0)
            EngineLog.Warning($"THREADING: {posts} work item(s) posted to the context of thread {m_MainThreadID} were dropped when it stopped");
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
    /// <exception cref="InvalidOperationException">Called on another thread than the owner.</exception>
    public void Exec()
    {
        if (Environment.CurrentManagedThreadId != m_MainThreadID)
            throw new InvalidOperationException($"CustomSynchronizationContext.Exec runs on its owner thread {m_MainThreadID}, not on thread {Environment.CurrentManagedThreadId}.");
        if (m_AsyncWorkQueue.IsEmpty)
            return;
        lock (m_AsyncWorkQueue)
        {
            while (m_AsyncWorkQueue.TryTake(out WorkRequest request))
                m_CurrentFrameWork.Add(request);
        }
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

    private static InvalidOperationException StoppedOwner() =>
        new("CustomSynchronizationContext.Send: the owner thread has stopped running work; the callback did not run.");

    private sealed class QueueState
    {
        public bool Closed;
    }

    // The sender's callback, marked once the owner has started it.
    private sealed class SentCall(SendOrPostCallback callback, object? state)
    {
        public static readonly SendOrPostCallback Run = static o =>
        {
            var call = (SentCall)o!;
            call.Ran = true;
            call._callback(call._state);
        };

        private readonly SendOrPostCallback _callback = callback;
        private readonly object? _state = state;

        public volatile bool Ran;
    }
}
