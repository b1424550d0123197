using Gorsel.Engine.Core;
namespace Framework.Threading;

/// <summary>
/// Reaches the main thread from any thread: <see cref="Init"/> records the main thread's
/// synchronization context as the very first step of the process, and <see cref="Post(Action)"/>
/// queues work on it. The engine runs posted work on the main thread at its next frame.
/// </summary>
public static class SyncContextHelper
{
    static SyncContextHelper()
    {
        ResetRegistry.Register("SyncContextHelper.Reset", Reset);
    }

    private static volatile SynchronizationContext? _engineSynchronizationContext;

    /// <summary>The recorded main-thread context, or null before <see cref="Init"/>.</summary>
    public static SynchronizationContext? engineSynchronizationContext => _engineSynchronizationContext;

    /// <summary>Records the calling thread's current context (none on a thread without one; posts are then dropped).</summary>
    public static void Init() => _engineSynchronizationContext = SynchronizationContext.Current;

    /// <summary>Queues the action on the main thread; dropped when no context was recorded. Any thread.</summary>
    public static void Post(Action? action) => Post(static state => ((Action?)state)?.Invoke(), action);

    /// <summary>Queues the action with its value on the main thread; dropped when no context was recorded. Any thread.</summary>
    public static void Post(Action<object?> action, object? value)
    {
        ArgumentNullException.ThrowIfNull(action);
        SynchronizationContext? context = _engineSynchronizationContext;
        context?.Post(static s =>
        {
            var (a, v) = ((Action<object?>, object?))s!;
            a(v);
        }, (action, value));
    }

    /// <summary>Forgets the recorded context (tests).</summary>
    internal static void Reset() => _engineSynchronizationContext = null;
}
