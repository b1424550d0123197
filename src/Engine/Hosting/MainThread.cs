namespace Gorsel.Engine.Hosting;

/// <summary>
/// The engine's main thread (the one that created the <see cref="GameHost"/>) and a way to hand it work
/// from any other thread.
/// </summary>
public static class MainThread
{
    private static readonly SendOrPostCallback s_runAction = static state => ((Action)state!)();
    private static MainThreadContext? s_context;
    private static int s_threadId = -1;

    /// <summary>True on the main thread.</summary>
    public static bool IsMainThread => Environment.CurrentManagedThreadId == s_threadId;

    /// <summary>The installed context, or null while no host runs.</summary>
    public static MainThreadContext? Context => s_context;

    /// <summary>
    /// Queues <paramref name="action"/> to run on the main thread at the start of the next frame's updates.
    /// Callable from any thread. Throws when no host runs.
    /// </summary>
    public static void Post(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        MainThreadContext context = s_context ?? throw new InvalidOperationException("MainThread.Post needs a running GameHost.");
        context.Post(s_runAction, action);
    }

    internal static void Install(MainThreadContext context, int threadId)
    {
        s_context = context;
        s_threadId = threadId;
    }

    internal static void Uninstall()
    {
        s_context?.Clear();
        s_context = null;
        s_threadId = -1;
    }
}
