namespace Framework.Plugin.Windows;

/// <summary>
/// The waits of the pipe links (poll pauses, reconnect pauses, connect watchdogs, open retries), so
/// tests can run minutes of link time in milliseconds.
/// </summary>
public interface IPipeClock
{
    /// <summary>A monotonic time in milliseconds.</summary>
    long NowMs { get; }

    /// <summary>Completes after <paramref name="milliseconds"/>; cancelling throws <see cref="OperationCanceledException"/>.</summary>
    Task Delay(int milliseconds, CancellationToken cancellationToken = default);

    /// <summary>Blocks the calling thread for <paramref name="milliseconds"/>.</summary>
    void Sleep(int milliseconds);
}
