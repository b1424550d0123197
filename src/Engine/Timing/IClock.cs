namespace Gorsel.Engine.Timing;

/// <summary>
/// The source of real time for the frame loop. The host reads it once at the start of each frame and
/// again for <see cref="Time.RealtimeSinceStartup"/>; tests inject a <see cref="ManualClock"/>.
/// </summary>
public interface IClock
{
    /// <summary>Seconds since an arbitrary fixed start; never decreases.</summary>
    double Seconds { get; }

    /// <summary>Called by the host once at the start of every frame, before <see cref="Seconds"/> is read. Does nothing by default.</summary>
    void BeginFrame()
    {
    }

    /// <summary>Blocks the calling thread for about <paramref name="milliseconds"/>; a manual clock then moves by that time.</summary>
    void Sleep(int milliseconds) => Thread.Sleep(Math.Max(0, milliseconds));
}
