namespace Gorsel.Engine.Tasks;

/// <summary>Waits for a span of scaled game time (it stands still while <c>Time.TimeScale</c> is 0); at least one frame.</summary>
public sealed class WaitSeconds : FrameWait
{
    /// <param name="seconds">Scaled seconds to wait.</param>
    public WaitSeconds(float seconds) => Seconds = seconds;

    /// <summary>Scaled seconds to wait.</summary>
    public float Seconds { get; }

    internal override WaitKind Kind => WaitKind.ScaledSeconds;
}
