using Gorsel.Engine.Hosting;

namespace Framework.Network;

/// <summary>
/// Starts asynchronous network work so that every await in it resumes through the engine's main-thread
/// context, whatever context the caller's thread has (a test runner's, for one); without a running
/// host the caller's context stays. Main thread.
/// </summary>
internal static class MainContext
{
    /// <summary>Runs <paramref name="start"/> up to its first await with the main-thread context current; returns its task.</summary>
    public static Task Start(Func<Task> start)
    {
        ArgumentNullException.ThrowIfNull(start);
        return Start(static f => f(), start);
    }

    /// <summary>As <see cref="Start(Func{Task})"/>, with a state for a static function (no closure per call).</summary>
    public static Task Start<TState>(Func<TState, Task> start, TState state)
    {
        ArgumentNullException.ThrowIfNull(start);
        SynchronizationContext? previous = SynchronizationContext.Current;
        MainThreadContext? main = MainThread.Context;
        if (main is not null)
            SynchronizationContext.SetSynchronizationContext(main);
        try
        {
            return start(state);
        }
        finally
        {
            SynchronizationContext.SetSynchronizationContext(previous);
        }
    }
}
