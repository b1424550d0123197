namespace Gorsel.Engine.Tasks;

/// <summary>Waits for a span of real time, whatever the time scale; at least one frame.</summary>
public sealed class WaitRealSeconds : FrameWait
{
    /// <param name="seconds">Real seconds to wait.</param>
    public WaitRealSeconds(float seconds) => Seconds = seconds;

    /// <summary>Real seconds to wait.</summary>
    public float Seconds { get; }

    internal override WaitKind Kind => WaitKind.RealSeconds;
}
