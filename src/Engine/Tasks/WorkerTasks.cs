namespace Gorsel.Engine.Tasks;

/// <summary>
/// The engine's work in flight on worker threads (bundle opens, asset decodes). A frame loop that has nothing
/// to do but wait for a worker (a tool, a test's run-until) waits here on the work's completion instead of
/// sleeping frame by frame. Thread-safe; <see cref="Track"/> allocates a list slot only when the list grows.
/// </summary>
public static class WorkerTasks
{
    private static readonly Lock s_lock = new();
    private static readonly List<Task> s_running = [];

    /// <summary>Remembers a worker's task until it completes.</summary>
    public static void Track(Task work)
    {
        ArgumentNullException.ThrowIfNull(work);
        if (work.IsCompleted)
            return;
        lock (s_lock)
        {
            Prune();
            s_running.Add(work);
        }
    }

    /// <summary>Number of tracked tasks still running.</summary>
    public static int RunningCount
    {
        get
        {
            lock (s_lock)
            {
                Prune();
                return s_running.Count;
            }
        }
    }

    /// <summary>
    /// Blocks until one running task completes or <paramref name="timeout"/> passes; false at once when none
    /// runs, and false on the time-out. Not for the game's own frame loop.
    /// </summary>
    public static bool WaitForAny(TimeSpan timeout)
    {
        Task[] running;
        lock (s_lock)
        {
            Prune();
            if (s_running.Count == 0)
                return false;
            running = [.. s_running];
        }
        return Task.WaitAny(running, timeout) >= 0;
    }

    private static void Prune() => s_running.RemoveAll(static t => t.IsCompleted);
}
