namespace Gorsel.Engine.Timing;

/// <summary>
/// A clock that moves only when told: by <see cref="StepPerFrame"/> at the start of every frame and by
/// <see cref="Advance"/>. Frame-loop tests use it so that time is exact and never depends on the machine.
/// </summary>
public sealed class ManualClock : IClock
{
    /// <param name="stepPerFrame">Seconds added at the start of every frame (0 keeps the clock still).</param>
    public ManualClock(double stepPerFrame = 1.0 / 60.0)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(stepPerFrame);
        StepPerFrame = stepPerFrame;
    }

    /// <summary>Seconds added at the start of every frame.</summary>
    public double StepPerFrame { get; set; }

    /// <inheritdoc />
    public double Seconds { get; private set; }

    /// <summary>Moves the clock forward by <paramref name="seconds"/> (not negative).</summary>
    public void Advance(double seconds)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(seconds);
        Seconds += seconds;
    }

    /// <inheritdoc />
    public void BeginFrame() => Seconds += StepPerFrame;

    /// <summary>Blocks for the time, then moves the clock forward by it, so waits measured on this clock end.</summary>
    public void Sleep(int milliseconds)
    {
        int ms = Math.Max(0, milliseconds);
        Thread.Sleep(ms);
        Advance(ms / 1000.0);
    }
}
