namespace Gorsel.Engine.Timing;

/// <summary>
/// Blocking waits measured on the host's clock, for the few places that must block the main thread
/// (polling a transfer that a caller needs at once). Not bound to scripts.
/// </summary>
public static class RealtimeWait
{
    /// <summary>
    /// Blocks the calling thread for about <paramref name="milliseconds"/> through the host's clock; a
    /// manual clock then moves forward by that time, so loops that wait on
    /// <see cref="Time.RealtimeSinceStartup"/> end.
    /// </summary>
    public static void Sleep(int milliseconds)
    {
        IClock? clock = Time.Clock;
        if (clock is null)
            Thread.Sleep(Math.Max(0, milliseconds));
        else
            clock.Sleep(milliseconds);
    }
}
