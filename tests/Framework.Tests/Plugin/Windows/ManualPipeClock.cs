using Framework.Plugin.Windows;

namespace Gorsel.Framework.Tests.Plugin.Windows;

/// <summary>
/// Link time that moves only when the test advances it: a delay ends inside <see cref="Advance"/> (its
/// continuation runs there, before Advance returns), so a test can step past a minute without waiting.
/// </summary>
public sealed class ManualPipeClock : IPipeClock
{
    private readonly Lock _lock = new();
    private readonly List<(long Due, TaskCompletionSource Done)> _delays = [];
    private long _now;

    public long NowMs
    {
        get
        {
            lock (_lock)
                return _now;
        }
    }

    /// <summary>Delays not yet ended.</summary>
    public int Waiting
    {
        get
        {
            lock (_lock)
                return _delays.Count(d => !d.Done.Task.IsCompleted);
        }
    }

    public Task Delay(int milliseconds, CancellationToken cancellationToken = default)
    {
        var done = new TaskCompletionSource();
        lock (_lock)
            _delays.Add((_now + milliseconds, done));
        cancellationToken.Register(() => done.TrySetCanceled(cancellationToken));
        return done.Task;
    }

    public void Sleep(int milliseconds) => throw new NotSupportedException("the link under test does not sleep on this clock");

    /// <summary>Moves the time on and ends every delay due by then.</summary>
    public void Advance(int milliseconds)
    {
        List<TaskCompletionSource> due;
        lock (_lock)
        {
            _now += milliseconds;
            due = _delays.Where(d => d.Due <= _now).Select(d => d.Done).ToList();
            _delays.RemoveAll(d => d.Due <= _now);
        }
        foreach (TaskCompletionSource done in due)
            done.TrySetResult();
    }
}
