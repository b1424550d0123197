using System.Collections.Concurrent;
using Gorsel.Engine.Core;

namespace Gorsel.Engine.Hosting;

/// <summary>
/// The main thread's synchronization context: work posted from any thread is queued and run on the main
/// thread when the host pumps it, once per frame before the updates. Awaits that resume on the main
/// thread go through it too.
/// </summary>
public sealed class MainThreadContext : SynchronizationContext
{
    private readonly ConcurrentQueue<(SendOrPostCallback Callback, object? State)> _queue = new();
    private readonly int _threadId;

    internal MainThreadContext(int threadId) => _threadId = threadId;

    /// <summary>Callbacks queued and not yet run: a snapshot, readable from any thread.</summary>
    public int PendingCount => _queue.Count;

    /// <summary>Queues the callback for the main thread; callable from any thread.</summary>
    public override void Post(SendOrPostCallback d, object? state)
    {
        ArgumentNullException.ThrowIfNull(d);
        _queue.Enqueue((d, state));
    }

    /// <summary>Runs the callback on the main thread and waits for it: at once on the main thread, else at the next pump.</summary>
    public override void Send(SendOrPostCallback d, object? state)
    {
        ArgumentNullException.ThrowIfNull(d);
        if (Environment.CurrentManagedThreadId == _threadId)
        {
            d(state);
            return;
        }
        using var done = new ManualResetEventSlim();
        Exception? error = null;
        Post(_ =>
        {
            try
            {
                d(state);
            }
            catch (Exception e)
            {
                error = e;
            }
            finally
            {
                done.Set();
            }
        }, null);
        done.Wait();
        if (error is not null)
            throw new InvalidOperationException("A callback sent to the main thread failed.", error);
    }

    /// <inheritdoc />
    public override SynchronizationContext CreateCopy() => this;

    /// <summary>Runs the callbacks queued before this call; ones they post wait for the next pump. Errors are logged.</summary>
    internal void Pump()
    {
        int count = _queue.Count;
        if (count == 0)
            return;
        // Callbacks run with this context current, so the awaits inside them resume here too and not in
        // whatever context the thread had been given by its caller.
        SynchronizationContext? previous = Current;
        SetSynchronizationContext(this);
        try
        {
            for (int i = 0; i < count && _queue.TryDequeue(out (SendOrPostCallback Callback, object? State) item); i++)
            {
                try
                {
                    item.Callback(item.State);
                }
                catch (Exception e)
                {
                    EngineLog.Exception(e);
                }
            }
        }
        finally
        {
            SetSynchronizationContext(previous);
        }
    }

    internal void Clear() => _queue.Clear();
}
