using System.Diagnostics;

namespace Framework.Plugin.Windows;

/// <summary>Real time: <see cref="Stopwatch"/>, <see cref="Task.Delay(int, CancellationToken)"/> and <see cref="Thread.Sleep(int)"/>.</summary>
public sealed class SystemPipeClock : IPipeClock
{
    /// <summary>The one real clock.</summary>
    public static SystemPipeClock Instance { get; } = new();

    public long NowMs => Stopwatch.GetTimestamp() * 1000 / Stopwatch.Frequency;

    public Task Delay(int milliseconds, CancellationToken cancellationToken = default) => Task.Delay(milliseconds, cancellationToken);

    public void Sleep(int milliseconds) => Thread.Sleep(milliseconds);
}
