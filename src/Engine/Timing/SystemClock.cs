using System.Diagnostics;

namespace Gorsel.Engine.Timing;

/// <summary>The real monotonic clock (a <see cref="Stopwatch"/> timestamp).</summary>
public sealed class SystemClock : IClock
{
    private readonly long _start = Stopwatch.GetTimestamp();

    /// <inheritdoc />
    public double Seconds => (Stopwatch.GetTimestamp() - _start) / (double)Stopwatch.Frequency;
}
