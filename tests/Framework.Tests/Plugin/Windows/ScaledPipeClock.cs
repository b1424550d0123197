using System.Diagnostics;
using Framework.Plugin.Windows;

namespace Gorsel.Framework.Tests.Plugin.Windows;

/// <summary>Link time running <see cref="Factor"/> times faster than real time: a 60 s wait takes 0.6 s.</summary>
public sealed class ScaledPipeClock : IPipeClock
{
    public const int Factor = 100;

    private readonly Stopwatch _watch = Stopwatch.StartNew();

    public long NowMs => _watch.ElapsedMilliseconds * Factor;

    public Task Delay(int milliseconds, CancellationToken cancellationToken = default) =>
        Task.Delay(TimeSpan.FromMilliseconds((double)milliseconds / Factor), cancellationToken);

    public void Sleep(int milliseconds) => Thread.Sleep(TimeSpan.FromMilliseconds((double)milliseconds / Factor));
}
