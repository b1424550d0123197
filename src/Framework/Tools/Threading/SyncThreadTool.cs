using Gorsel.Engine.Core;
using Brisle.Binding;
using System.Collections.Concurrent;

namespace Framework.Tools.Threading;

/// <summary>
/// Named worker loops for the scripts: each name gets a long-running task that owns a
/// <see cref="CustomSynchronizationContext"/> and runs its queued work every
/// <see cref="threadSleepTime"/> milliseconds until the name is cleaned up. Work posted to a name
/// can hold a per-name reference that keeps a non-forced clean-up from stopping the loop.
/// Any thread may call.
/// </summary>
[LuaBind]
public static class SyncThreadTool
{
    private static volatile int _threadSleepTime = 1;

    /// <summary>Pause between two passes of every worker loop, in milliseconds; read on every pass.</summary>
    public static int threadSleepTime
    {
        get => _threadSleepTime;
        set => _threadSleepTime = Math.Max(0, value);
    }

    internal static readonly ConcurrentDictionary<string, ThreadContext> threadDict = new(StringComparer.Ordinal);

    static SyncThreadTool()
    {
        // A fresh process runs no worker loops.
        ResetRegistry.Register("SyncThreadTool.CleanAll", static () =>
        {
            foreach (string name in threadDict.Keys)
                TryCleanThread(name, force: true);
            refDict.Clear();
            threadSleepTime = 1;
        });
    }
    internal static readonly ConcurrentDictionary<string, int> refDict = new(StringComparer.Ordinal);

    // One creator at a time, across threads and asynchronous waits.
    private static readonly SemaphoreSlim createThreadSemaphore = new(1, 1);

    // Reference counts change together with the worker table under this lock, so a clean-up never
    // races a reference taken for a post.
    private static readonly object _refLock = new();

    /// <summary>
    /// Makes sure a worker loop exists for the name; the task completes once it runs. A second
    /// call for a running name completes without creating another.
    /// </summary>
    public static async Task GetThreadReadyAsync(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        await createThreadSemaphore.WaitAsync().ConfigureAwait(false);
        try
        {
            if (threadDict.ContainsKey(name))
                return;
            var source = new CancellationTokenSource();
            CustomSynchronizationContext context;
            try
            {
                context = await StartWorker(name, source).ConfigureAwait(false);
            }
            catch
            {
                source.Dispose();
                throw;
            }
            lock (_refLock)
            {
                threadDict[name] = new ThreadContext(context, source);
                refDict[name] = 0;
            }
        }
        finally
        {
            createThreadSemaphore.Release();
        }
    }

    private static Task<CustomSynchronizationContext> StartWorker(string name, CancellationTokenSource source)
    {
        var ready = new TaskCompletionSource<CustomSynchronizationContext>(TaskCreationOptions.RunContinuationsAsynchronously);
        CancellationToken token = source.Token;
        Task.Factory.StartNew(() =>
        {
            CustomSynchronizationContext context;
            try
            {
                context = CustomSynchronizationContext.InitializeSynchronizationContext();
            }
            catch (Exception e)
            {
                ready.TrySetException(e);
                return;
            }
            ready.TrySetResult(context);
            while (!token.IsCancellationRequested)
            {
                context.Exec();
                Thread.Sleep(_threadSleepTime);
            }
            // A send still waiting, or one made later through a kept context, fails instead of blocking forever.
            context.Close();
            source.Dispose();
        }, CancellationToken.None, TaskCreationOptions.LongRunning | TaskCreationOptions.DenyChildAttach, TaskScheduler.Default);
        return ready.Task;
    }

    /// <summary>
    /// Posts the callback to the name's worker. With <paramref name="addReference"/> the name's
    /// count is raised first and given back again when no worker runs under that name.
    /// </summary>
    /// <returns>True when a worker took the callback.</returns>
    [LuaIgnore]
    public static bool PostOnThread(string name, SendOrPostCallback callback, bool addReference)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(callback);
        lock (_refLock)
        {
            if (addReference)
                refDict.AddOrUpdate(name, 1, static (_, count) => count + 1);
            if (threadDict.TryGetValue(name, out ThreadContext? ctx))
            {
                ctx.customSynchronizationContext.Post(callback, null);
                return true;
            }
            if (addReference)
                ReleaseOnThread(name);
            return false;
        }
    }

    /// <summary>Gives back one reference of the name; the count never goes below 0.</summary>
    [LuaIgnore]
    public static void ReleaseOnThread(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        lock (_refLock)
            refDict.AddOrUpdate(name, 0, static (_, count) => Math.Max(0, count - 1));
    }

    /// <summary>
    /// Stops the name's worker when no references are held, or always when forced (the count is
    /// then reset to 0). The worker ends after its current pass.
    /// </summary>
    /// <returns>True, unless a removed entry had no cancellation source.</returns>
    public static bool TryCleanThread(string name, bool force)
    {
        ArgumentNullException.ThrowIfNull(name);
        ThreadContext? removed;
        lock (_refLock)
        {
            if (!refDict.TryGetValue(name, out int count))
            {
                refDict[name] = 0;
                return true;
            }
            if (count > 0 && !force)
                return true;
            if (!threadDict.TryRemove(name, out removed))
                return true;
            if (force)
                refDict[name] = 0;
        }
        if (removed.cancellationTokenSource == null)
            return false;
        removed.cancellationTokenSource.Cancel();
        return true;
    }

    /// <summary>A running worker: its context and the source that stops it.</summary>
    internal sealed class ThreadContext(CustomSynchronizationContext context, CancellationTokenSource? source)
    {
        public readonly CustomSynchronizationContext customSynchronizationContext = context;
        public readonly CancellationTokenSource? cancellationTokenSource = source;
    }
}
